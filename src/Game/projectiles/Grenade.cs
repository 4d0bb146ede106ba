using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A thrown grenade: pushed once, it rolls and bounces under physics, arms on its first
/// hard contact or when its fuse runs out, and a second later turns its own collider into a
/// blast circle that strikes everything inside once, the thrower included.</summary>
public sealed class Grenade : Bullet
{
    private const float ThrowForce = 150f;
    private const float BlastRadius = 1.5f;
    private const int ZombieBlastFactor = 6;
    private const int BlastFactor = 5;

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

        switch (other.Object.Name)
        {
            case SceneNames.Monster:
                Struck<Monster>(other)?.HitMonster(GetDamage(), NoStiffTime);
                Arm();
                break;
            case SceneNames.Object:
                Struck<ObjectBase>(other)?.HitObject(GetDamage(), Transform.Position);
                Arm();
                break;
            case SceneNames.Walls:
                Arm();
                break;
        }
    }

    /// <summary>Whatever the blast circle finds inside it on the frame it opens.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        switch (other.Object.Name)
        {
            case SceneNames.Monster:
                Struck<Monster>(other)?.HitMonster(ZombieBlastFactor * GetDamage(), NoStiffTime);
                break;
            case SceneNames.Object:
                Struck<ObjectBase>(other)?.HitObject(BlastFactor * GetDamage(), Transform.Position);
                break;
            case SceneNames.Player:
                Struck<Player>(other)?.HitPlayer(BlastFactor * GetDamage());
                break;
        }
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
