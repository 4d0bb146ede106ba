/*
 * Keeps the survivor's counters masked: getters reveal, setters hide and apply any cap, and adders
 * go through both. Awake has to run before the getters are used, since it masks the starting
 * values and allocates the buffs. From then on Update and OnTriggerStay drive the burning through
 * buff 0.
 */
using OutpostZ.Engine;

namespace OutpostZ.Game;

// Temporary: the counters, set-up and frame step of the survivor come from the survivor branch
// (Player.Counters.cs, Player.Setup.cs, Player.Frame.cs). This file stands in for them until that
// branch is merged and is deleted then.
public sealed partial class Player
{
    /// <summary>
    /// AddBuff stops here, so a burn counter lowered by one every frame cannot wrap round to a
    /// positive value.
    /// </summary>
    private const int BuffFloor = -98797814;

    public int GetHp() => Masked.Reveal(hp);

    /// <summary>
    /// Only the top is capped: a hit may leave a negative value until HitPlayer sets it to 0.
    /// </summary>
    public void SetHp(int amount) => hp = Masked.Hide(Math.Min(amount, maxHp));

    public void AddHp(int amount) => SetHp(GetHp() + amount);

    public int GetArmorRate() => Masked.Reveal(armorRate);

    /// <summary>
    /// HitPlayer takes this percent off a hit, so the cap of 50 lets half through: 10 damage still
    /// costs 5.
    /// </summary>
    public void SetArmorRate(int amount) => armorRate = Masked.Hide(Math.Min(amount, 50));

    public int GetBuff(int index) => Masked.Reveal(buffs[index]);

    public void SetBuff(int index, int amount) => buffs[index] = Masked.Hide(amount);

    public void AddBuff(int index, int amount) => SetBuff(index, Math.Max(GetBuff(index) + amount, BuffFloor));

    public int GetRemainHeal() => Masked.Reveal(remainHeal);

    public void SetRemainHeal(int amount) => remainHeal = Masked.Hide(amount);

    public void AddRemainHeal(int amount) => SetRemainHeal(GetRemainHeal() + amount);

    public int GetMaxToolbelt() => Masked.Reveal(maxToolbelt);

    public int GetAmmo(StaticVariable.BulletType type) => Masked.Reveal(ammos[(int)type]);

    public void SetAmmo(StaticVariable.BulletType type, int amount)
    {
        ammos[(int)type] = Masked.Hide(amount);
        OnAmmoChanged();
    }

    public void AddAmmo(StaticVariable.BulletType type, int amount) => SetAmmo(type, GetAmmo(type) + amount);

    partial void OnAmmoChanged();

    partial void BurningTick();

    public override void Awake()
    {
        playerRigidbody = Object.GetComponent<Rigidbody>();
        animator = Object.GetComponent<Animator>();
        playerCollider = Object.GetComponent<CapsuleCollider>();
        buffs = new int[1];
        effects = new SceneObject?[1];
        SetHp(maxHp);
        // Masks the plain starting size in place, so a second run would mask an already masked
        // value.
        maxToolbelt = Masked.Hide(maxToolbelt);
        Masked.HideAll(baseWeapon.stats);
        for (int i = 0; i < ammos.Length; i++)
        {
            SetAmmo((StaticVariable.BulletType)i, 0);
        }

        SetBuff(0, 0);
        SetArmorRate(0);
        SetRemainHeal(0);
        Object.Name = SceneNames.Player;
    }

    public override void Start()
    {
        ingameManager ??= StaticVariable.ingameManager;
        EquipBaseWeapon();
        StartRoutine(SlowHeal());
    }

    public override void Update()
    {
        if (!dead && attackDelay > -96134764)
        {
            attackDelay -= 1;
        }

        BurningTick();
    }

    public override void OnTriggerStay(Collider other)
    {
        // Refilling at every touch would hold the counter at 150, a multiple of 30, and hurt on
        // each frame. Once out of the fire, 150 still gives hits at 150, 120, 90, 60 and 30.
        if (other.Object.Name == SceneNames.MolotovEffect && GetBuff(0) <= 121)
        {
            SetBuff(0, 150);
        }
    }
}
