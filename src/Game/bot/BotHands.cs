using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>
/// The bot's fingers: what it wants to do becomes the events a player's hands would make, queued
/// for the frame about to run. The desktop build walks with W A S D and aims, fires and taps
/// with the mouse; the phone build holds the move stick with finger 0 and aims or taps with
/// finger 1. What is held is read back from the input each frame, so a scene change that lets
/// go of everything is followed rather than fought.
/// </summary>
internal sealed class BotHands
{
    private const int MoveFinger = 0;
    private const int PointerFinger = 1;

    /// <summary>Interface units from the aim ring's centre: the press lands well inside the
    /// ring, the drag further out so one pixel turns the aim by less than a degree.</summary>
    private const float AimPress = 0.45f;
    private const float AimDrag = 1.2f;

    /// <summary>Screen pixels the phone's move finger leans from where it went down.</summary>
    private const float StickLean = 60f;

    private readonly World world;
    private Held held;
    private Vector2 pointer;
    private Vector2 moveAnchor;
    private Vector2 moveAt;

    public BotHands(World world) => this.world = world;

    /// <summary>Desktop build: walk with the left stick and aim with the right one, as a pad
    /// player does; taps stay the mouse's (a pad and a mouse used in turns).</summary>
    public bool Pad { get; init; }

    private bool PadHands => Pad && !Phone;

    /// <summary>Plugs the pad in on first use, and again after a scene change let go of it.</summary>
    private void Stick(PadAxis x, PadAxis y, float vx, float vy)
    {
        if (!Input.PadConnected)
        {
            Queue(new InputEvent(world.Frame, InputEventKind.Pad) { Pad = PadAction.Connect });
        }

        vx = MathF.Round(vx, 2);
        vy = MathF.Round(vy, 2);
        if (Input.GetPadAxis(x) != vx || !Input.PadConnected)
        {
            Queue(new InputEvent(world.Frame, InputEventKind.Pad) { Pad = PadAction.Axis, Axis = x, Value = vx });
        }

        if (Input.GetPadAxis(y) != vy || !Input.PadConnected)
        {
            Queue(new InputEvent(world.Frame, InputEventKind.Pad) { Pad = PadAction.Axis, Axis = y, Value = vy });
        }
    }

    private enum Held
    {
        None,
        Aim,
        Tap,
    }

    private Input Input => world.Input;

    private bool Phone => world.Services.Profile == BuildProfile.Phone;

    /// <summary>Walks in one of the eight directions a stick or the keys can give (each of
    /// <paramref name="x"/> and <paramref name="y"/> is −1, 0 or 1, y up), or stands.</summary>
    public void Walk(Controller controller, int x, int y)
    {
        if (Phone)
        {
            WalkWithFinger(controller, x, y);
            return;
        }

        if (PadHands)
        {
            Stick(PadAxis.LeftX, PadAxis.LeftY, x, y);
            return;
        }

        Hold(Key.W, y > 0);
        Hold(Key.A, x < 0);
        Hold(Key.S, y < 0);
        Hold(Key.D, x > 0);
    }

    private void Hold(Key key, bool down)
    {
        if (Input.GetKey(key) != down)
        {
            Queue(new InputEvent(world.Frame, InputEventKind.Key) { Key = key, Down = down });
        }
    }

    /// <summary>Holds the aim stick towards a direction of the world (y up): the stick turns the
    /// aim to where its knob leans from the ring's centre, and a held gun fires.</summary>
    public void Aim(Controller controller, Vector2 direction)
    {
        var ring = controller.aimPadDefaultPos;
        var camera = controller.UICamera;
        if (ring == null || camera == null || direction.LengthSquared() < 1e-8f)
        {
            Release();
            return;
        }

        var d = Vector2.Normalize(direction);
        if (PadHands)
        {
            if (Sync() == Held.Tap)
            {
                FinishTap();
            }

            Stick(PadAxis.RightX, PadAxis.RightY, d.X, d.Y);
            return;
        }

        var centre = ring.Position;
        Vector2 At(float reach) => camera.WorldToScreen(centre + new Vector3(d * reach, 0f));
        switch (Sync())
        {
            case Held.Tap:
                FinishTap();
                break;
            case Held.Aim:
                var drag = At(AimDrag);
                if (Vector2.DistanceSquared(drag, pointer) >= 1f)
                {
                    PointerEvent(MouseAction.Move, drag);
                }

                break;
            default:
                PointerEvent(MouseAction.Down, At(AimPress));
                held = Held.Aim;
                break;
        }
    }

