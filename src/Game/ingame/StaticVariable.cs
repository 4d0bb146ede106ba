namespace OutpostZ.Game;

/// <summary>Program-wide statics shared by every scene.</summary>
public static class StaticVariable
{
    /// <summary>The mask of every masked counter. The save files hold masked values, so the value
    /// may never change between releases; it comes from the settings, with this as the default.</summary>
    public const int DefaultKeyValue = 0x3C5A_96E1;

    private static bool keyFixed;

    public static int KeyValue { get; private set; } = DefaultKeyValue;

    /// <summary>The in-game scene's manager; set by the manager's early set-up.</summary>
    public static IngameManager? ingameManager;

    /// <summary>The display settings have been applied once in this run.</summary>
    public static bool initializedGame;

    /// <summary>The game-service client has been configured once in this run.</summary>
    public static bool initializedPlayGame;

    /// <summary>Sets the mask from the settings, once per process, before anything is masked.</summary>
    public static void SetKeyValue(int value)
    {
        if (keyFixed)
        {
            return;
        }

        keyFixed = true;
        KeyValue = value;
    }

    /// <summary>Ammunition calibre.</summary>
    public enum BulletType
    {
        _9mm = 0,
        _5_56mm = 1,
        _7_62mm = 2,
        slug = 3,
    }
}
