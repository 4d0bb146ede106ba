using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The small caption on a HUD button naming its key (desktop build): the key the
/// player bound, or the pad's button while the pad is what was used last. Touch screens have
/// no keys, so the phone build shows none.</summary>
public sealed class KeyCaption : Component
{
    public BoundAction action;

    private TextLabel? label;
    private (Key Key, bool Pad)? shown;

    public override void Start()
    {
        label = Object.GetComponent<TextLabel>();
        if (World.Services.Profile != BuildProfile.Desktop)
        {
            Object.SetActive(false);
        }
    }

    public override void Update()
    {
        if (label == null)
        {
            return;
        }

        // Only a change of key or of device rewrites the text, so a frame makes no garbage.
        var now = (PlayerSettings.Of(World).KeyFor(action), PadShown(World));
        if (shown != now)
        {
            shown = now;
            label.text = CaptionText(World, action);
        }
    }

    private static bool PadShown(World world) => world.Input is { PadConnected: true, LastDevice: InputDevice.Pad };

    /// <summary>What the caption of a button says now.</summary>
    public static string CaptionText(World world, BoundAction action) =>
        PadShown(world) ? PadGlyph(action) : KeyNames.Short(PlayerSettings.Of(world).KeyFor(action));

    /// <summary>The pad's button for each HUD button.</summary>
    public static string PadGlyph(BoundAction action) => action switch
    {
        BoundAction.Reload => "X",
        BoundAction.Switch => "Y",
        BoundAction.Search => "A",
        BoundAction.Toolbelt => "BACK",
        _ => "START",
    };
}
