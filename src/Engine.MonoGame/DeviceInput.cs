using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;

namespace OutpostZ.Engine.MonoGame;

/// <summary>What the keyboard and the mouse did, one change at a time, in the order the
/// window's event pump reported it. The window gathers these between two frames; a press and
/// its release can both fall in that gap.</summary>
public readonly record struct DeviceEvent(DeviceEventKind Kind, int Code, int X, int Y)
{
    /// <summary>SDL's mouse buttons: 1 is the left one, 3 the right one.</summary>
    public const int LeftButton = 1;
    public const int RightButton = 3;
}

public enum DeviceEventKind
{
    KeyDown,
    KeyUp,
    ButtonDown,
    ButtonUp,
    Motion,
}

/// <summary>
/// Turns the real keyboard and mouse into input events for the frame about to run, every
/// press and release in the order it came. In the phone profile the two mouse buttons stand
/// in for fingers 0 and 1, because TouchPanel reports nothing on the desktop.
/// </summary>
/// <remarks>MonoGame's own state is the state at the end of each pump, so a click shorter
/// than a frame never shows in it; SDL's event watch sees every event as the pump queues it.
/// Where the watch cannot be set, the state is polled as before.</remarks>
public sealed class DeviceInput : IDisposable
{
    /// <summary>Far more than any frame's worth of presses; a window left without frames (a
    /// debugger stop) drops what comes past it rather than growing.</summary>
    private const int MaxPending = 4096;

    // SDL's key codes of the keys the game reads (lower-case letters and digits are their
    // own character codes; the arrows are scan codes with SDL's mark), as MonoGame maps them.
    private static readonly (int Code, Keys Device, Key Game)[] KeyMap = BuildKeyMap();

    private static (int Code, Keys Device, Key Game)[] BuildKeyMap()
    {
        const int scanCode = 0x40000000;
        var map = new List<(int, Keys, Key)>
        {
            (27, Keys.Escape, Key.Escape), (9, Keys.Tab, Key.Tab), (13, Keys.Enter, Key.Enter), (32, Keys.Space, Key.Space),
            (scanCode | 0x52, Keys.Up, Key.Up), (scanCode | 0x51, Keys.Down, Key.Down),
            (scanCode | 0x50, Keys.Left, Key.Left), (scanCode | 0x4F, Keys.Right, Key.Right),
        };
        foreach (var key in Enum.GetValues<Key>())
        {
            string name = key.ToString();
            if (name.Length == 1)
            {
                map.Add((char.ToLowerInvariant(name[0]), Enum.Parse<Keys>(name), key));
            }
            else if (name.Length == 2 && name[0] == 'D' && char.IsAsciiDigit(name[1]))
            {
                map.Add((name[1], Enum.Parse<Keys>(name), key));
            }
        }

        return map.ToArray();
    }

    private readonly bool[] keysDown = new bool[KeyMap.Length];
    private readonly BuildProfile profile;
    private readonly object gate = new();
    private readonly List<DeviceEvent> pending = new();
    private readonly List<DeviceEvent> taken = new();
    private SdlWatch? watch;
    private bool polling;
    private bool leftDown;
    private bool rightDown;
    private (int X, int Y)? pointer;
    private System.Numerics.Vector2 lastPos = new(float.NaN, float.NaN);

    // The polled state, for a machine where the watch could not be set.
    private bool polledLeft;
    private bool polledRight;
    private (int X, int Y) polledAt = (int.MinValue, int.MinValue);

    public DeviceInput(BuildProfile profile) => this.profile = profile;

    /// <summary>A pad's sticks are read to this step: finer than any hand, and a record of
    /// them stays short.</summary>
    private const float AxisStep = 0.01f;

    private static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();
    private static readonly PadAxis[] PadAxes = Enum.GetValues<PadAxis>();
    private readonly float[] padAxes = new float[PadAxes.Length];
    private readonly bool[] padButtons = new bool[PadButtons.Length];
    private bool padConnected;
    private bool pads;

    /// <summary>What one pad reads at a moment: connected, its axes and its buttons, in the
    /// order of <see cref="PadAxis"/> and <see cref="PadButton"/>.</summary>
    public sealed record PadReading(bool Connected, float[] Axes, bool[] Buttons);

