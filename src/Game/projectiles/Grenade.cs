using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A thrown grenade: pushed once, it rolls and bounces under physics, arms on its first
/// hard contact or when its fuse runs out, and a second later turns its own collider into a
/// blast circle that strikes everything inside once, the thrower included.</summary>
public sealed class Grenade : Bullet
{
    private const float ThrowForce = 150f;
    private const float BlastRadius = 1.5f;

    /// <summary>Its first hard contact with a zombie, an object or a wall arms it; the first two
    /// also take its damage.</summary>
    private static readonly StrikePolicy ImpactRules = new(
        Zombie: StrikeRule.Hurts(stiffTime: NoStiffTime, stops: true),
        Thing: StrikeRule.Hurts(stops: true),
        Wall: StrikeRule.Blocks(),
        Survivor: StrikeRule.Ignores);

    /// <summary>The blast circle: six times the damage to zombies, five to objects and the survivor.</summary>
    private static readonly StrikePolicy BlastRules = new(
        Zombie: StrikeRule.Hurts(times: 6, stiffTime: NoStiffTime),
        Thing: StrikeRule.Hurts(times: 5),
        Wall: StrikeRule.Ignores,
        Survivor: StrikeRule.Hurts(times: 5));

    protected override StrikePolicy Policy => ImpactRules;

    public SceneObject? boomEffect;
    public int fireCount = 30;
    public bool ready;
    public CircleCollider? selfCollider;
    public Rigidbody? selfRigidBody;

    public override void Start()
    {
        base.Start();
        selfRigidBody = Object.GetComponent<Rigidbody>();
        selfRigidBody?.AddForce(StepInWorld(Transform) * ThrowForce);
        selfCollider = Object.GetComponent<CircleCollider>();
    }

    public override void Update()
    {
        if (!ready)
        {
            lifeTime -= 1;
            if (lifeTime < 0)
            {
                Arm();
            }

            return;
        }

        fireCount -= 1;
        switch (fireCount)
        {
            case 1:
                // Off for a frame, so whatever is inside the blast circle meets it afresh.
                if (selfCollider != null)
                {
                    selfCollider.Enabled = false;
                }

                break;
            case 0:
                Detonate();
                break;
            case -1:
                World.Destroy(Object);
                break;
        }
    }

    /// <summary>Arms the grenade; nothing in the game calls it, the fuse and the first contact do.</summary>
    public void MakeFire() => ready = true;

    public override void OnCollisionEnter(Collider other)
    {
        if (alreadyAttack)
        {
            return;
        }

        if (Policy.Strike(other, GetDamage(), Transform.Position) == StrikeOutcome.Stopped)
        {
            Arm();
        }
    }

    /// <summary>Whatever the blast circle finds inside it on the frame it opens.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        BlastRules.Strike(other, GetDamage(), Transform.Position);
    }

    private void Arm()
    {
        alreadyAttack = true;
        ready = true;
    }

    private void Detonate()
    {
        Blasts.BangAndShake(ingameManager);
        if (selfCollider != null)
        {
            selfCollider.isTrigger = true;
            selfCollider.Radius = BlastRadius;

            // In flight it shares the thrower's group so it never bounces off him; the blast does not spare him.
            selfCollider.collisionGroup = 0;
            selfCollider.Enabled = true;
        }

        Blasts.ShowEffect(this, ingameManager, boomEffect);
    }
}
