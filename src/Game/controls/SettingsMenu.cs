using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

public enum SettingKind
{
    Display,
    Scaling,
    EffectVolume,
    MusicVolume,
    Shake,
    Flashes,
    Aim,
    DeadZone,
    KeyReload,
    KeySwitch,
    KeySearch,
    KeyToolbelt,
    KeyMenu,
}

/// <summary>One line of the settings panel: its choice is shown on <see cref="value"/>, and the
/// buttons beside it (children of the row) step it.</summary>
public sealed class SettingRow : Component
{
    public SettingKind setting;
    public TextLabel? value;
}

/// <summary>
/// The settings panel of the desktop build. Every change is applied at once and kept in the
/// preferences. A key row waits for the next key pressed; a key that is taken is refused
/// with a notice under the rows, and Escape gives up the wait.
/// </summary>
public sealed class SettingsMenu : Component, IRunsWhilePaused
{
    private const int VolumeStep = 10;
    private const int DeadZoneStep = 5;

    /// <summary>How long a refusal stays under the rows: three seconds.</summary>
    private const int NoticeFrames = 3 * World.FramesPerSecond;

    public TextLabel? notice;

    private SettingRow[] rows = Array.Empty<SettingRow>();
    private SettingKind? capturing;
    private int noticeLeft;

    /// <summary>A key row is waiting for its key.</summary>
    public bool Capturing => capturing != null;

    public override void Awake()
    {
        var found = new List<SettingRow>();
        Collect(Object.Transform, found);
        rows = found.ToArray();
    }

    private static void Collect(Transform t, List<SettingRow> into)
    {
        foreach (var child in t.Children)
        {
            if (child.Object.GetComponent<SettingRow>() is { } row)
            {
                into.Add(row);
            }

            Collect(child, into);
        }
    }

    public override void OnDisable()
    {
        capturing = null;
        noticeLeft = 0;
        if (notice != null)
        {
            notice.text = string.Empty;
        }
    }

    public override void Update() => Refresh();

    public void PausedUpdate() => Refresh();

    /// <summary>A row's previous (−1) or next (+1) choice; a key row starts waiting for its key.</summary>
    public void Step(SettingKind kind, int step)
    {
        var s = PlayerSettings.Of(World);
        switch (kind)
        {
            case SettingKind.Display when WindowKept:
                // The choice would be saved yet change nothing on screen until another start.
                Say(KeptWindow);
                World.Registered<IngameManager>()?.failSound?.Play();
                break;
            case SettingKind.Display:
                s.SetWindowed(!s.Windowed);
                s.ApplyDisplay(World.Services.App);
                break;
            case SettingKind.Scaling:
                s.SetScaling(s.Scaling == ScreenScaling.Fill ? ScreenScaling.WholePixels : ScreenScaling.Fill);
                s.ApplyDisplay(World.Services.App);
                break;
            case SettingKind.EffectVolume:
                s.SetEffectVolume(s.EffectVolume + (step * VolumeStep));
                SoundLevels.Apply(World);
                break;
            case SettingKind.MusicVolume:
                s.SetMusicVolume(s.MusicVolume + (step * VolumeStep));
                SoundLevels.Apply(World);
                break;
            case SettingKind.Shake:
                s.SetShake((ShakeLevel)Cycle((int)s.Shake, step, 3));
                break;
            case SettingKind.Flashes:
                s.SetFlashes((FlashLevel)Cycle((int)s.Flashes, step, 2));
                break;
            case SettingKind.Aim:
                s.SetAim((AimMode)Cycle((int)s.Aim, step, 2));
                break;
            case SettingKind.DeadZone:
                s.SetDeadZone(s.DeadZone + (step * DeadZoneStep));
                break;
            default:
                capturing = kind;
                Say(string.Empty);
                break;
        }

        Refresh();
    }

    /// <summary>The key pressed while a key row waits: bound, or refused with the reason.</summary>
    public void KeyPressed(Key key)
    {
        if (capturing is not { } kind)
        {
            return;
        }

        capturing = null;
        if (key == Key.Escape && kind != SettingKind.KeyMenu)
        {
            Say(string.Empty);
        }
        else if (PlayerSettings.Of(World).TryBind(ActionOf(kind), key) is { } refused)
        {
            Say(refused);
            World.Registered<IngameManager>()?.failSound?.Play();
        }
        else
        {
            Say(string.Empty);
            World.Registered<IngameManager>()?.buttonSound?.Play();
        }

        Refresh();
    }

    /// <summary>The text a row shows for its current choice.</summary>
    public string ValueText(SettingKind kind)
    {
        var s = PlayerSettings.Of(World);
        var inv = CultureInfo.InvariantCulture;
        return kind switch
        {
            SettingKind.Display => WindowKept ? "WINDOW ONLY" : s.Windowed ? "WINDOW" : "FULL SCREEN",
            SettingKind.Scaling => s.Scaling == ScreenScaling.Fill ? "FILL" : "WHOLE PIXELS",
            SettingKind.EffectVolume => s.EffectVolume.ToString(inv),
            SettingKind.MusicVolume => s.MusicVolume.ToString(inv),
            SettingKind.Shake => s.Shake.ToString().ToUpperInvariant(),
            SettingKind.Flashes => s.Flashes.ToString().ToUpperInvariant(),
            SettingKind.Aim => s.Aim.ToString().ToUpperInvariant(),
            SettingKind.DeadZone => s.DeadZone.ToString(inv),
            _ when capturing == kind => "PRESS A KEY",
            _ => KeyNames.Short(s.KeyFor(ActionOf(kind))),
        };
    }

    public const string KeptWindow = "--WINDOWED KEEPS A WINDOW";

    private bool WindowKept => World.Services.App is IDisplayChoices { WindowKept: true };

    private static BoundAction ActionOf(SettingKind kind) => (BoundAction)(kind - SettingKind.KeyReload);

    private static int Cycle(int value, int step, int count) => (((value + step) % count) + count) % count;

    private void Say(string text)
    {
        if (notice != null)
        {
            notice.text = text;
        }

        noticeLeft = text.Length > 0 ? NoticeFrames : 0;
    }

    private void Refresh()
    {
        foreach (var row in rows)
        {
            if (row.value != null)
            {
                row.value.text = ValueText(row.setting);
            }
        }

        if (noticeLeft > 0 && --noticeLeft == 0 && notice != null)
        {
            notice.text = string.Empty;
        }
    }
}

/// <summary>The effect and music volumes over the sources' own levels. A muted source stays
/// muted: the game menu's switches still silence a kind of sound whatever its volume.</summary>
public sealed class SoundLevels
{
    private readonly Dictionary<AudioSource, float> authored = new();

    public static void Apply(World world)
    {
        if (world.Registered<IngameManager>() is not { } manager || !World.Exists(manager))
        {
            return;
        }

        var levels = world.Registered<SoundLevels>();
        if (levels == null)
        {
            levels = new SoundLevels();
            world.Register(levels);
        }

        var s = PlayerSettings.Of(world);
        foreach (var source in manager.EffectSources())
        {
            levels.Set(source, s.EffectVolume);
        }

        foreach (var source in manager.BGSounds)
        {
            if (source != null)
            {
                levels.Set(source, s.MusicVolume);
            }
        }
    }

    private void Set(AudioSource source, int percent)
    {
        if (!authored.TryGetValue(source, out float level))
        {
            level = source.volume;
            authored[source] = level;
        }

        source.volume = level * percent / PlayerSettings.MaxVolume;

        // Puts the new level on a sound already playing (a looping track).
        source.Mute = source.Mute;
    }
}