    /// <summary>Reads the first pad the platform knows at every frame (desktop build); the
    /// game's own dead zone applies, not the platform's.</summary>
    public void WatchPads()
    {
        pads = profile == BuildProfile.Desktop;
    }

    /// <summary>Turns a pad's reading into the events of what changed since the last one: a
    /// pad plugged in, unplugged (which lets go of everything it held), an axis moved, a button.</summary>
    public void Pad(Input input, long frame, PadReading? reading)
    {
        bool connected = reading?.Connected == true;
        if (connected && !padConnected)
        {
            padConnected = true;
            input.Enqueue(new InputEvent(frame, InputEventKind.Pad) { Pad = PadAction.Connect });
        }

        if (!connected)
        {
            if (padConnected)
            {
                padConnected = false;
                Array.Clear(padAxes);
                Array.Clear(padButtons);
                input.Enqueue(new InputEvent(frame, InputEventKind.Pad) { Pad = PadAction.Disconnect });
            }

            return;
        }

        for (int i = 0; i < padAxes.Length; i++)
        {
            float lo = PadAxes[i] >= PadAxis.LeftTrigger ? 0f : -1f;
            float v = Math.Clamp(MathF.Round(reading!.Axes[i] / AxisStep) * AxisStep, lo, 1f);
            v = MathF.Round(v, 2);
            if (v != padAxes[i])
            {
                padAxes[i] = v;
                input.Enqueue(new InputEvent(frame, InputEventKind.Pad) { Pad = PadAction.Axis, Axis = PadAxes[i], Value = v });
            }
        }

        for (int i = 0; i < padButtons.Length; i++)
        {
            bool down = reading!.Buttons[i];
            if (down != padButtons[i])
            {
                padButtons[i] = down;
                input.Enqueue(new InputEvent(frame, InputEventKind.Pad) { Pad = PadAction.Button, PadButton = PadButtons[i], Down = down });
            }
        }
    }

    /// <summary>The first pad (the one that plays when two are plugged in).</summary>
    private PadReading ReadPad()
    {
        var st = GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One, GamePadDeadZone.None);
        if (!st.IsConnected)
        {
            return new PadReading(false, Array.Empty<float>(), Array.Empty<bool>());
        }

