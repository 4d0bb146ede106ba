using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>Offset of a new move stick's centre from the touch point, in depth.</summary>
    private static readonly Vector3 stickDepth = new(0f, 0f, 5f);

    /// <summary>Phone build: only the first two fingers act; each can hold one stick.</summary>
    private void TouchStep()
    {
        Xspeed = 0f;
        Yspeed = 0f;
        SetWalking(false);

        var input = World.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId > 1)
            {
                continue;
            }

            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    TouchBegan(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    TouchHeld(touch);
                    break;
                case TouchPhase.Ended:
                    TouchEnded(touch);
                    break;
            }
        }

        ApplyMovement();
        player!.MovePosition(Xspeed, Yspeed);
    }

    private void TouchBegan(Touch touch)
    {
        int finger = touch.FingerId;
        var (hit, point) = PointQuery(touch.Position);
        if (hit == null)
        {
            targetObject[finger] = null;
            return;
        }

        if (hit == leftScreenArea && moveTouch == -1)
        {
            move = true;
            if (movePadDefaultPos != null)
            {
                movePadDefaultPos.Position = point + stickDepth;
            }

            movePadBG?.SetActive(true);
            moveTouch = finger;
        }
        else if (hit == aimPadBG && aimTouch == -1)
        {
            aim = true;
            aimTouch = finger;
            attackState = true;
        }

        targetObject[finger] = hit;
    }

    private void TouchHeld(Touch touch)
    {
        int finger = touch.FingerId;
        bool moving = move && finger == moveTouch;
        bool aiming = aim && finger == aimTouch;
        if (!moving && !aiming)
        {
            return;
        }

        var point = InterfacePoint(touch.Position);
        if (moving)
        {
            PlaceKnob(movePad, movePadDefaultPos, point);
        }

        if (aiming)
        {
            PlaceKnob(aimPad, aimPadDefaultPos, point);
            Aiming();
        }
    }

    private void TouchEnded(Touch touch)
    {
        int finger = touch.FingerId;
        var (hit, _) = PointQuery(touch.Position);
        if (hit != null && hit == targetObject[finger])
        {
            Dispatch(hit);
        }

        if (finger == moveTouch)
        {
            ResetMoveStick();
            moveTouch = -1;
        }

        if (finger == aimTouch)
        {
            ReleaseAim();
            aimTouch = -1;
        }
    }

    private void ResetMoveStick()
    {
        if (movePad != null && movePadDefaultPos != null)
        {
            movePad.Transform.Position = movePadDefaultPos.Position;
        }

        move = false;
        SetWalking(false);
        movePadBG?.SetActive(false);
    }
}
