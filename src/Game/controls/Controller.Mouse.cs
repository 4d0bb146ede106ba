using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>Desktop build: the mouse is one finger (entry 0 of the pressed objects); the
    /// keys walk as well.</summary>
    private void MouseAndKeysStep()
    {
        var input = World.Input;

        // Presses and releases in the order they came: a click shorter than a frame both
        // presses and releases in it, and must still reach the button.
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind != InputEventKind.Mouse)
            {
                continue;
            }

            if (e.Mouse == MouseAction.Down)
            {
                if (!(CursorAims && CursorPress(e.Position)))
                {
                    Press(0, e.Position, byFinger: false);
                }
            }
            else if (e.Mouse == MouseAction.Up)
            {
                CursorRelease();
                MouseReleased(e.Position);
            }
        }

        if (input.MouseHeld && !input.MousePressed)
        {
            DragSticks(InterfacePoint(input.MousePosition), move, aim);
            if (itemPick)
            {
                DragIcon(InterfacePoint(input.MousePosition));
            }
        }

        ApplyMovement();
        CursorStep(input);
        ApplyKeys(input);
        NumberKeys(input);
        BoundKeys(input);
        PadStep(input);
        player!.MovePosition(Xspeed, Yspeed);
    }

    private void MouseReleased(System.Numerics.Vector2 at)
    {
        Release(0, at);
        ResetMoveStick();

        // The aim is let go whatever the firing state: a gun that stopped firing must not
        // keep turning with the next drag of the move stick.
        if (aim)
        {
            ReleaseAim();
        }

        itemPick = false;
        drop = false;
    }

    private void ApplyKeys(Input input) =>
        Steer(input.GetKey(Key.D), input.GetKey(Key.A), input.GetKey(Key.W), input.GetKey(Key.S));
}
