/*
 * Brings the survivor to a playable state in two steps. Awake fetches the components, allocates
 * the buffs and resets the counters, then lays fresh progress over them. Start relies on all that:
 * it equips the base weapon, loads the save, starts the healing, applies the sound preferences
 * and, on the phone, signs in to the game services.
 */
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

        // Allocated before the loop below, which takes its bound from this length; slot 0 is the
        // burn counter.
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

        SetArmorRate(0);
        SetRemainHeal(0);
        SetMoney(0);

        Object.Name = SceneNames.Player;

        // Everyone starts from fresh progress; a saved one replaces it at the first frame.
        Progress.Fresh(World.Random).ApplyTo(this);

        // Set after the progress is applied, so earnings and meals start at 0 whatever it brought.
        SetEarnMoney(0);
        SetFoodCount(0);
    }

    public override void Start()
    {
        var services = World.Services;
        var prefs = services.Preferences;
        EquipBaseWeapon();
        Load();
        // SlowHeal restarts itself every half second, so it is started only once here; a second
        // chain would double the healing rate.
        StartRoutine(SlowHeal());
        if (ingameManager != null)
        {
            // A missing key reads as 0, which means sound on; any other value mutes.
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
            // The flag is static and outlives this survivor, so set-up is not repeated by a later
            // one, while authentication runs at each Start.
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
