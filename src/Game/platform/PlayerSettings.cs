using OutpostZ.Engine;

namespace OutpostZ.Game;

public enum ShakeLevel
{
    On,
    Reduced,
    Off,
}

public enum FlashLevel
{
    On,
    Reduced,
}

public enum AimMode
{
    Ring,
    Cursor,
}

/// <summary>The HUD's buttons that have a key of their own; the key can be changed.</summary>
public enum BoundAction
{
    Reload,
    Switch,
    Search,
    Toolbelt,
    Menu,
}

/// <summary>
/// The settings panel's choices, kept as integers in the preference store next to the sound
/// switches. Each is read once per world and checked: a value that is not one of its choices
/// goes back to its default with a line on the log, so a hand-edited file never breaks a start.
/// </summary>
public sealed class PlayerSettings
{
    public const string WindowedKey = "Windowed";
    public const string ScalingKey = "Scaling";
    public const string EffectVolumeKey = "EffectVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string ShakeKey = "Shake";
    public const string FlashesKey = "Flashes";
    public const string AimKey = "Aim";
    public const string DeadZoneKey = "PadDeadZone";
    public const string KeyPrefix = "Key.";

    public const int MaxVolume = 100;

    /// <summary>The pad's dead zone, in hundredths of the stick's travel.</summary>
    public const int MinDeadZone = 5;
    public const int MaxDeadZone = 50;
    public const int DefaultDeadZone = 20;

    private static readonly Key[] DefaultKeys = { Key.R, Key.Q, Key.E, Key.Tab, Key.Escape };

    /// <summary>Keys that already do something of their own: walking and the belt's slots.</summary>
    private static readonly Key[] FixedKeys = { Key.W, Key.A, Key.S, Key.D, Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7 };

    private readonly IPreferences prefs;
    private readonly ILog log;
    private readonly Key[] keys = (Key[])DefaultKeys.Clone();

    private PlayerSettings(IPreferences prefs, ILog log)
    {
        this.prefs = prefs;
        this.log = log;
        Windowed = Read(WindowedKey, 0, 1, 0) == 1;
        Scaling = (ScreenScaling)Read(ScalingKey, 0, 1, 0);
        EffectVolume = Read(EffectVolumeKey, 0, MaxVolume, MaxVolume);
        MusicVolume = Read(MusicVolumeKey, 0, MaxVolume, MaxVolume);
        Shake = (ShakeLevel)Read(ShakeKey, 0, 2, 0);
        Flashes = (FlashLevel)Read(FlashesKey, 0, 1, 0);
        Aim = (AimMode)Read(AimKey, 0, 1, 0);
        DeadZone = Read(DeadZoneKey, MinDeadZone, MaxDeadZone, DefaultDeadZone);
        foreach (var action in Enum.GetValues<BoundAction>())
        {
            string key = KeyPrefix + action;
            if (!prefs.HasKey(key))
            {
                continue;
            }

            int v = prefs.GetInt(key);
            if (!Enum.IsDefined((Key)v) || Refusal(action, (Key)v) != null)
            {
                log.Warn($"preference '{key}' is not a key that can be bound there; using {DefaultKeys[(int)action]}");
                continue;
            }

            keys[(int)action] = (Key)v;
        }
    }

    public bool Windowed { get; private set; }

    public ScreenScaling Scaling { get; private set; }

    public int EffectVolume { get; private set; }

    public int MusicVolume { get; private set; }

    public ShakeLevel Shake { get; private set; }

    public FlashLevel Flashes { get; private set; }

    public AimMode Aim { get; private set; }

    public int DeadZone { get; private set; }

    /// <summary>Raised after any change, for what shows or applies a setting.</summary>
    public event Action? Changed;

    /// <summary>The world's settings, read from its preferences on first use.</summary>
    public static PlayerSettings Of(World world)
    {
        var found = world.Registered<PlayerSettings>();
        if (found == null)
        {
            found = new PlayerSettings(world.Services.Preferences, world.Services.Log);
            world.Register(found);
        }

        return found;
    }

