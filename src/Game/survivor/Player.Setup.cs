using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Player
{
    public override void Awake()
    {
        SetHp(maxHp);
        SetMaxToolbelt(GetMaxToolbelt());

        playerRigidbody = Object.GetComponent<Rigidbody>();
        animator = Object.GetComponent<Animator>();
        playerCollider = Object.GetComponent<CapsuleCollider>();

        buffs = new Masked[1];
        effects = new SceneObject?[1];

        baseWeapon.MaskStats();

        for (int i = 0; i < ammos.Length; i++)
        {
            SetAmmo(i, 0);
        }

        for (int i = 0; i < buffs.Length; i++)
        {
            SetBuff(i, 0);
        }

        for (int i = 0; i < collectionCounts.Length; i++)
        {
            SetCC(i, 0);
        }

        for (int i = 0; i < currentWeapon.Length; i++)
        {
            SetCW(i, 0);
        }

        SetArmorRate(0);
        SetRemainHeal(0);
        SetMoney(0);

        Object.Name = SceneNames.Player;

        SetCE(0, 9);
        SetCE(1, 2);
        SetCE(2, -1);
        SetCE(3, -1);
        SetCE(4, 0);

        // Everyone starts owning the default hair, the first clothes and every weapon's first skin.
        var random = World.Random;
        hairCollection[2] = random.Range(1, 10000);
        bodyCollection[0] = random.Range(1, 10000);
        foreach (var skins in new[]
                 {
                     pistolCollection, smgCollection, akCollection, m16Collection,
                     uziCollection, shotgunCollection, grenadeCollection, molotovCollection,
                 })
        {
            skins[0] = random.Range(1, 10000);
        }

        SetEarnMoney(0);
        SetFoodCount(0);
    }

    public override void Start()
    {
        var services = World.Services;
        var prefs = services.Preferences;
        EquipBaseWeapon();
        Load();
        StartRoutine(SlowHeal());
        if (ingameManager != null)
        {
            if (prefs.GetInt(PreferenceKeys.EffectSound, 0) != 0)
            {
                ingameManager.EffectSoundOff();
            }
            else
            {
                ingameManager.EffectSoundOn();
            }

            if (prefs.GetInt(PreferenceKeys.BGSound, 0) != 0)
            {
                ingameManager.BGSoundOff();
            }
            else
            {
                ingameManager.BGSoundOn();
            }
        }

        if (services.Profile == BuildProfile.Phone)
        {
            if (!StaticVariable.initializedPlayGame)
            {
                StaticVariable.initializedPlayGame = true;
                services.GameServices.Configure(savedGames: true);
                services.GameServices.Initialize();
                services.GameServices.Activate();
            }

            services.GameServices.Authenticate(static _ => { });
        }
    }
}