    /// <summary>Presses a point of the screen and lets go on the next frame, as a tap on a
    /// button must end where it began. True on the frame the press goes down.</summary>
    public bool Tap(Vector2 screen)
    {
        // The aim is let go first, as a hand leaves the stick to press a button; the next aim
        // then arms the trigger anew.
        if (PadHands && Input.PadConnected && (Input.GetPadAxis(PadAxis.RightX) != 0f || Input.GetPadAxis(PadAxis.RightY) != 0f))
        {
            Stick(PadAxis.RightX, PadAxis.RightY, 0f, 0f);
            return false;
        }

        switch (Sync())
        {
            case Held.Tap:
                FinishTap();
                return false;
            case Held.Aim:
                PointerEvent(MouseAction.Up, pointer);
                held = Held.None;
                return false;
            default:
                PointerEvent(MouseAction.Down, screen);
                held = Held.Tap;
                return true;
        }
    }

    /// <summary>A tap the title takes: it listens to the first finger (or the mouse) only. The
    /// press goes down on one frame and comes up on the next where it went down.</summary>
    public void TapTitle(Vector2 screen)
    {
        bool down = Phone ? FingerDown(MoveFinger) : Input.MouseHeld;
        if (!down)
        {
            pointer = screen;
        }

        if (Phone)
        {
            Finger(MoveFinger, down ? TouchPhase.Ended : TouchPhase.Began, pointer);
        }
        else
        {
            Queue(new InputEvent(world.Frame, InputEventKind.Mouse) { Mouse = down ? MouseAction.Up : MouseAction.Down, Position = pointer });
        }
    }

    /// <summary>Lets go of the aim stick or finishes a tap.</summary>
    public void Release()
    {
        if (PadHands && Input.PadConnected && (Input.GetPadAxis(PadAxis.RightX) != 0f || Input.GetPadAxis(PadAxis.RightY) != 0f))
        {
            Stick(PadAxis.RightX, PadAxis.RightY, 0f, 0f);
        }

        switch (Sync())
        {
            case Held.Tap:
                FinishTap();
                break;
            case Held.Aim:
                PointerEvent(MouseAction.Up, pointer);
                held = Held.None;
                break;
        }
    }

    /// <summary>Forgets what was held when the input no longer holds it.</summary>
    private Held Sync()
    {
        bool down = Phone ? FingerDown(PointerFinger) : Input.MouseHeld;
        if (!down)
        {
            held = Held.None;
        }

        return held;
    }

    private void FinishTap()
    {
        PointerEvent(MouseAction.Up, pointer);
        held = Held.None;
    }

    private void WalkWithFinger(Controller controller, int x, int y)
    {
        bool down = FingerDown(MoveFinger);
        if (x == 0 && y == 0)
        {
            // Back to where it went down: the knob sits on the centre and the survivor stands.
            if (down && moveAt != moveAnchor)
            {
                Finger(MoveFinger, TouchPhase.Moved, moveAnchor);
                moveAt = moveAnchor;
            }

            return;
        }

        var lean = moveAnchor + (Vector2.Normalize(new Vector2(x, -y)) * StickLean);
        if (!down)
        {
            // The stick comes to the finger on the press; the lean walks from the next frame.
            if (MoveAnchor(controller) is not { } anchor)
            {
                return;
            }

            moveAnchor = anchor;
            Finger(MoveFinger, TouchPhase.Began, anchor);
            moveAt = anchor;
            return;
        }

        if (lean != moveAt)
        {
            Finger(MoveFinger, TouchPhase.Moved, lean);
            moveAt = lean;
        }
    }

    /// <summary>A point low in the left part of the screen, where a thumb rests: a quarter in
    /// from the area's left edge and a quarter up from its bottom.</summary>
    private static Vector2? MoveAnchor(Controller controller)
    {
        var area = controller.leftScreenArea;
        var camera = controller.UICamera;
        if (area == null || camera == null)
        {
            return null;
        }

        var box = area.GetComponent<BoxCollider>();
        var local = box == null ? Vector2.Zero : box.offset - (box.size / 4f);
        return camera.WorldToScreen(area.Transform.TransformPoint(new Vector3(local, 0f)));
    }

    private void PointerEvent(MouseAction action, Vector2 at)
    {
        pointer = at;
        if (Phone)
        {
            var phase = action switch
            {
                MouseAction.Down => TouchPhase.Began,
                MouseAction.Up => TouchPhase.Ended,
                _ => TouchPhase.Moved,
            };
            Finger(PointerFinger, phase, at);
            return;
        }

        Queue(new InputEvent(world.Frame, InputEventKind.Mouse) { Mouse = action, Position = at });
    }

    private void Finger(int finger, TouchPhase phase, Vector2 at) =>
        Queue(new InputEvent(world.Frame, InputEventKind.Touch) { Finger = finger, Phase = phase, Position = at });

    private bool FingerDown(int finger)
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == finger && touches[i].Phase != TouchPhase.Ended)
            {
                return true;
            }
        }

        return false;
    }

    private void Queue(InputEvent e) => Input.Enqueue(e);
}
