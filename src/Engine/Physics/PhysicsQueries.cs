using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace OutpostZ.Engine;

public sealed partial class PhysicsWorld
{
    private static readonly Comparison<RaycastHit> ByFraction = static (x, y) => x.Fraction.CompareTo(y.Fraction);

    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly QueryReportFixtureDelegate queryCallback;
    private readonly List<RaycastHit> rayHits = new();
    private readonly List<Fixture> queryFixtures = new();
    private Vector2 rayOrigin;
    private float rayDistance;

    /// <summary>Every collider on the segment from origin along direction for distance, nearest
    /// first, triggers included; colliders containing the origin come first with distance 0.</summary>
    public IReadOnlyList<RaycastHit> RayCast(Vector2 origin, Vector2 direction, float distance, Space space = Space.World)
    {
        var result = new List<RaycastHit>();
        RayCast(origin, direction, distance, result, space);
        return result.Count == 0 ? Array.Empty<RaycastHit>() : result;
    }

    /// <summary>The same as the other form, into <paramref name="results"/> (cleared first), so a
    /// shot that casts every frame needs no new list for it.</summary>
    public void RayCast(Vector2 origin, Vector2 direction, float distance, List<RaycastHit> results, Space space = Space.World)
    {
        results.Clear();
        if (distance <= 0f || direction.LengthSquared() < 1e-12f || !float.IsFinite(distance))
        {
            return;
        }

        var dir = Vector2.Normalize(direction);
        var end = origin + (dir * distance);
        var aw = SpaceOf(space);
        rayHits.Clear();
        rayOrigin = origin;
        rayDistance = distance;

        // The library skips shapes the ray starts inside: those are found by a point test.
        QueryPoint(aw, origin);
        foreach (var f in queryFixtures)
        {
            rayHits.Add(new RaycastHit(((ColliderEntry)f.Tag).Collider, origin, -dir, 0f, 0f));
        }

        if (Vector2.DistanceSquared(origin, end) > 1e-12f)
        {
            aw.RayCast(rayCallback, ToAether(origin), ToAether(end));
        }

        // Nearest first, one hit a collider (a capsule has three fixtures).
        rayHits.Sort(ByFraction);
        foreach (var h in rayHits)
        {
            bool seen = false;
            foreach (var r in results)
            {
                if (r.Collider == h.Collider)
                {
                    seen = true;
                    break;
                }
            }

            if (!seen)
            {
                results.Add(h);
            }
        }

        rayHits.Clear();
    }

    /// <summary>The first enabled world-space collider containing the point that
    /// <paramref name="accept"/> takes, or null. Made for questions asked by the thousand a
    /// frame: it looks only at the shapes near the point, allocates nothing, and meets the
    /// colliders in an order of its own (fixed for the same run, unlike <see cref="OverlapPoint(Vector2, Space)"/>'s).</summary>
    public Collider? FirstAt(Vector2 point, Func<Collider, bool> accept)
    {
        if (pointsBehind)
        {
            // Once a step, and only for what can have moved: the shapes' boxes are the step's own.
            pointsBehind = false;
            foreach (var e in bodies)
            {
                if (e.Space == Space.World && (e.Placed || e.Native!.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static))
                {
                    e.Placed = false;
                    points.Refresh(e);
                }
            }
        }

        return float.IsFinite(point.X) && float.IsFinite(point.Y) ? points.First(point, accept) : null;
    }

    /// <summary>Every enabled collider containing the point, the one switched on last first.</summary>
    public IReadOnlyList<Collider> OverlapPoint(Vector2 point, Space space = Space.World)
    {
        var result = new List<Collider>();
        OverlapPoint(point, result, space);
        return result.Count == 0 ? Array.Empty<Collider>() : result;
    }

    /// <summary>Every enabled collider containing the point, into <paramref name="results"/>
    /// (cleared first): the same as the other form without a new list for each query. The one
    /// switched on last comes first, so where a caller settles a tie by order, a panel opened
    /// over another wins.</summary>
    public void OverlapPoint(Vector2 point, List<Collider> results, Space space = Space.World)
    {
        results.Clear();
        QueryPoint(SpaceOf(space), point);
        foreach (var f in queryFixtures)
        {
            var c = ((ColliderEntry)f.Tag).Collider;
            if (!results.Contains(c))
            {
                // Newest first: a short insertion, the lists being a few colliders long.
                int id = ((ColliderEntry)f.Tag).Id;
                int at = results.Count;
                while (at > 0 && ((ColliderEntry)results[at - 1].Native!).Id < id)
                {
                    at--;
                }

                results.Insert(at, c);
            }
        }

        queryFixtures.Clear();
    }

    private void QueryPoint(nkast.Aether.Physics2D.Dynamics.World aw, Vector2 point)
    {
        queryFixtures.Clear();
        rayOrigin = point;
        var aabb = new AABB(new AVec(point.X - 0.001f, point.Y - 0.001f), new AVec(point.X + 0.001f, point.Y + 0.001f));
        aw.QueryAABB(queryCallback, ref aabb);
    }

    private bool OnQueryFixture(Fixture f)
    {
        var p = ToAether(rayOrigin);
        if (f.Tag is ColliderEntry && f.TestPoint(ref p) && !queryFixtures.Contains(f))
        {
            queryFixtures.Add(f);
        }

        return true;
    }

    private float OnRayFixture(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is ColliderEntry ce)
        {
            rayHits.Add(new RaycastHit(ce.Collider, ToNum(point), ToNum(normal), fraction * rayDistance, fraction));
        }

        // 1 = keep going: we want every collider on the segment, not only the nearest.
        return 1f;
    }
}