    /// <summary>The default key of a button; walking and the belt's number keys never change.</summary>
    public static Key DefaultKey(BoundAction action) => DefaultKeys[(int)action];

    public Key KeyFor(BoundAction action) => keys[(int)action];

    /// <summary>Binds the key, or says why not (it walks, it picks a slot, or another button has
    /// it); a refused key leaves every binding as it was.</summary>
    public string? TryBind(BoundAction action, Key key)
    {
        if (Refusal(action, key) is { } why)
        {
            return why;
        }

        keys[(int)action] = key;
        Store(KeyPrefix + action, (int)key);
        return null;
    }

    public void SetWindowed(bool windowed)
    {
        Windowed = windowed;
        Store(WindowedKey, windowed ? 1 : 0);
    }

    public void SetScaling(ScreenScaling scaling)
    {
        Scaling = scaling;
        Store(ScalingKey, (int)scaling);
    }

    public void SetEffectVolume(int volume)
    {
        EffectVolume = Math.Clamp(volume, 0, MaxVolume);
        Store(EffectVolumeKey, EffectVolume);
    }

    public void SetMusicVolume(int volume)
    {
        MusicVolume = Math.Clamp(volume, 0, MaxVolume);
        Store(MusicVolumeKey, MusicVolume);
    }

    public void SetShake(ShakeLevel level)
    {
        Shake = level;
        Store(ShakeKey, (int)level);
    }

    public void SetFlashes(FlashLevel level)
    {
        Flashes = level;
        Store(FlashesKey, (int)level);
    }

    public void SetAim(AimMode mode)
    {
        Aim = mode;
        Store(AimKey, (int)mode);
    }

    public void SetDeadZone(int percent)
    {
        DeadZone = Math.Clamp(percent, MinDeadZone, MaxDeadZone);
        Store(DeadZoneKey, DeadZone);
    }

    /// <summary>How much of a screen shake is kept.</summary>
    public float ShakeFactor => Shake switch
    {
        ShakeLevel.Reduced => 0.4f,
        ShakeLevel.Off => 0f,
        _ => 1f,
    };

    /// <summary>Puts the display choices where the window reads them.</summary>
    public void ApplyDisplay(IAppServices app)
    {
        if (app is IDisplayChoices display)
        {
            display.PlayerWantsWindow = Windowed;
            display.Scaling = Scaling;
        }
    }

    private string? Refusal(BoundAction action, Key key)
    {
        if (Array.IndexOf(FixedKeys, key) >= 0)
        {
            return $"{KeyNames.Short(key)} IS FOR {(key is Key.W or Key.A or Key.S or Key.D ? "WALKING" : "THE BELT")}";
        }

        // The back key stays the back key whatever the menu's key is.
        if (key == Key.Escape && action != BoundAction.Menu)
        {
            return "ESC IS THE BACK KEY";
        }

        for (int i = 0; i < keys.Length; i++)
        {
            if (i != (int)action && keys[i] == key)
            {
                return $"{KeyNames.Short(key)} IS ALREADY {((BoundAction)i).ToString().ToUpperInvariant()}";
            }
        }

        return null;
    }

    private int Read(string key, int min, int max, int fallback)
    {
        if (!prefs.HasKey(key))
        {
            return fallback;
        }

        int v = prefs.GetInt(key, fallback);
        if (v < min || v > max)
        {
            log.Warn($"preference '{key}' is {v}, not {min} to {max}; using {fallback}");
            return fallback;
        }

        return v;
    }

    private void Store(string key, int value)
    {
        prefs.SetInt(key, value);
        prefs.Save();
        Changed?.Invoke();
    }
}

/// <summary>The short names keys go by on the buttons' captions.</summary>
public static class KeyNames
{
    public static string Short(Key key) => key switch
    {
        Key.Escape => "ESC",
        Key.Tab => "TAB",
        Key.Enter => "ENTER",
        Key.Space => "SPACE",
        Key.Up => "UP",
        Key.Down => "DOWN",
        Key.Left => "LEFT",
        Key.Right => "RIGHT",
        _ when key.ToString() is { Length: 2 } n && n[0] == 'D' => n[1..],
        _ => key.ToString(),
    };
}
