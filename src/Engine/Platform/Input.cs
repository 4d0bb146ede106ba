using System.Numerics;

namespace OutpostZ.Engine;

public enum Key
{
    W,
    A,
    S,
    D,
    Escape,

    // The number row's 1 to 7 (desktop build).
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,

    // The keys of the desktop build's buttons, the menus' arrows and Enter, and the rest of
    // the letters and digits a player may bind. Added after the first ones so the numbers
    // of those never change.
    R,
    Q,
    E,
    Tab,
    Enter,
    Space,
    Up,
    Down,
    Left,
    Right,
    B,
    C,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    T,
    U,
    V,
    X,
    Y,
    Z,
    D0,
    D8,
    D9,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>A finger on the screen this frame. Positions are pixels of the 1280 × 720 screen,
/// origin at the top left, y down.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

public enum InputEventKind
{
    Key,
    Mouse,
    Touch,

    /// <summary>The outcome of the title's check of the published version: an answer from
    /// outside that a replay must give back at its frame without asking the network again.</summary>
    Check,
    Pad,
}

/// <summary>What a game pad did: plugged in, unplugged, an axis moved, a button changed.</summary>
public enum PadAction
{
    Connect,
    Disconnect,
    Axis,
    Button,
}

/// <summary>A pad's axes: the sticks from −1 to 1 (y up), the triggers from 0 to 1.</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

public enum PadButton
{
    A,
    B,
    X,
    Y,
    Back,
    Start,
    LeftShoulder,
    RightShoulder,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftStick,
    RightStick,
}

/// <summary>The kind of device the player touched last, for the HUD's hints.</summary>
public enum InputDevice
{
    KeysAndMouse,
    Pad,
}

public enum MouseAction
{
    Down,
    Move,
    Up,
}

/// <summary>One line of an input script: what happens at the start of a frame. A position is
/// either pixels or the name of an interface object whose centre is used at that frame. A value:
/// the pointer moves every frame a finger is down.</summary>
public readonly record struct InputEvent(long Frame, InputEventKind Kind)
{
    public Key Key { get; init; }

    public bool Down { get; init; }

    public MouseAction Mouse { get; init; }

    public int Finger { get; init; }

    public TouchPhase Phase { get; init; }

    public Vector2 Position { get; init; }

    /// <summary>When set, the position is the centre of this interface object at that frame.</summary>
    public string? Target { get; init; }

    public CheckOutcome Outcome { get; init; }
    public PadAction Pad { get; init; }

    public PadAxis Axis { get; init; }

    public PadButton PadButton { get; init; }

    /// <summary>A pad axis's new value.</summary>
    public float Value { get; init; }
}

/// <summary>
/// The input snapshot of the current frame, built from events. The host turns the real mouse,
/// keyboard and fingers into events as the platform reports them; a replay or a test queues
/// them directly. A frame keeps every press and release it took, in order, even a press and
/// its release together (a click shorter than a frame): <see cref="Events"/> lists them, the
/// pressed and released flags both hold, and a finger may appear in <see cref="Touches"/> once
/// per phase it went through (its last entry is where it is now). A finger that began and has
/// not ended reports Stationary on frames without an event of its own.
/// </summary>
public sealed class Input
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;

