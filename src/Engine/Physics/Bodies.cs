using System.Numerics;

namespace OutpostZ.Engine;

public enum BodyType
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>A physical body. Colliders on its object and on descendants without a body of
/// their own belong to it; a collider with no body anywhere above it is static.</summary>
public sealed class Rigidbody : Component
{
    public BodyType bodyType = BodyType.Dynamic;
    public float mass = 1f;

    /// <summary>Slows free motion (forces, knocks); a MovePosition is not damped.</summary>
    public float linearDamping;

    /// <summary>Bodies that must be seen by triggers stay awake.</summary>
    public bool neverSleep = true;

    internal object? Native { get; set; }

    /// <summary>The body it had when its object last left, kept for the next life of a recycled
    /// clone.</summary>
    [field: KeptWhenRemade]
    internal object? Kept { get; set; }

    public BodyType Type
    {
        get => bodyType;
        set
        {
            bodyType = value;
            World?.Physics.OnBodyTypeChanged(this);
        }
    }

    public Vector2 Velocity
    {
        get => World.Physics.GetVelocity(this);
        set => World.Physics.SetVelocity(this, value);
    }

    /// <summary>Moves the body to the target over the next physics step, colliding on the way.</summary>
    public void MovePosition(Vector2 target) => World.Physics.MovePosition(this, target);

    public void AddForce(Vector2 force) => World.Physics.AddForce(this, force);
}

/// <summary>Base of the collider shapes. Contacts are reported to every component of the
/// collider's object (and of its body's object when that is an ancestor).</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector2 offset;

    /// <summary>Colliders that share a negative group never touch each other; a positive shared
    /// group always touches; 0 is no group. Keeps the survivor from tripping on its own shells.</summary>
    public int collisionGroup;

    /// <summary>Bits of the kinds this collider is (kind 1 unless told). Two colliders touch
    /// only when each is of a kind the other touches; nothing else sees the difference (point
    /// and ray queries find every collider). Lets a trigger that cares about few things skip
    /// the overlap test with everything else crowding it.</summary>
    public int kinds = 1;

    /// <summary>Bits of the kinds this collider touches; every kind unless told.</summary>
    public int touches = -1;

    /// <summary>Share of the speed kept when it bounces off a solid collider: 0 stops dead, 1 bounces back in full.</summary>
    public float bounciness;

    /// <summary>Authored start state; at run time use <see cref="Enabled"/>.</summary>
    public bool enabled = true;

    /// <summary>Its shapes on the body; a recycled clone keeps them, switched off, for its next life.</summary>
    [field: KeptWhenRemade]
    internal object? Native { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            World?.Physics.OnColliderChanged(this);
        }
    }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public Rigidbody? AttachedBody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var rb = t.Object.GetComponent<Rigidbody>();
                if (rb != null)
                {
                    return rb;
                }
            }

            return null;
        }
    }

    /// <summary>Call after changing the shape's size at run time.</summary>
    public void ShapeChanged() => World?.Physics.OnColliderChanged(this);
}

public sealed class BoxCollider : Collider
{
    public Vector2 size = Vector2.One;
}

public sealed class CircleCollider : Collider
{
    public float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            ShapeChanged();
        }
    }
}

public enum CapsuleDirection
{
    Vertical,
    Horizontal,
}

/// <summary>A rectangle with round ends; the round ends lie along <see cref="direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector2 size = new(0.5f, 1f);
    public CapsuleDirection direction = CapsuleDirection.Vertical;
}

/// <summary>One collider met by a ray cast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public SceneObject Object => Collider.Object;
}
