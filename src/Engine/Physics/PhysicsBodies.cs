using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace OutpostZ.Engine;

/// <summary>One library body: a Rigidbody's, or the static body of an object whose colliders
/// have no Rigidbody above them.</summary>
internal sealed class BodyEntry
{
    public Rigidbody? Rigidbody;
    public SceneObject Owner = null!;
    public Space Space;
    public Body? Native;
    public readonly List<ColliderEntry> Colliders = new();
    public Vector2 LastPosition;
    public float LastRotation;
    public bool HasMove;
    public bool Moving;
    public Vector2 MoveTarget;

    /// <summary>Where the transform stood when the move was asked for; a direct placement made
    /// after that (a teleport) cancels the move instead of being dragged back.</summary>
    public Vector2 MoveFrom;

    /// <summary>Colliders whose placement on the body can change (child objects, offsets that
    /// flip with a mirror); checked before each step.</summary>
    public int TrackedColliders;

    /// <summary>The last tracked collider made on the body's own object (a zombie's one round
    /// shape, set off its centre): while it is the only tracked one, a step looks at it alone.</summary>
    public ColliderEntry? OwnTracked;

    /// <summary>Placed by its transform since the point grid last followed it.</summary>
    public bool Placed;

    /// <summary>The library body, out of the world, while the Rigidbody is out of play.</summary>
    public Body? KeptBody;

    // The turn of the last linear part seen: most bodies never turn, and the angle costs an
    // arc tangent.
    private float m00 = float.NaN, m10, m01, m11, angle;

    /// <summary>The placement's angle in degrees, worked out again only when its turn, mirror
    /// or scale changed.</summary>
    public float AngleOf(in Affine a)
    {
        if (a.M00 != m00 || a.M10 != m10 || a.M01 != m01 || a.M11 != m11)
        {
            (m00, m10, m01, m11) = (a.M00, a.M10, a.M01, a.M11);
            angle = a.Angle;
        }

        return angle;
    }
}

/// <summary>A collider's fixtures on its body (a capsule has three).</summary>
internal sealed class ColliderEntry
{
    public Collider Collider = null!;
    public BodyEntry? Body;

    /// <summary>With a body: its Rigidbody's object (null on a static body), so a contact need
    /// not go through the body to find who else hears of it.</summary>
    public SceneObject? BodyObject;
    public readonly List<Fixture> Fixtures = new(1);

    /// <summary>The shapes taken off when the collider was last switched off, kept for the body
    /// they came from: a zombie's hit box goes on and off with every blow.</summary>
    public readonly List<Fixture> Parked = new(1);
    public Body? ParkedOn;
    public Placement ParkedPlacement;

    /// <summary>Identity of this attachment; a fresh one after re-enabling, so contacts start anew.</summary>
    public int Id;
    public bool Tracked;

    /// <summary>What the collider's trigger flag was when its shapes were made.</summary>
    public bool Trigger;
    public Placement Placement;

    /// <summary>Its shapes in the point grid (world space only), and the records of shapes
    /// taken out, for the next time it is switched on.</summary>
    public readonly List<GridShape> Shapes = new(1);
    public readonly Stack<GridShape> SpareShapes = new(1);

    /// <summary>For a collider on its body's own object: what its placement was last worked out
    /// from. Such a collider moves with the body, so only these can change where it sits.</summary>
    public OwnPlacement LastOwn;
    public bool HasLastOwn;
}

/// <summary>The body's turn, mirror and scale (its linear part), the collider's offset and
/// its two measures.</summary>
internal readonly record struct OwnPlacement(float M00, float M10, float M01, float M11, Vector2 Offset, float Size0, float Size1);