    private readonly List<InputEvent> queued = new();
    private readonly List<InputEvent> applied = new();
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> fingersDown = new();
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] keysHeld = new bool[KeyCount];
    private readonly bool[] keysPressed = new bool[KeyCount];
    private readonly bool[] keysReleased = new bool[KeyCount];
    private static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;
    private readonly float[] padAxes = new float[Enum.GetValues<PadAxis>().Length];
    private readonly bool[] padHeld = new bool[PadButtonCount];
    private readonly bool[] padPressed = new bool[PadButtonCount];
    private readonly bool[] padReleased = new bool[PadButtonCount];

    /// <summary>Turns an interface object's name into its centre on the screen (set by the world).</summary>
    public Func<string, Vector2?>? ResolveTarget { get; set; }

    /// <summary>Receives every event as it is applied, for --record.</summary>
    public Action<InputEvent>? Recorder { get; set; }

    /// <summary>This frame's touches, ordered by finger and, for one finger, by when they
    /// happened; moves of a finger in one frame are merged into its latest position.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The events this frame took, in the order they came: key and button changes
    /// (a press of what is already held, or a release of what is not, changes nothing and is
    /// not listed), pointer moves and touches, with names resolved to positions.</summary>
    public IReadOnlyList<InputEvent> Events => applied;

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    public Vector2 MousePosition { get; private set; }

    public bool MouseHeld { get; private set; }

    public bool MousePressed { get; private set; }

    public bool MouseReleased { get; private set; }

    public bool GetKey(Key key) => keysHeld[(int)key];

    /// <summary>The version check's outcome that arrived this frame, if one did.</summary>
    public CheckOutcome? CheckAnswer { get; private set; }

    public bool GetKeyDown(Key key) => keysPressed[(int)key];

    public bool GetKeyUp(Key key) => keysReleased[(int)key];

    /// <summary>A pad is plugged in (the first one: only it plays).</summary>
    public bool PadConnected { get; private set; }

    /// <summary>The device of the last press or move, for hints; keys and mouse at first.</summary>
    public InputDevice LastDevice { get; private set; }

    public float GetPadAxis(PadAxis axis) => padAxes[(int)axis];

    public bool GetPadButton(PadButton button) => padHeld[(int)button];

    public bool GetPadButtonDown(PadButton button) => padPressed[(int)button];

    public bool GetPadButtonUp(PadButton button) => padReleased[(int)button];

    /// <summary>Queues an event; events for frame f are applied when frame f begins. Events
    /// without a later frame than the current one apply at the next frame's start.</summary>
    public void Enqueue(InputEvent e) => queued.Add(e);

    public void Enqueue(IEnumerable<InputEvent> events) => queued.AddRange(events);

    private readonly HashSet<int> touchedThisFrame = new();

    /// <summary>Builds the snapshot of frame <paramref name="frame"/> from the queued events.</summary>
    public void BeginFrame(long frame)
    {
        touches.Clear();
        applied.Clear();
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        Array.Clear(padPressed);
        Array.Clear(padReleased);
        MousePressed = false;
        MouseReleased = false;
        CheckAnswer = null;
        var touchedThisFrame = this.touchedThisFrame;
        touchedThisFrame.Clear();

        // One pass that keeps later events in order: removing each due event on its own
        // would shift the rest of the queue every time, which a long burst makes quadratic.
        int kept = 0;
        for (int i = 0; i < queued.Count; i++)
        {
            var e = queued[i];
            if (e.Frame > frame)
            {
                queued[kept++] = e;
                continue;
            }

            if (Resolve(e) is not { } resolved)
            {
                continue;
            }

            resolved = resolved with { Frame = frame };
            Recorder?.Invoke(resolved);
            if (Apply(resolved, touchedThisFrame))
            {
                applied.Add(resolved);
            }
        }

        queued.RemoveRange(kept, queued.Count - kept);

        foreach (var (finger, pos) in fingersDown)
        {
            if (!touchedThisFrame.Contains(finger))
            {
                touches.Add(new Touch(finger, TouchPhase.Stationary, pos));
            }
        }

        // By finger, keeping one finger's phases in the order they happened (a stable sort;
        // there are only ever a few).
        for (int i = 1; i < touches.Count; i++)
        {
            var t = touches[i];
            int j = i - 1;
            while (j >= 0 && touches[j].FingerId > t.FingerId)
            {
                touches[j + 1] = touches[j];
                j--;
            }

            touches[j + 1] = t;
        }
    }

    // Convenience for tests and scripts: these queue events for the next frame to begin.
    public void PadEvent(PadAction action, PadAxis axis = default, float value = 0f, PadButton button = default, bool down = false) =>
        Enqueue(new InputEvent(long.MinValue, InputEventKind.Pad) { Pad = action, Axis = axis, Value = value, PadButton = button, Down = down });

    public void Key(Key key, bool down) => Enqueue(new InputEvent(long.MinValue, InputEventKind.Key) { Key = key, Down = down });

    public void Mouse(MouseAction action, Vector2 position) =>
        Enqueue(new InputEvent(long.MinValue, InputEventKind.Mouse) { Mouse = action, Position = position });

    public void Touch(int finger, TouchPhase phase, Vector2 position) =>
        Enqueue(new InputEvent(long.MinValue, InputEventKind.Touch) { Finger = finger, Phase = phase, Position = position });

    /// <summary>Queues the version check's outcome, so that it is recorded with the frame it
    /// takes effect on, like a press.</summary>
    public void Answer(CheckOutcome outcome) => Enqueue(new InputEvent(long.MinValue, InputEventKind.Check) { Outcome = outcome });

    /// <summary>Forgets every held key, button and finger (a scene change, a lost window).</summary>
    public void Reset()
    {
        queued.Clear();
        applied.Clear();
        touches.Clear();
        fingersDown.Clear();
        Array.Clear(keysHeld);
        ReleasePad();
        PadConnected = false;
        MouseHeld = false;
    }

    /// <summary>Nothing of the pad stays held: its sticks go back to the middle.</summary>
    private void ReleasePad()
    {
        Array.Clear(padAxes);
        Array.Clear(padHeld);
    }

    /// <summary>Puts a named target on the screen. When nothing of that name is there, a press
    /// or a move is dropped (pressing the screen's corner instead could hit any button), while a
    /// release still happens where the pointer is, so nothing stays held.</summary>
    private InputEvent? Resolve(InputEvent e)
    {
        if (e.Target == null)
        {
            return e;
        }

        if (ResolveTarget?.Invoke(e.Target) is { } pos)
        {
            return e with { Position = pos, Target = null };
        }

        return e switch
        {
            { Kind: InputEventKind.Mouse, Mouse: MouseAction.Up } => e with { Position = MousePosition, Target = null },
            { Kind: InputEventKind.Touch, Phase: TouchPhase.Ended } when fingersDown.TryGetValue(e.Finger, out var last) =>
                e with { Position = last, Target = null },
            _ => null,
        };
    }

    /// <summary>Applies one event; false when it changed nothing.</summary>
    private bool Apply(InputEvent e, HashSet<int> touchedThisFrame)
    {
        switch (e.Kind)
        {
            case InputEventKind.Key:
                int k = (int)e.Key;
                if (e.Down == keysHeld[k])
                {
                    return false;
                }

                if (e.Down)
                {
                    keysPressed[k] = true;
                }
                else
                {
                    keysReleased[k] = true;
                }

                keysHeld[k] = e.Down;
                if (e.Down)
                {
                    LastDevice = InputDevice.KeysAndMouse;
                }

                return true;
            case InputEventKind.Pad:
                return ApplyPad(e);
            case InputEventKind.Mouse:
                MousePosition = e.Position;
                LastDevice = InputDevice.KeysAndMouse;
                if (e.Mouse == MouseAction.Down)
                {
                    if (MouseHeld)
                    {
                        return false;
                    }

                    MousePressed = true;
                    MouseHeld = true;
                }
                else if (e.Mouse == MouseAction.Up)
                {
                    if (!MouseHeld)
                    {
                        return false;
                    }

                    MouseReleased = true;
                    MouseHeld = false;
                }

                return true;
            case InputEventKind.Check:
                CheckAnswer = e.Outcome;
                return true;
            default:
                touchedThisFrame.Add(e.Finger);
                AddTouch(new Touch(e.Finger, e.Phase, e.Position));
                if (e.Phase == TouchPhase.Ended)
                {
                    fingersDown.Remove(e.Finger);
                }
                else
                {
                    fingersDown[e.Finger] = e.Position;
                }

                return true;
        }
    }

    private bool ApplyPad(InputEvent e)
    {
        switch (e.Pad)
        {
            case PadAction.Connect:
                if (PadConnected)
                {
                    return false;
                }

                PadConnected = true;
                return true;
            case PadAction.Disconnect:
                if (!PadConnected)
                {
                    return false;
                }

                PadConnected = false;
                for (int b = 0; b < padHeld.Length; b++)
                {
                    if (padHeld[b])
                    {
                        padReleased[b] = true;
                    }
                }

                ReleasePad();
                return true;
            case PadAction.Axis:
                // A pad that is not plugged in cannot move; a stray line changes nothing.
                float v = float.IsFinite(e.Value) ? Math.Clamp(e.Value, e.Axis >= PadAxis.LeftTrigger ? 0f : -1f, 1f) : 0f;
                if (!PadConnected || padAxes[(int)e.Axis] == v)
                {
                    return false;
                }

                padAxes[(int)e.Axis] = v;
                LastDevice = InputDevice.Pad;
                return true;
            default:
                int b2 = (int)e.PadButton;
                if (!PadConnected || padHeld[b2] == e.Down)
                {
                    return false;
                }

                padHeld[b2] = e.Down;
                if (e.Down)
                {
                    padPressed[b2] = true;
                    LastDevice = InputDevice.Pad;
                }
                else
                {
                    padReleased[b2] = true;
                }

                return true;
        }
    }

    /// <summary>A begin or an end is always kept; a move replaces the finger's move before it
    /// in this frame, so a fast drag does not list every step.</summary>
    private void AddTouch(Touch touch)
    {
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            if (touches[i].FingerId != touch.FingerId)
            {
                continue;
            }

            if ((touch.Phase is TouchPhase.Moved or TouchPhase.Stationary) && (touches[i].Phase is TouchPhase.Moved or TouchPhase.Stationary))
            {
                touches[i] = touch;
                return;
            }

            break;
        }

        touches.Add(touch);
    }
}
