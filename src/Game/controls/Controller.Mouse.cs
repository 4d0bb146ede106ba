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
            var (hit, point) = PointQuery(input.MousePosition);
            if (hit != null && hit == leftScreenArea)
            {
                ClaimMoveStick(point);
            }
            else if (hit != null && hit == aimPadBG)
            {
                ClaimAimStick();
            }

            targetObject[0] = hit;
        }
        else if (input.MouseHeld)
        {
            DragSticks(InterfacePoint(input.MousePosition), move, aim);
        }
        else if (input.MouseReleased)
        {
            var (hit, _) = PointQuery(input.MousePosition);
            if (hit != null && hit == targetObject[0])
            {
                Dispatch(hit);
            }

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
        player!.MovePosition(Xspeed, Yspeed);
    }

    /// <summary>Later keys win on their axis: A over D, S over W.</summary>
    private void ApplyKeys(Input input)
    {
        if (player!.dead)
        {
            return;
        }

        float speed = player.moveSpeed;
        if (input.GetKey(Key.D))
        {
            Xspeed = speed;
            SetWalking(true);
        }

        if (input.GetKey(Key.A))
        {
            Xspeed = -speed;
            SetWalking(true);
        }

        if (input.GetKey(Key.W))
        {
            Yspeed = speed;
            SetWalking(true);
        }

        if (input.GetKey(Key.S))
        {
            Yspeed = -speed;
            SetWalking(true);
        }
    }
}
