namespace OutpostZ.Engine.MonoGame;

/// <summary>The live input while a watched world plays: it reaches no game, and only a stop is
/// looked for in it. A stop is Escape, a click, a touch or the pad's B or Back, pressed and let
/// go while watching:
/// the release of the click that started the watch is not one, and nothing pressed to stop it
/// is left held for the game that comes back.</summary>
public sealed class WatchStop
{
    /// <summary>Where the device's events go while watching.</summary>
    public Input Input { get; } = new();

    private bool pressed;

    /// <summary>A watch begins: nothing of before counts.</summary>
    public void Begin()
    {
        Input.Reset();
        pressed = false;
    }

    /// <summary>Takes what came since the last frame; true when it asks to stop.</summary>
    public bool Frame()
    {
        Input.BeginFrame(0);
        bool released = false;
        foreach (var e in Input.Events)
        {
            bool stopButton = (e.Kind == InputEventKind.Key && e.Key == Key.Escape)
                || (e.Kind == InputEventKind.Pad && e.Pad == PadAction.Button && e.PadButton is PadButton.B or PadButton.Back);
            bool down = (stopButton && e.Down) || (e.Kind == InputEventKind.Mouse && e.Mouse == MouseAction.Down) || (e.Kind == InputEventKind.Touch && e.Phase == TouchPhase.Began);
            bool up = (stopButton && !e.Down) || (e.Kind == InputEventKind.Mouse && e.Mouse == MouseAction.Up) || (e.Kind == InputEventKind.Touch && e.Phase == TouchPhase.Ended);
            pressed |= down;
            released |= up && pressed;
        }

        return released;
    }
}
