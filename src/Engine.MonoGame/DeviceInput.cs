using Microsoft.Xna.Framework.Input;

namespace OutpostZ.Engine.MonoGame;

/// <summary>Turns the real keyboard and mouse into input events for the frame about to run.
/// In the phone profile the two mouse buttons stand in for fingers 0 and 1, because
/// TouchPanel reports nothing on the desktop.</summary>
public sealed class DeviceInput
{
    private static readonly (Keys Device, Key Game)[] KeyMap =
    {
        (Keys.W, Key.W), (Keys.A, Key.A), (Keys.S, Key.S), (Keys.D, Key.D), (Keys.Escape, Key.Escape),
        (Keys.D1, Key.D1), (Keys.D2, Key.D2), (Keys.D3, Key.D3), (Keys.D4, Key.D4), (Keys.D5, Key.D5),
        (Keys.D6, Key.D6), (Keys.D7, Key.D7),
    };

    private readonly bool[] keysDown = new bool[KeyMap.Length];
    private readonly BuildProfile profile;
    private bool leftDown;
    private bool rightDown;
    private System.Numerics.Vector2 lastPos = new(float.NaN, float.NaN);

    public DeviceInput(BuildProfile profile) => this.profile = profile;

    /// <summary>Queues what changed since the last poll as events of <paramref name="frame"/>.
    /// Without focus everything counts as released, so nothing stays held behind another window.</summary>
    public void Poll(Input input, long frame, VirtualScreen screen, bool focused)
    {
        var kb = focused ? Keyboard.GetState() : default;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = focused && kb.IsKeyDown(KeyMap[i].Device);
            if (down != keysDown[i])
            {
                keysDown[i] = down;
                input.Enqueue(new InputEvent(frame, InputEventKind.Key) { Key = KeyMap[i].Game, Down = down });
            }
        }

        var ms = Mouse.GetState();
        var pos = screen.ToScreen(ms.X, ms.Y);
        bool left = focused && ms.LeftButton == ButtonState.Pressed;
        bool right = focused && ms.RightButton == ButtonState.Pressed;
        bool moved = pos != lastPos;
        lastPos = pos;

        if (profile == BuildProfile.Phone)
        {
            Finger(input, frame, 0, ref leftDown, left, moved, pos);
            Finger(input, frame, 1, ref rightDown, right, moved, pos);
            return;
        }

        if (left && !leftDown)
        {
            input.Enqueue(new InputEvent(frame, InputEventKind.Mouse) { Mouse = MouseAction.Down, Position = pos });
        }
        else if (!left && leftDown)
        {
            input.Enqueue(new InputEvent(frame, InputEventKind.Mouse) { Mouse = MouseAction.Up, Position = pos });
        }
        else if (moved && focused)
        {
            input.Enqueue(new InputEvent(frame, InputEventKind.Mouse) { Mouse = MouseAction.Move, Position = pos });
        }

        leftDown = left;
    }

    /// <summary>Forgets what was held (the scene changed and the input was reset).</summary>
    public void Release()
    {
        Array.Clear(keysDown);
        leftDown = false;
        rightDown = false;
    }

    private static void Finger(Input input, long frame, int id, ref bool wasDown, bool down, bool moved, System.Numerics.Vector2 pos)
    {
        TouchPhase? phase = (wasDown, down) switch
        {
            (false, true) => TouchPhase.Began,
            (true, false) => TouchPhase.Ended,
            (true, true) when moved => TouchPhase.Moved,
            _ => null,
        };
        wasDown = down;
        if (phase is { } p)
        {
            input.Enqueue(new InputEvent(frame, InputEventKind.Touch) { Finger = id, Phase = p, Position = pos });
        }
    }
}
