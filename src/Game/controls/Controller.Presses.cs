using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Where a press begins and ends, shared by the fingers and the mouse.</summary>
public sealed partial class Controller
{
    /// <summary>A pointer went down: it may take a stick, and the object under it is kept for
    /// the release. A finger takes only a stick no other finger holds; the mouse, the only
    /// pointer of its build, always may.</summary>
    private void Press(int finger, Vector2 screen, bool byFinger)
    {
        var (hit, point) = PointQuery(screen);
        if (hit != null && hit == leftScreenArea && (!byFinger || moveTouch == -1))
        {
            ClaimMoveStick(point);
            if (byFinger)
            {
                moveTouch = finger;
            }
        }
        else if (hit != null && hit == aimPadBG && (!byFinger || aimTouch == -1))
        {
            ClaimAimStick();
            if (byFinger)
            {
                aimTouch = finger;
            }
        }
        else if (IsItemIcon(hit) && (!byFinger || itemTouch == -1))
        {
            StartDrag(finger, hit!, byFinger);
        }

        targetObject[finger] = hit;
    }

    /// <summary>A button acts only when the press ends on the object it began on; a carried
    /// toolbelt icon is then let go, wherever that is.</summary>
    private void Release(int finger, Vector2 screen)
    {
        var carried = itemPick && IsItemFinger(finger) ? ToolbeltItem?.Object : null;
        var hit = carried != null ? DropTarget(screen, carried) : PointQuery(screen).Hit;
        if (hit != null && hit == targetObject[finger])
        {
            Dispatch(hit);
            if (carried != null)
            {
                TapIcon(hit);
            }
        }

        if (carried != null)
        {
            EndDrag(hit!, carried);
        }
    }
}
