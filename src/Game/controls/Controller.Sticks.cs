using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The point query and the two sticks, shared by the touch and the mouse steps.</summary>
public sealed partial class Controller
{
    private const float KnobRadius = 0.9f;
    private const float DeadZone = 0.2f;

    /// <summary>A new move stick's centre sits this far behind the pointer.</summary>
    private static readonly Vector3 moveCentreDepth = new(0f, 0f, 5f);

    /// <summary>Screen pixels to the interface layer.</summary>
    private Vector3 InterfacePoint(Vector2 screen) => UICamera?.ScreenToWorld(screen) ?? Vector3.Zero;

    /// <summary>The interface object under a screen point. Where several overlap (the toolbelt
    /// over the stick area, a menu over the HUD), the one nearest the viewer (smallest depth)
    /// wins, so a press always lands on what is drawn on top. <paramref name="lookThrough"/> is
    /// never the answer.</summary>
    private (SceneObject? Hit, Vector3 Point) PointQuery(Vector2 screen, SceneObject? lookThrough = null)
    {
        var point = InterfacePoint(screen);
        // A ray of zero length is a point test; the physics' point query is exactly that.
        var hits = World.Physics.OverlapPoint(new Vector2(point.X, point.Y), Space.Interface);
        SceneObject? best = null;
        float bestZ = float.PositiveInfinity;
        foreach (var h in hits)
        {
            if (h.Object == lookThrough)
            {
                continue;
            }

            float z = h.Object.Transform.Position.Z;
            if (best == null || z < bestZ)
            {
                best = h.Object;
                bestZ = z;
            }
        }

        return (best, point);
    }

    /// <summary>The move stick comes to the pointer; its knob follows on the next drag.</summary>
    private void ClaimMoveStick(Vector3 point)
    {
        if (movePadDefaultPos != null)
        {
            movePadDefaultPos.Position = point + moveCentreDepth;
        }

        movePadBG?.SetActive(true);
        move = true;
    }

    private void ClaimAimStick()
    {
        aim = true;
        attackState = true;
    }

    /// <summary>A held pointer drags the knob of each stick it holds; the aim stick also aims.</summary>
    private void DragSticks(Vector3 point, bool moving, bool aiming)
    {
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

    /// <summary>The knob sits on the circle of radius 0.9 round the centre, towards the pointer,
    /// however far the pointer is.</summary>
    private void PlaceKnob(SceneObject? knob, Transform? centre, Vector3 pointer)
    {
        if (knob == null || centre == null)
        {
            return;
        }

        float depth = Transform.Position.Z;
        var c = centre.Position;
        var offset = pointer - new Vector3(0f, 0f, depth + 1f) - c;
        float length = offset.Length();
        var p = length > 0f ? c + (KnobRadius * offset / length) : c;
        knob.Transform.Position = new Vector3(p.X, p.Y, depth);
    }

    /// <summary>Each axis moves at full speed once the knob leans past the dead zone on it.</summary>
    private void ApplyMovement()
    {
        if (movePad == null || movePadDefaultPos == null)
        {
            return;
        }

        var knob = movePad.Transform.Position;
        var c = movePadDefaultPos.Position;
        Steer(knob.X > c.X + DeadZone, knob.X < c.X - DeadZone, knob.Y > c.Y + DeadZone, knob.Y < c.Y - DeadZone);
    }

    /// <summary>The one place where pushed directions become this frame's step, for the stick
    /// and the keys alike: each pushed direction sets full speed on its axis, a later one
    /// winning over an earlier one (left over right, down over up). The dead do not walk.</summary>
    private void Steer(bool right, bool left, bool up, bool down)
    {
        if (player!.dead)
        {
            return;
        }

        float speed = player.moveSpeed;
        if (right)
        {
            Xspeed = speed;
        }

        if (left)
        {
            Xspeed = -speed;
        }

        if (up)
        {
            Yspeed = speed;
        }

        if (down)
        {
            Yspeed = -speed;
        }

        if (right || left || up || down)
        {
            SetWalking(true);
        }
    }

    /// <summary>Turns the aim to the knob (degrees clockwise from straight up) and fires guns.
    /// Once a gun refuses (an empty magazine) it is not tried again until the aim stick is
    /// pressed anew.</summary>
    private void Aiming()
    {
        if (aimPad == null || aimPadDefaultPos == null)
        {
            return;
        }

        var knob = aimPad.Transform.Position;
        var c = aimPadDefaultPos.Position;
        AimTowards(knob.X - c.X, knob.Y - c.Y, fire: true);
    }

    /// <summary>Turns the aim along (dx, dy), y up (degrees clockwise from straight up), and
    /// fires a gun when asked.</summary>
    private void AimTowards(float dx, float dy, bool fire)
    {
        float angle = MathF.Atan2(dx, dy) * 180f / 3.1415927f;
        var survivor = player!;
        if (survivor.aim != null)
        {
            survivor.aim.Rotation = -angle;
        }

        var holder = survivor.weaponImage?.Parent;
        if (holder != null)
        {
            holder.LocalRotation = -MathF.Abs(angle);
        }

        if (fire && attackState && !ItemKinds.Is(survivor.weapon, ItemKinds.Throwable))
        {
            attackState = survivor.AttackButton();
        }
    }

    /// <summary>Throwables leave on release, in the last aimed direction.</summary>
    private void ReleaseAim()
    {
        if (attackState && ItemKinds.Is(player!.weapon, ItemKinds.Throwable))
        {
            attackState = player.AttackButton();
        }

        aim = false;
    }
}
