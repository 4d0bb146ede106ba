using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A shot that flies a fixed stretch each frame and tests that stretch before flying it,
/// so nothing fast tunnels through a wall.</summary>
public class Bullet : Component
{
    public float moveSpeed = 0.3f;
    public int lifeTime = 90;

    /// <summary>The authored value is only the fallback; the spawner replaces it through SetDamage.</summary>
    public Masked damage = Masked.Of(0);
    public Transform? bulletMask;
    public bool alreadyAttack;
    public IngameManager? ingameManager;
    public Vector2 moveVector;

    public override void Awake()
    {
        Object.Name = SceneNames.Bullet;
        moveVector = new Vector2(0f, moveSpeed);
    }

    public override void Start()
    {
        ingameManager = StaticVariable.ingameManager;
    }

    public override void Update()
    {
        foreach (var hit in CastAhead())
        {
            if (hit.Object.Name == SceneNames.Walls && !alreadyAttack)
            {
                // Stopped: removed this frame and never moved in it.
                alreadyAttack = true;
                World.Destroy(Object);
                return;
            }
        }

        FlyOn();
    }

    public void SetDamage(int amount) => damage = Masked.Of(amount);

    public int GetDamage() => damage.Plain;

    /// <summary>Every collider on the stretch about to be flown, nearest first.</summary>
    protected IReadOnlyList<RaycastHit> CastAhead() =>
        World.Physics.RayCast(Transform.Position2, StepInWorld(Transform), moveSpeed);

    /// <summary>One step forward, the mask held back where the shot was fired, one frame of life gone.</summary>
    protected void FlyOn()
    {
        var step = StepInWorld(Transform) * moveVector.Length();
        Transform.Position += new Vector3(step, 0f);
        if (bulletMask != null)
        {
            var back = StepInWorld(bulletMask) * moveVector.Length();
            bulletMask.Position -= new Vector3(back, 0f);
        }

        lifeTime -= 1;
        if (lifeTime <= 0)
        {
            World.Destroy(Object);
        }
    }

    /// <summary>The world direction of <see cref="moveVector"/> in the given placement's own axes.</summary>
    private Vector2 StepInWorld(Transform space)
    {
        var v = (space.Right * moveVector.X) + (space.Up * moveVector.Y);
        return v.LengthSquared() > 0f ? Vector2.Normalize(v) : space.Up;
    }
}
