using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    private const float KnobRadius = 0.9f;
    private const float DeadZone = 0.2f;

    /// <summary>Screen pixels to the interface layer.</summary>
    private Vector3 InterfacePoint(Vector2 screen) => UICamera?.ScreenToWorld(screen) ?? Vector3.Zero;

    /// <summary>The interface object under a screen point. Where several overlap (a menu over
    /// the stick area), the one nearest the viewer (smallest depth) wins.</summary>
    private (SceneObject? Hit, Vector3 Point) PointQuery(Vector2 screen)
    {
        var point = InterfacePoint(screen);
        // A ray of zero length is a point test; the physics' point query is exactly that.
        var hits = World.Physics.OverlapPoint(new Vector2(point.X, point.Y), Space.Interface);
        SceneObject? best = null;
        float bestZ = float.PositiveInfinity;
        foreach (var h in hits)
        {
            float z = h.Object.Transform.Position.Z;
            if (best == null || z < bestZ)
            {
                best = h.Object;
                bestZ = z;
            }
        }

        return (best, point);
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
        if (player == null || player.dead || movePad == null || movePadDefaultPos == null)
        {
            return;
        }

        var knob = movePad.Transform.Position;
        var c = movePadDefaultPos.Position;
        float speed = player.moveSpeed;
        if (knob.X > c.X + DeadZone)
        {
            Xspeed = speed;
            SetWalking(true);
        }

        if (knob.X < c.X - DeadZone)
        {
            Xspeed = -speed;
            SetWalking(true);
        }

        if (knob.Y > c.Y + DeadZone)
        {
            Yspeed = speed;
            SetWalking(true);
        }

        if (knob.Y < c.Y - DeadZone)
        {
            Yspeed = -speed;
            SetWalking(true);
        }
    }

    /// <summary>Turns the aim to the knob (degrees clockwise from straight up) and fires guns.</summary>
    private void Aiming()
    {
        if (player == null || aimPad == null || aimPadDefaultPos == null)
        {
            return;
        }

        var knob = aimPad.Transform.Position;
        var c = aimPadDefaultPos.Position;
        float angle = MathF.Atan2(knob.X - c.X, knob.Y - c.Y) * 180f / 3.1415927f;
        if (player.aim != null)
        {
            player.aim.Rotation = -angle;
        }

        var holder = player.weaponImage?.Parent;
        if (holder != null)
        {
            holder.LocalRotation = -MathF.Abs(angle);
        }

        if (attackState && !ItemKinds.Is(player.weapon, ItemKinds.Throwable))
        {
            attackState = TryAttack();
        }
    }

    /// <summary>Throwables leave on release, in the last aimed direction.</summary>
    private void ReleaseAim()
    {
        if (attackState && ItemKinds.Is(player?.weapon, ItemKinds.Throwable))
        {
            attackState = TryAttack();
        }

        aim = false;
    }

    /// <summary>One attempt to attack with the held weapon; false stops further attempts until
    /// the aim stick is pressed anew.</summary>
    private bool TryAttack() => player != null && player.AttackButton();
}