        var t = st.ThumbSticks;
        float[] axes = { t.Left.X, t.Left.Y, t.Right.X, t.Right.Y, st.Triggers.Left, st.Triggers.Right };
        var b = st.Buttons;
        var d = st.DPad;
        bool[] buttons =
        {
            b.A == ButtonState.Pressed, b.B == ButtonState.Pressed, b.X == ButtonState.Pressed, b.Y == ButtonState.Pressed,
            b.Back == ButtonState.Pressed, b.Start == ButtonState.Pressed, b.LeftShoulder == ButtonState.Pressed, b.RightShoulder == ButtonState.Pressed,
            d.Up == ButtonState.Pressed, d.Down == ButtonState.Pressed, d.Left == ButtonState.Pressed, d.Right == ButtonState.Pressed,
            b.LeftStick == ButtonState.Pressed, b.RightStick == ButtonState.Pressed,
        };
        return new PadReading(true, axes, buttons);
    }

    /// <summary>Starts taking every event from SDL's pump; false when SDL cannot be asked,
    /// and the state is polled at each frame instead. Without either, only what is
    /// <see cref="Report"/>ed counts.</summary>
    public bool Watch()
    {
        watch ??= SdlWatch.TryAdd(this);
        polling = watch == null;
        return watch != null;
    }

    /// <summary>Takes one change the platform reported (from the event pump, or a test).
    /// Safe from any thread.</summary>
    public void Report(DeviceEvent e)
    {
        lock (gate)
        {
            // Only where the pointer ends up between two presses matters.
            if (e.Kind == DeviceEventKind.Motion && pending.Count > 0 && pending[^1].Kind == DeviceEventKind.Motion)
            {
                pending[^1] = e;
            }
            else if (pending.Count < MaxPending)
            {
                pending.Add(e);
            }
        }
    }

    /// <summary>Queues what happened since the last call as events of <paramref name="frame"/>,
    /// in the order it happened. Without focus everything counts as released, so nothing stays
    /// held behind another window.</summary>
    public void Poll(Input input, long frame, VirtualScreen screen, bool focused)
    {
        if (polling)
        {
            PollState(focused);
        }

        lock (gate)
        {
            taken.AddRange(pending);
            pending.Clear();
        }

        if (focused)
        {
            foreach (var e in taken)
            {
                Take(input, frame, screen, e);
            }
        }

        taken.Clear();
        if (pads)
        {
            // Behind another window the pad counts as unplugged: nothing it held stays held.
            Pad(input, frame, focused ? ReadPad() : null);
        }

        if (!focused)
        {
            ReleaseAll(input, frame);
            return;
        }

        // The pointer's moves between presses are merged into where it is now: only the
        // presses and releases need their own positions, and they carry them.
        if (pointer is { } at && screen.ToScreen(at.X, at.Y) is var pos && pos != lastPos)
        {
            lastPos = pos;
            if (profile == BuildProfile.Phone)
            {
                if (leftDown)
                {
                    Finger(input, frame, 0, TouchPhase.Moved, pos);
                }

                if (rightDown)
                {
                    Finger(input, frame, 1, TouchPhase.Moved, pos);
                }
            }
            else
            {
                input.Enqueue(new InputEvent(frame, InputEventKind.Mouse) { Mouse = MouseAction.Move, Position = pos });
            }
        }
    }

    /// <summary>Forgets what was held (the scene changed and the input was reset).</summary>
    public void Release()
    {
        Array.Clear(padAxes);
        Array.Clear(padButtons);
        padConnected = false;
        Array.Clear(keysDown);
        leftDown = false;
        rightDown = false;
    }

    public void Dispose()
    {
        watch?.Dispose();
        watch = null;
    }

    private void Take(Input input, long frame, VirtualScreen screen, DeviceEvent e)
    {
        switch (e.Kind)
        {
            case DeviceEventKind.KeyDown:
            case DeviceEventKind.KeyUp:
                int k = Array.FindIndex(KeyMap, m => m.Code == e.Code);
                bool down = e.Kind == DeviceEventKind.KeyDown;
                if (k >= 0 && keysDown[k] != down)
                {
                    keysDown[k] = down;
                    input.Enqueue(new InputEvent(frame, InputEventKind.Key) { Key = KeyMap[k].Game, Down = down });
                }

                break;
            case DeviceEventKind.Motion:
                pointer = (e.X, e.Y);
                break;
            default:
                pointer = (e.X, e.Y);
                var pos = screen.ToScreen(e.X, e.Y);
                lastPos = pos;
                Button(input, frame, e.Code, e.Kind == DeviceEventKind.ButtonDown, pos);
                break;
        }
    }

    private void Button(Input input, long frame, int button, bool down, System.Numerics.Vector2 pos)
    {
        if (profile == BuildProfile.Phone)
        {
            if (button is DeviceEvent.LeftButton or DeviceEvent.RightButton)
            {
                ref bool held = ref button == DeviceEvent.LeftButton ? ref leftDown : ref rightDown;
                if (held != down)
                {
                    held = down;
                    Finger(input, frame, button == DeviceEvent.LeftButton ? 0 : 1, down ? TouchPhase.Began : TouchPhase.Ended, pos);
                }
            }

            return;
        }

        if (button == DeviceEvent.LeftButton && leftDown != down)
        {
            leftDown = down;
            input.Enqueue(new InputEvent(frame, InputEventKind.Mouse) { Mouse = down ? MouseAction.Down : MouseAction.Up, Position = pos });
        }
    }

    private void ReleaseAll(Input input, long frame)
    {
        for (int i = 0; i < KeyMap.Length; i++)
        {
            if (keysDown[i])
            {
                keysDown[i] = false;
                input.Enqueue(new InputEvent(frame, InputEventKind.Key) { Key = KeyMap[i].Game, Down = false });
            }
        }

        var at = float.IsNaN(lastPos.X) ? System.Numerics.Vector2.Zero : lastPos;
        Button(input, frame, DeviceEvent.LeftButton, false, at);
        Button(input, frame, DeviceEvent.RightButton, false, at);
    }

    private static void Finger(Input input, long frame, int id, TouchPhase phase, System.Numerics.Vector2 pos) =>
        input.Enqueue(new InputEvent(frame, InputEventKind.Touch) { Finger = id, Phase = phase, Position = pos });

    /// <summary>Turns the change of the state since the last poll into events (the fallback,
    /// which cannot see a click shorter than a frame).</summary>
    private void PollState(bool focused)
    {
        var kb = focused ? Keyboard.GetState() : default;
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = focused && kb.IsKeyDown(KeyMap[i].Device);
            if (down != keysDown[i])
            {
                Report(new DeviceEvent(down ? DeviceEventKind.KeyDown : DeviceEventKind.KeyUp, KeyMap[i].Code, 0, 0));
            }
        }

        var ms = Mouse.GetState();
        if ((ms.X, ms.Y) != polledAt)
        {
            polledAt = (ms.X, ms.Y);
            Report(new DeviceEvent(DeviceEventKind.Motion, 0, ms.X, ms.Y));
        }

        bool left = ms.LeftButton == ButtonState.Pressed;
        bool right = ms.RightButton == ButtonState.Pressed;
        if (left != polledLeft)
        {
            polledLeft = left;
            Report(new DeviceEvent(left ? DeviceEventKind.ButtonDown : DeviceEventKind.ButtonUp, DeviceEvent.LeftButton, ms.X, ms.Y));
        }

        if (right != polledRight)
        {
            polledRight = right;
            Report(new DeviceEvent(right ? DeviceEventKind.ButtonDown : DeviceEventKind.ButtonUp, DeviceEvent.RightButton, ms.X, ms.Y));
        }
    }

    /// <summary>An SDL event watch: SDL calls it for every event as its pump queues it, on the
    /// thread that pumps (the game's own), before MonoGame reads the queue.</summary>
    private sealed class SdlWatch : IDisposable
    {
        // The library MonoGame itself loads on Linux.
        private const string Sdl = "libSDL2-2.0.so.0";

        // SDL_EventType values and the offsets of the fields read, from SDL2's event structs
        // (the same on every platform SDL2 supports).
        private const int KeyDown = 0x300;
        private const int KeyUp = 0x301;
        private const int MouseMotion = 0x400;
        private const int MouseButtonDown = 0x401;
        private const int MouseButtonUp = 0x402;
        private const int KeyRepeatOffset = 13;
        private const int KeySymOffset = 20;
        private const int MotionXOffset = 20;
        private const int ButtonOffset = 16;
        private const int ButtonXOffset = 20;

        private readonly EventFilter filter;
        private readonly DeviceInput owner;

        private SdlWatch(DeviceInput owner)
        {
            this.owner = owner;
            filter = OnEvent;
        }

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

        public static SdlWatch? TryAdd(DeviceInput owner)
        {
            var w = new SdlWatch(owner);
            try
            {
                SDL_AddEventWatch(w.filter, IntPtr.Zero);
                return w;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }

        public void Dispose() => SDL_DelEventWatch(filter, IntPtr.Zero);

        [DllImport(Sdl)]
        private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userData);

        [DllImport(Sdl)]
        private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userData);

        private int OnEvent(IntPtr userData, IntPtr ev)
        {
            int type = Marshal.ReadInt32(ev);
            switch (type)
            {
                case KeyDown:
                case KeyUp:
                    // A held key's repeats are not presses.
                    if (Marshal.ReadByte(ev, KeyRepeatOffset) == 0)
                    {
                        owner.Report(new DeviceEvent(type == KeyDown ? DeviceEventKind.KeyDown : DeviceEventKind.KeyUp, Marshal.ReadInt32(ev, KeySymOffset), 0, 0));
                    }

                    break;
                case MouseMotion:
                    owner.Report(new DeviceEvent(DeviceEventKind.Motion, 0, Marshal.ReadInt32(ev, MotionXOffset), Marshal.ReadInt32(ev, MotionXOffset + 4)));
                    break;
                case MouseButtonDown:
                case MouseButtonUp:
                    owner.Report(new DeviceEvent(
                        type == MouseButtonDown ? DeviceEventKind.ButtonDown : DeviceEventKind.ButtonUp,
                        Marshal.ReadByte(ev, ButtonOffset),
                        Marshal.ReadInt32(ev, ButtonXOffset),
                        Marshal.ReadInt32(ev, ButtonXOffset + 4)));
                    break;
            }

            // A watch's answer is ignored; 1 keeps the event for MonoGame either way.
            return 1;
        }
    }
}
