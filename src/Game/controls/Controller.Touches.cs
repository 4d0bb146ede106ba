/*
 * Turns each step's touches into stick, icon and button actions, then moves the player once.
 * TouchStep sends each finger by phase to Press, TouchHeld or TouchEnded, and moveTouch, aimTouch
 * and itemTouch record what a finger holds until it lifts.
 */
using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>Phone build: only the first two fingers act; each can hold one stick.</summary>
    private void TouchStep()
    {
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
                    Press(touch.FingerId, touch.Position, byFinger: true);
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

        // Runs after the loop, so the player moves once per step however many fingers are down,
        // and still moves when none is.
        ApplyMovement();
        player!.MovePosition(Xspeed, Yspeed);
    }

    private void TouchHeld(Touch touch)
    {
        int finger = touch.FingerId;
        bool moving = move && finger == moveTouch;
        bool aiming = aim && finger == aimTouch;
        if (moving || aiming)
        {
            DragSticks(InterfacePoint(touch.Position), moving, aiming);
        }

        // Both tests count: itemPick says an icon is being carried, itemTouch that this finger
        // carries it.
        if (itemPick && finger == itemTouch)
        {
            DragIcon(InterfacePoint(touch.Position));
        }
    }

    private void TouchEnded(Touch touch)
    {
        int finger = touch.FingerId;
        // Release runs while moveTouch and aimTouch still name this finger; they go back to -1
        // only afterwards.
        Release(finger, touch.Position);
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
}