/// <summary>Where a collider's shapes sit on its body and how they are sized: offset and
/// rotation in the body's frame, the object's scale and mirror, and the collider's own two
/// measures. A change of any of them makes the shapes again.</summary>
internal readonly record struct Placement(Vector2 Offset, float Rotation, Vector2 Scale, bool Mirror, float Size0, float Size1);

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<SceneObject, BodyEntry> staticBodies = new();
    private int nextColliderId = 1;

    internal void OnBodyTypeChanged(Rigidbody body)
    {
        if (body.Native is BodyEntry { Native: { } b } entry)
        {
            // Made static after a step the point grid has not yet followed: follow it once more.
            entry.Placed = true;
            b.BodyType = ToAether(body.bodyType);
            b.LinearVelocity = AVec.Zero;
            ConfigureBody(b, body);
        }
    }

    internal void OnColliderChanged(Collider collider) => Refresh(collider, rebuild: true);

    internal void OnComponentLive(Component c)
    {
        // Nothing yet: bodies are made once the whole batch is awake and enabled (OnActivated),
        // so a collider awakened before its body's Rigidbody still finds that body.
    }

    internal void OnActivated(List<Component> components) => RefreshAll(components, bodiesFirst: true, rebuild: false);

    internal void OnDeactivated(List<Component> components) => OnRemoved(components);

    // Colliders go before their bodies here, so no fixture is left on a body that is gone.
    internal void OnRemoved(List<Component> components) => RefreshAll(components, bodiesFirst: false, rebuild: false);

    internal void OnHierarchyChanged(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var list = world.RentComponentList();
        World.Collect(obj, list);
        RefreshAll(list, bodiesFirst: true, rebuild: true);
        world.ReturnComponentList(list);
    }

    /// <summary>Brings bodies and colliders of a batch up to date with their components; a
    /// collider follows its body when the body is made, and goes before it when it is removed.</summary>
    private void RefreshAll(List<Component> components, bool bodiesFirst, bool rebuild)
    {
        if (bodiesFirst)
        {
            RefreshBodies(components);
        }

        foreach (var c in components)
        {
            if (c is Collider col)
            {
                Refresh(col, rebuild);
            }
        }

        if (!bodiesFirst)
        {
            RefreshBodies(components);
        }
    }

    private void RefreshBodies(List<Component> components)
    {
        foreach (var c in components)
        {
            if (c is Rigidbody rb)
            {
                RefreshBody(rb);
            }
        }
    }

    /// <summary>An object moved to the other layer: its bodies are made again in that space.</summary>
    internal void OnSpaceChanged(SceneObject obj)
    {
        var list = world.RentComponentList();
        World.Collect(obj, list);
        foreach (var c in list)
        {
            if (c is Collider { Native: ColliderEntry ce })
            {
                Detach(ce);
            }
        }

        foreach (var c in list)
        {
            if (c is Rigidbody { Native: BodyEntry be } rb)
            {
                RemoveBody(be);
                rb.Native = null;
            }
        }

        OnActivated(list);
        world.ReturnComponentList(list);
    }

    private static bool IsLive(Component c) =>
        c.Awoken && !c.Removed && c.Object.InScene && !c.Object.IsGone && c.Object.ActiveInHierarchy;

    private void RefreshBody(Rigidbody rb)
    {
        bool wanted = IsLive(rb);
        var entry = rb.Native as BodyEntry;
        if (wanted && entry == null)
        {
            entry = CreateBody(rb.Object, rb);
            rb.Native = entry;

            // Colliders below may sit on a static body or on another body until now.
            var list = world.RentComponentList();
            World.Collect(rb.Object, list);
            foreach (var c in list)
            {
                if (c is Collider col && col.Native is ColliderEntry)
                {
                    Refresh(col, rebuild: false);
                }
            }

            world.ReturnComponentList(list);
        }
        else if (!wanted && entry != null)
        {
            for (int i = entry.Colliders.Count - 1; i >= 0; i--)
            {
                var ce = entry.Colliders[i];
                Detach(ce);
            }

            RemoveBody(entry);
            rb.Native = null;

            // Colliders still in play (only possible when the Rigidbody alone leaves) fall to
            // whatever body is above them now.
            var list = world.RentComponentList();
            World.Collect(rb.Object, list);
            foreach (var c in list)
            {
                if (c is Collider col)
                {
                    Refresh(col, rebuild: false);
                }
            }

            world.ReturnComponentList(list);
        }
    }

    private void Refresh(Collider collider, bool rebuild)
    {
        bool wanted = IsLive(collider) && collider.enabled;
        var entry = collider.Native as ColliderEntry;
        if (!wanted)
        {
            if (entry != null)
            {
                Detach(entry);
            }

            return;
        }

        entry ??= new ColliderEntry { Collider = collider };
        collider.Native = entry;
        var target = BodyFor(collider);
        if (entry.Body == target && !rebuild)
        {
            return;
        }

        if (entry.Body == target && target != null)
        {
            // Same body, new geometry: the contacts carry on. Shapes that come out the same (an
            // object moved under another parent, as every pickup is) are put back, not made again.
            Park(entry, target.Native);
            RemoveFixtures(entry);
            AddFixtures(entry);
            return;
        }

        Detach(entry);
        if (target != null)
        {
            entry.Body = target;
            entry.BodyObject = target.Rigidbody?.Object;
            entry.Id = nextColliderId++;
            target.Colliders.Add(entry);
            AddFixtures(entry);
        }
    }

    private BodyEntry? BodyFor(Collider collider)
    {
        var rb = collider.AttachedBody;
        if (rb != null)
        {
            if (rb.Removed || !rb.Object.InScene)
            {
                return null;
            }

            if (rb.Native is not BodyEntry be)
            {
                be = CreateBody(rb.Object, rb);
                rb.Native = be;
            }

            return be;
        }

        if (!staticBodies.TryGetValue(collider.Object, out var entry))
        {
            entry = CreateBody(collider.Object, null);
            staticBodies[collider.Object] = entry;
        }

        return entry;
    }

    private BodyEntry CreateBody(SceneObject owner, Rigidbody? rb)
    {
        var a = owner.Transform.WorldAffine;
        var position = new Vector2(a.Tx, a.Ty);
        var space = owner.Space;
        Body b;
        BodyEntry entry;
        if (rb?.Kept is BodyEntry { KeptBody: { World: null } kept } old && old.Space == space)
        {
            // The body of its last life: the same as a new one once placed and stilled.
            rb.Kept = null;
            entry = old;
            entry.KeptBody = null;
            entry.HasMove = entry.Moving = entry.Placed = false;
            entry.MoveTarget = entry.MoveFrom = default;
            entry.TrackedColliders = 0;
            entry.OwnTracked = null;
            entry.Colliders.Clear();
            b = kept;
            SpaceOf(space).Add(b);
            b.BodyType = ToAether(rb.bodyType);
            b.SetTransform(ToAether(position), a.Angle * (MathF.PI / 180f));
            b.ResetDynamics();
        }
        else
        {
            entry = new BodyEntry();
            b = SpaceOf(space).CreateBody(ToAether(position), a.Angle * (MathF.PI / 180f), rb == null ? AType.Static : ToAether(rb.bodyType));
        }

        entry.Rigidbody = rb;
        entry.Owner = owner;
        entry.Space = space;
        entry.LastPosition = position;
        entry.LastRotation = entry.AngleOf(a);
        b.Tag = entry;
        entry.Native = b;
        if (rb != null)
        {
            ConfigureBody(b, rb);
        }

        bodies.Add(entry);
        return entry;
    }

    private static void ConfigureBody(Body b, Rigidbody rb)
    {
        b.FixedRotation = true;
        b.IsBullet = false;
        b.SleepingAllowed = !rb.neverSleep;
        b.Awake = true;
        b.LinearDamping = rb.linearDamping;
    }

    private void RemoveBody(BodyEntry entry)
    {
        if (entry.Native != null)
        {
            SpaceOf(entry.Space).Remove(entry.Native);
            if (entry.Rigidbody != null)
            {
                // Out of the world, shapes parked on it: a recycled clone's next life takes it up.
                entry.KeptBody = entry.Native;
                entry.Rigidbody.Kept = entry;
            }

            entry.Native = null;
        }

        bodies.Remove(entry);
        if (entry.Rigidbody == null)
        {
            staticBodies.Remove(entry.Owner);
        }
    }

    private void Detach(ColliderEntry entry)
    {
        var body = entry.Body;
        if (body == null)
        {
            return;
        }

        Park(entry, body.Native);
        RemoveFixtures(entry);
        body.Colliders.Remove(entry);
        entry.Body = null;
        entry.BodyObject = null;
        if (body.Rigidbody == null && body.Colliders.Count == 0)
        {
            RemoveBody(body);
        }
    }

    /// <summary>Keeps the shapes about to come off for the body they are on, so the same
    /// collider in the same place on it takes them up again.</summary>
    private static void Park(ColliderEntry entry, Body? b)
    {
        bool keep = b != null && entry.Collider is CircleCollider or BoxCollider;
        entry.Parked.Clear();
        entry.ParkedOn = keep ? b : null;
        entry.ParkedPlacement = entry.Placement;
        if (keep)
        {
            entry.Parked.AddRange(entry.Fixtures);
        }
    }

    private void RemoveFixtures(ColliderEntry entry)
    {
        var body = entry.Body!;
        points.RemoveAll(entry);
        foreach (var f in entry.Fixtures)
        {
            body.Native?.Remove(f);
        }

        entry.Fixtures.Clear();
        if (entry.Tracked)
        {
            entry.Tracked = false;
            body.TrackedColliders--;
        }
    }

    private void AddFixtures(ColliderEntry entry)
    {
        var body = entry.Body!;
        var b = body.Native!;
        var col = entry.Collider;
        var p = PlacementOf(col, body);
        entry.Placement = p;
        entry.HasLastOwn = false;
        entry.Tracked = col.Object != body.Owner || col.offset != Vector2.Zero;
        if (entry.Tracked)
        {
            body.TrackedColliders++;
            if (col.Object == body.Owner)
            {
                body.OwnTracked = entry;
            }
        }

        float sx = MathF.Abs(p.Scale.X), sy = MathF.Abs(p.Scale.Y);
        float rad = p.Rotation * (MathF.PI / 180f);
        var center = ToAether(p.Offset);
        // A circle is put right to the last bit when it comes back; a box only comes back to the
        // very same place, since its corners would have to be made again anyway.
        bool parked = entry.ParkedOn == b && entry.Parked.Count > 0
            && (col is CircleCollider ? SamePlace(entry.ParkedPlacement, p) : entry.ParkedPlacement == p);
        if (parked)
        {
            foreach (var f in entry.Parked)
            {
                // Measured from where the body stands now, to the last bit, as a new shape would be.
                if (col is CircleCollider c && f.Shape is CircleShape circle)
                {
                    circle.Position = center;
                    circle.Radius = Math.Max(0.001f, c.radius * Math.Max(sx, sy));
                }

                b.Add(f);
                entry.Fixtures.Add(f);
            }
        }

        entry.Parked.Clear();
        entry.ParkedOn = null;
        switch (parked ? null : col)
        {
            case CircleCollider c:
                AddCircle(entry, b, Math.Max(0.001f, c.radius * Math.Max(sx, sy)), center);
                break;
            case BoxCollider box:
                AddBox(entry, b, box.size.X * sx, box.size.Y * sy, center, rad);
                break;
            case CapsuleCollider cap:
                AddCapsule(entry, b, cap, sx, sy, center, rad);
                break;
        }

        entry.Trigger = col.isTrigger;
        foreach (var f in entry.Fixtures)
        {
            // A trigger is a solid shape to the library whose contacts are never solved (see
            // TriggersPassThrough): the library's own sensor test makes garbage on every step
            // of every overlap.
            f.IsSensor = false;
            f.CollisionGroup = (short)Math.Clamp(col.collisionGroup, short.MinValue, short.MaxValue);
            f.CollisionCategories = (nkast.Aether.Physics2D.Dynamics.Category)col.kinds;
            f.CollidesWith = (nkast.Aether.Physics2D.Dynamics.Category)col.touches;
            f.Friction = 0f;
            f.Restitution = col.bounciness;
            f.Tag = entry;
        }

        if (body.Rigidbody != null)
        {
            b.ResetMassData();
            if (body.Rigidbody.mass > 0f && b.BodyType == AType.Dynamic)
            {
                b.Mass = body.Rigidbody.mass;
            }
        }
        else
        {
            // A static body's proxies only move on a transform set.
            b.SetTransform(b.Position, b.Rotation);
        }

        if (body.Space == Space.World)
        {
            foreach (var f in entry.Fixtures)
            {
                points.Add(entry, f);
            }
        }
    }

    private static void AddCircle(ColliderEntry entry, Body b, float radius, AVec center)
    {
        var shape = new CircleShape(radius, 1f) { Position = center };
        entry.Fixtures.Add(b.CreateFixture(shape));
    }

    private static void AddBox(ColliderEntry entry, Body b, float w, float h, AVec center, float angle)
    {
        var verts = PolygonTools.CreateRectangle(Math.Max(0.001f, w / 2f), Math.Max(0.001f, h / 2f), center, angle);
        entry.Fixtures.Add(b.CreateFixture(new PolygonShape(verts, 1f)));
    }

    private static void AddCapsule(ColliderEntry entry, Body b, CapsuleCollider cap, float sx, float sy, AVec center, float angle)
    {
        float w = cap.size.X * sx, h = cap.size.Y * sy;
        bool vertical = cap.direction == CapsuleDirection.Vertical;
        float across = vertical ? w : h;
        float along = vertical ? h : w;
        float r = Math.Max(0.001f, across / 2f);
        float half = (along / 2f) - r;
        if (half <= 0.0005f)
        {
            AddCircle(entry, b, Math.Max(0.001f, Math.Min(w, h) / 2f), center);
            return;
        }

        var axis = vertical ? new AVec(-MathF.Sin(angle), MathF.Cos(angle)) : new AVec(MathF.Cos(angle), MathF.Sin(angle));
        if (vertical)
        {
            AddBox(entry, b, across, half * 2f, center, angle);
        }
        else
        {
            AddBox(entry, b, half * 2f, across, center, angle);
        }

        AddCircle(entry, b, r, center + (axis * half));
        AddCircle(entry, b, r, center - (axis * half));
    }

    /// <summary>The same shape in the same place on its body, but for the rounding of having
    /// been measured from where the body has since moved to.</summary>
    private static bool SamePlace(Placement a, Placement b) =>
        Vector2.DistanceSquared(a.Offset, b.Offset) < 1e-6f && MathF.Abs(a.Rotation - b.Rotation) < 1e-3f
        && Vector2.DistanceSquared(a.Scale, b.Scale) < 1e-8f && a.Mirror == b.Mirror && a.Size0 == b.Size0 && a.Size1 == b.Size1;

    private static Placement PlacementOf(Collider col, BodyEntry body)
    {
        var ca = col.Transform.WorldAffine;
        var world = ca.Apply(new Vector3(col.offset, 0f));
        var ba = body.Owner.Transform.WorldAffine;
        float brot = ba.Angle * (MathF.PI / 180f);
        float c = MathF.Cos(-brot), s = MathF.Sin(-brot);
        float dx = world.X - ba.Tx, dy = world.Y - ba.Ty;
        var rel = new Vector2((c * dx) - (s * dy), (s * dx) + (c * dy));
        var scale = col.Transform.LossyScale;
        var (size0, size1) = SizesOf(col);
        return new Placement(rel, Affine.NormaliseDegrees(ca.Angle - ba.Angle), new Vector2(scale.X, scale.Y), ca.Determinant < 0f, size0, size1);
    }

    private static (float, float) SizesOf(Collider col) => col switch
    {
        CircleCollider cc => (cc.radius, 0f),
        BoxCollider bx => (bx.size.X, bx.size.Y),
        CapsuleCollider cp => (cp.size.X, cp.size.Y),
        _ => (0f, 0f),
    };

    /// <param name="a">The body's own placement, worked out already this step.</param>
    private void RefreshTrackedPlacements(BodyEntry body, in Affine a)
    {
        if (body.TrackedColliders == 1 && body.OwnTracked is { Tracked: true } own && own.Body == body)
        {
            RefreshTrackedPlacement(body, own, a);
            return;
        }

        for (int i = 0; i < body.Colliders.Count; i++)
        {
            var ce = body.Colliders[i];
            if (ce.Tracked)
            {
                RefreshTrackedPlacement(body, ce, a);
            }
        }
    }

    private void RefreshTrackedPlacement(BodyEntry body, ColliderEntry ce, in Affine a)
    {
        var col = ce.Collider;
        if (col.Object == body.Owner)
        {
            var (size0, size1) = SizesOf(col);
            var own = new OwnPlacement(a.M00, a.M10, a.M01, a.M11, col.offset, size0, size1);
            if (ce.HasLastOwn && own == ce.LastOwn)
            {
                return;
            }

            ce.LastOwn = own;
            ce.HasLastOwn = true;
        }

        var p = PlacementOf(col, body);
        if (!Same(p, ce.Placement))
        {
            RemoveFixtures(ce);
            AddFixtures(ce);
        }
    }

    private static bool Same(Placement a, Placement b) =>
        Near(a.Offset, b.Offset) && MathF.Abs(a.Rotation - b.Rotation) < 1e-3f && Near(a.Scale, b.Scale)
        && a.Mirror == b.Mirror && a.Size0 == b.Size0 && a.Size1 == b.Size1;

    private static AType ToAether(BodyType t) => t switch
    {
        BodyType.Kinematic => AType.Kinematic,
        BodyType.Static => AType.Static,
        _ => AType.Dynamic,
    };
}
