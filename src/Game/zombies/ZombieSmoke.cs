using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A choking cloud that travels with its zombie and stays where it fell, trembling.</summary>
public sealed class ZombieSmoke : Component
{
    private const int CooldownFloor = -270;
    private const int HurtEvery = 30;

    [Required]
    public Transform? zombieParent;
    public int damage = 5;
    public Rigidbody? selfRigidBody;
    public int attackCooldown;
    public Vector2 viveVector = new(0.0005f, 0f);
    public int order;

    public override void Awake() => selfRigidBody = Object.GetComponent<Rigidbody>();

    /// <summary>From here on it follows its zombie only through its frame step. It lingers
    /// after its zombie, so it belongs to the area like every other leftover and goes with it;
    /// with no area (a developer's scene) it stays beside its zombie.</summary>
    public override void Start()
    {
        var area = World.Registered<IngameManager>()?.currentArea;
        if (World.Exists(area))
        {
            Transform.SetParent(area!.Transform, keepWorld: true);
        }
        else if (zombieParent != null)
        {
            Transform.SetParent(zombieParent.Parent, keepWorld: true);
        }
    }

    public override void Update()
    {
        var here = Transform.Position2;
        Vector2 to;
        if (zombieParent != null && World.Exists(zombieParent.Object))
        {
            to = zombieParent.Position2;
        }
        else if (order != 0)
        {
            to = here - viveVector;
            order = 0;
        }
        else
        {
            to = here + viveVector;
            order = 1;
        }

        if (World.Exists(selfRigidBody))
        {
            selfRigidBody!.MovePosition(to);
        }
        else
        {
            Transform.Position = new Vector3(to, Transform.Position.Z);
        }

        if (attackCooldown > CooldownFloor)
        {
            attackCooldown -= 1;
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        if (Strikes.KindOf(other) != Struck.Survivor || attackCooldown > 0)
        {
            return;
        }

        other.Object.GetComponent<Player>()?.HitPlayer(damage);
        attackCooldown = HurtEvery;
    }
}
