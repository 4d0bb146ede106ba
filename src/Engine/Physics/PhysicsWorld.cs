using System.Numerics;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace OutpostZ.Engine;

/// <summary>The adapter over the physics library: two spaces (world and interface), zero
/// gravity, contacts raised after each step.</summary>
public sealed partial class PhysicsWorld
{
    private readonly World world;
    private readonly AetherWorld[] spaces;
    private readonly List<BodyEntry> bodies = new();
    private readonly PointGrid points = new();
    private bool pointsBehind;

    static PhysicsWorld()
    {
        // Continuous collision made a dense crowd ten times slower; game speeds stay below a
        // body's radius per step instead.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld(World world)
    {
        this.world = world;
        preSolve = OnTouching;
        spaces = new[] { NewSpace(), NewSpace() };
        rayCallback = OnRayFixture;
        queryCallback = OnQueryFixture;
    }

    private AetherWorld NewSpace()
    {
        var space = new AetherWorld(new CrowdBroadPhase()) { Gravity = AVec.Zero };
        space.ContactManager.PreSolve = preSolve;
        return space;
    }

    private readonly nkast.Aether.Physics2D.Dynamics.PreSolveDelegate preSolve;

    /// <summary>Called by the library for each touching contact it updates, before solving.
    /// A contact with a trigger touches but pushes nothing; the library enables every contact
    /// afresh before it is solved, so this runs on each step. The touching contacts are noted
    /// in the library's own order, so the contact events need not walk every contact.</summary>
    private void OnTouching(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold _)
    {
        if (contact.FixtureA.Tag is ColliderEntry { Trigger: true } || contact.FixtureB.Tag is ColliderEntry { Trigger: true })
        {
            contact.Enabled = false;
        }

        touchedThisStep.Add(contact);
    }

    private AetherWorld SpaceOf(Space s) => spaces[(int)s];

    /// <summary>Runs one step of 1/30 s and then raises enter/stay/exit contact callbacks.</summary>
    public void Step()
    {
        PushTransforms();
        touchedThisStep.Clear();
        spaces[0].Step(World.DeltaTime);
        spaces[1].Step(World.DeltaTime);
        pointsBehind = true;
        PullTransforms();
        CollectContacts();
        RaiseContacts();
    }

    internal Vector2 GetVelocity(Rigidbody body) =>
        body.Native is BodyEntry { Native: { } b } ? ToNum(b.LinearVelocity) : Vector2.Zero;

    internal void SetVelocity(Rigidbody body, Vector2 v)
    {
        if (body.Native is BodyEntry { Native: { } b } && b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static)
        {
            b.LinearVelocity = ToAether(v);
        }
    }

    /// <summary>Moves the body to the target during the next step (colliding on the way).
    /// Without a live body the transform is simply placed.</summary>
    internal void MovePosition(Rigidbody body, Vector2 target)
    {
        if (body.Native is BodyEntry entry && entry.Native != null && body.bodyType != BodyType.Static)
        {
            entry.HasMove = true;
            entry.MoveTarget = target;
            var at = body.Transform.Position;
            entry.MoveFrom = new Vector2(at.X, at.Y);
            return;
        }

        body.Transform.Position = new Vector3(target, body.Transform.Position.Z);
    }

    internal void AddForce(Rigidbody body, Vector2 force)
    {
        if (body.Native is BodyEntry { Native: { } b } && body.bodyType == BodyType.Dynamic)
        {
            b.ApplyForce(ToAether(force));
        }
    }

    private void PushTransforms()
    {
        allAwake = true;
        foreach (var e in bodies)
        {
            var b = e.Native!;
            if (!b.Awake && b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static)
            {
                allAwake = false;
            }

            var a = e.Owner.Transform.WorldAffine;
            var pos = new Vector2(a.Tx, a.Ty);
            float rot = e.AngleOf(a);
            if (!Near(pos, e.LastPosition) || MathF.Abs(rot - e.LastRotation) > 1e-4f)
            {
                b.SetTransform(ToAether(pos), rot * (MathF.PI / 180f));
                e.Placed = true;
                e.LastPosition = pos;
                e.LastRotation = rot;
            }

            if (e.TrackedColliders > 0)
            {
                RefreshTrackedPlacements(e, a);
            }

            if (e.Rigidbody == null || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static)
            {
                continue;
            }

            if (e.HasMove && !Near(pos, e.MoveFrom))
            {
                e.HasMove = false;
            }

            if (e.HasMove)
            {
                b.LinearVelocity = ToAether((e.MoveTarget - pos) / World.DeltaTime);
                b.LinearDamping = 0f;
                e.Moving = true;
                e.HasMove = false;
            }
            else
            {
                b.LinearDamping = e.Rigidbody.linearDamping;
            }
        }
    }

    private void PullTransforms()
    {
        foreach (var e in bodies)
        {
            var b = e.Native!;
            if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static)
            {
                continue;
            }

            var p = ToNum(b.Position);
            if (e.Moving)
            {
                b.LinearVelocity = AVec.Zero;
                e.Moving = false;
            }

            if (Near(p, e.LastPosition))
            {
                continue;
            }

            var t = e.Owner.Transform;
            if (t.Parent == null)
            {
                t.LocalPosition = new Vector3(p, t.LocalPosition.Z);
            }
            else
            {
                t.Position = new Vector3(p, t.Position.Z);
            }

            e.LastPosition = p;
        }
    }

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Y - b.Y) < 1e-5f;

    internal static AVec ToAether(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 ToNum(AVec v) => new(v.X, v.Y);
}
