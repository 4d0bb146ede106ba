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
}

/// <summary>
/// The input snapshot of the current frame, built from events. The host turns the real mouse,
/// keyboard and fingers into events; a replay or a test queues them directly. A finger that
/// began and has not ended reports Stationary on frames without an event of its own.
/// </summary>
public sealed class Input
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;

    private readonly List<InputEvent> queued = new();
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> fingersDown = new();
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] keysHeld = new bool[KeyCount];
    private readonly bool[] keysPressed = new bool[KeyCount];
    private readonly bool[] keysReleased = new bool[KeyCount];

    /// <summary>Turns an interface object's name into its centre on the screen (set by the world).</summary>
    public Func<string, Vector2?>? ResolveTarget { get; set; }

    /// <summary>Receives every event as it is applied, for --record.</summary>
    public Action<InputEvent>? Recorder { get; set; }

    public IReadOnlyList<Touch> Touches => touches;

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

    /// <summary>Queues an event; events for frame f are applied when frame f begins. Events
    /// without a later frame than the current one apply at the next frame's start.</summary>
    public void Enqueue(InputEvent e) => queued.Add(e);

    public void Enqueue(IEnumerable<InputEvent> events) => queued.AddRange(events);

    /// <summary>Builds the snapshot of frame <paramref name="frame"/> from the queued events.</summary>
    private readonly HashSet<int> touchedThisFrame = new();

    public void BeginFrame(long frame)
    {
        touches.Clear();
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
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

            Recorder?.Invoke(resolved with { Frame = frame });
            Apply(resolved, touchedThisFrame);
        }

        queued.RemoveRange(kept, queued.Count - kept);

        foreach (var (finger, pos) in fingersDown)
        {
            if (!touchedThisFrame.Contains(finger))
            {
                touches.Add(new Touch(finger, TouchPhase.Stationary, pos));
            }
        }

        touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    // Convenience for tests and scripts: these queue events for the next frame to begin.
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
        touches.Clear();
        fingersDown.Clear();
        Array.Clear(keysHeld);
        MouseHeld = false;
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

    private void Apply(InputEvent e, HashSet<int> touchedThisFrame)
    {
        switch (e.Kind)
        {
            case InputEventKind.Key:
                int k = (int)e.Key;
                if (e.Down && !keysHeld[k])
                {
                    keysPressed[k] = true;
                }
                else if (!e.Down && keysHeld[k])
                {
                    keysReleased[k] = true;
                }

                keysHeld[k] = e.Down;
                break;
            case InputEventKind.Mouse:
                MousePosition = e.Position;
                if (e.Mouse == MouseAction.Down && !MouseHeld)
                {
                    MousePressed = true;
                    MouseHeld = true;
                }
                else if (e.Mouse == MouseAction.Up && MouseHeld)
                {
                    MouseReleased = true;
                    MouseHeld = false;
                }

                break;
            case InputEventKind.Check:
                CheckAnswer = e.Outcome;
                break;
            case InputEventKind.Touch:
                touchedThisFrame.Add(e.Finger);
                touches.RemoveAll(t => t.FingerId == e.Finger);
                touches.Add(new Touch(e.Finger, e.Phase, e.Position));
                if (e.Phase == TouchPhase.Ended)
                {
                    fingersDown.Remove(e.Finger);
                }
                else
                {
                    fingersDown[e.Finger] = e.Position;
                }

                break;
        }
    }
}
