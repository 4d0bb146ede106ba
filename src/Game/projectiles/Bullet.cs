using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A shot that flies a fixed stretch each frame and tests that stretch before flying it,
/// so nothing fast tunnels through a wall.</summary>
public class Bullet : Component
{
    /// <summary>A bullet leaves the zombie it strikes stiff for this many frames.</summary>
    public const int BulletStiffTime = 3;

    /// <summary>Below zero: frees the zombie at once and clears a pending attack lock.</summary>
    public const int NoStiffTime = -1151563;

    public float moveSpeed = 0.3f;
    public int lifeTime = 90;

    /// <summary>The authored value is only the fallback; the spawner replaces it through SetDamage.</summary>
    public Masked damage = Masked.Of(0);
    public Transform? bulletMask;
    public bool alreadyAttack;
    public IngameManager? ingameManager;
    public Vector2 moveVector;

    /// <summary>What the last cast found; the shot's own, as it casts every frame.</summary>
    private readonly List<RaycastHit> aheadHits = new();

    /// <summary>One zombie, solid object or wall ends a bullet; a trigger of a wall stops it too,
    /// one of an object it flies through.</summary>
    public static readonly StrikePolicy ShotRules = new(
        Zombie: StrikeRule.Hurts(stiffTime: BulletStiffTime, stops: true),
        Thing: StrikeRule.Hurts(stops: true, triggers: false),
        Wall: StrikeRule.Blocks(),
        Survivor: StrikeRule.Ignores);

    /// <summary>What this kind of shot does to each kind of thing on its stretch.</summary>
    protected virtual StrikePolicy Policy => ShotRules;

    public override void Awake()
    {
        Object.Name = SceneNames.Bullet;
        moveVector = new Vector2(0f, moveSpeed);
    }

    public override void Start()
    {
        ingameManager = World.Registered<IngameManager>();
    }

    public override void Update()
    {
        var ahead = StepInWorld(Transform);
        foreach (var hit in CastAhead(ahead))
        {
            if (alreadyAttack)
            {
                break;
            }

            if (Policy.Strike(hit.Collider, GetDamage(), Transform.Position) == StrikeOutcome.Stopped)
            {
                Stop();
                return;
            }
        }

        FlyOn(ahead);
    }

    public void SetDamage(int amount) => damage = Masked.Of(amount);

    public int GetDamage() => damage.Plain;

    /// <summary>Every collider on the stretch about to be flown, nearest first.</summary>
    protected List<RaycastHit> CastAhead() => CastAhead(StepInWorld(Transform));

    /// <summary>The same along a direction already worked out for this frame (a shot does not
    /// turn in flight, so its strikes leave it as it was).</summary>
    protected List<RaycastHit> CastAhead(Vector2 ahead)
    {
        World.Physics.RayCast(Transform.Position2, ahead, moveSpeed, aheadHits);
        return aheadHits;
    }

    /// <summary>Struck: marked so no later hit counts, and removed this frame without moving in it.</summary>
    protected void Stop()
    {
        alreadyAttack = true;
        World.Destroy(Object);
    }

    /// <summary>One step forward, the mask held back where the shot was fired, one frame of life gone.</summary>
    protected void FlyOn() => FlyOn(StepInWorld(Transform));

    /// <summary>The same along a direction already worked out for this frame.</summary>
    protected void FlyOn(Vector2 ahead)
    {
        MoveAhead(ahead);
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

    /// <summary>One step of <see cref="moveVector"/> along the projectile's own axes.</summary>
    protected void MoveAhead() => MoveAhead(StepInWorld(Transform));

    private void MoveAhead(Vector2 ahead)
    {
        var step = ahead * moveVector.Length();
        Transform.Position += new Vector3(step, 0f);
    }

    /// <summary>The world direction of <see cref="moveVector"/> in the given placement's own axes.</summary>
    protected Vector2 StepInWorld(Transform space)
    {
        var v = (space.Right * moveVector.X) + (space.Up * moveVector.Y);
        return v.LengthSquared() > 0f ? Vector2.Normalize(v) : space.Up;
    }
}
