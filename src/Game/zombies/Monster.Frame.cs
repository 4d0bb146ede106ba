using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Set-up, the frame step, burning, regeneration and the voice.</summary>
public partial class Monster
{
    private const int AttackDelayFloor = -35177900;
    private const int BackMoveFloor = -9612342;
    private const int BurnRefreshAt = 121;
    private const int BurnFrames = 150;
    private const int BurnDamage = 10;
    private const int BurnStiffTime = -87895;
    private const int RegenStiffTime = -1996;

    /// <summary>Runs inside the cloning, so a spawner that rescales the stats afterwards must set
    /// them again.</summary>
    public override void Awake()
    {
        SetHp(maxHp);
        SetDamage(damage.Plain);
        animator = Object.GetComponent<Animator>();
        selfRigidbody = Object.GetComponent<Rigidbody>();
        selfCollider = Object.GetComponent<Collider>();
        buffs = new Masked[1];
        effects = new SceneObject?[1];
        for (int row = 0; row < ways.Length; row++)
        {
            ways[row] = new bool[3];
        }

        for (int i = 0; i < buffs.Length; i++)
        {
            SetBuff(i, 0);
        }

        ResetWays();
        Object.Name = SceneNames.Monster;
    }

    public override void Start()
    {
        ingameManager = World.Registered<IngameManager>();
        target = ingameManager?.playerObject;
        if (hpBar != null)
        {
            hpBarXScale = hpBar.LocalScale.X;
            hpBarYScale = hpBar.LocalScale.Y;
        }

        StartRoutine(Habits());
    }

    public override void Update()
    {
        if (distance <= attackRange && ingameManager is { dead: false })
        {
            AttackFunction();
        }

        // The walk is told to the animator once a frame, when the step has settled it.
        walks = false;
        if (attackDelay < 1 && !attackState)
        {
            MoveStep();
        }

        animator?.SetInteger("State", walks ? 1 : 0);

        if (attackDelay > AttackDelayFloor)
        {
            attackDelay -= 1;
        }

        if (backMove > BackMoveFloor)
        {
            backMove -= 1;
        }

        BurningTick();
    }

    /// <summary>Burning ground keeps the burn going; it is refreshed only once it has run down
    /// to 121, so standing in fire bites once a second.</summary>
    public override void OnTriggerStay(Collider other)
    {
        if (other.Object.Name == SceneNames.MolotovEffect && GetBuff(0) <= BurnRefreshAt)
        {
            SetBuff(0, BurnFrames);
        }
    }

    private void BurningTick()
    {
        int burn = GetBuff(0);
        if (burn > 0 && burn % 30 == 0)
        {
            HitMonster(BurnDamage, BurnStiffTime);
        }

        AddBuff(0, -1);
        Flames.Keep(this, effects, GetBuff(0) > 0, ingameManager);
    }

    /// <summary>One hit point back every 2 s; the heal's negative stiff time also ends any
    /// stiffness or attack lock, and the sideways gait changes side.</summary>
    public Wait TwoSecMethod()
    {
        HitMonster(-1, RegenStiffTime);
        sideState = !sideState;
        return twoSec;
    }

    public Wait ThreeSecMethod()
    {
        var voices = ingameManager?.zombieSounds;
        if (World.Random.Range(0, 10) <= 2 && voices is { Length: > 0 })
        {
            voices[World.Random.Range(0, voices.Length)]?.Play();
        }

        return threeSec;
    }
}
