using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>Desktop build: the mouse is one finger (entry 0 of the pressed objects); the
    /// keys walk as well.</summary>
    private void MouseAndKeysStep()
    {
        var input = World.Input;
        if (input.MousePressed)
        {
            Press(0, input.MousePosition, byFinger: false);
        }
        else if (input.MouseHeld)
        {
            DragSticks(InterfacePoint(input.MousePosition), move, aim);
            if (itemPick)
            {
                DragIcon(InterfacePoint(input.MousePosition));
            }
        }
        else if (input.MouseReleased)
        {
            Release(0, input.MousePosition);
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

        ApplyMovement();
        ApplyKeys(input);
        NumberKeys(input);
        player!.MovePosition(Xspeed, Yspeed);
    }

    private void ApplyKeys(Input input) =>
        Steer(input.GetKey(Key.D), input.GetKey(Key.A), input.GetKey(Key.W), input.GetKey(Key.S));
}
