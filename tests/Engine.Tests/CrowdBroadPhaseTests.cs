/*
 * Checks CrowdBroadPhase, plugged into an Aether world, against answers worked out by looking at
 * each fixture or pair in turn. Two tests build the same seeded room with Crowd, then on each step
 * call Stir to disturb it, advance the world and compare: one sets contacts against overlapping
 * shape boxes, the other sets box queries and ray casts against a scan of the fixtures. Fixtures,
 * BoxOf and ShouldCollide supply the expected side. The last test uses a plain row of circles to
 * check how a ray cast obeys its callback's return value.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Xunit;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace OutpostZ.Engine.Tests;

/// <summary>The crowd broad phase against brute force: whatever the crowd does, no pair whose
/// shapes' boxes overlap is left without its contact, and queries and ray casts find every
/// fixture they should.</summary>
public sealed class CrowdBroadPhaseTests
{
    /// <summary>Round bodies packed in a room of long walls (boxes in the list every question
    /// reads), middle-sized crates (boxes in every cell they cover) and a few big round bodies
    /// that move, some with a sensor around them.</summary>
    private static (AWorld World, List<Body> Bodies) Crowd(int count)
    {
        var world = new AWorld(new CrowdBroadPhase()) { Gravity = AVec.Zero };
        var walls = world.CreateBody(AVec.Zero, 0f, ABodyType.Static);
        walls.CreateRectangle(40f, 0.4f, 1f, new AVec(1.5f, -1.5f));
        walls.CreateRectangle(40f, 0.4f, 1f, new AVec(1.5f, 4.5f));
        walls.CreateRectangle(0.4f, 40f, 1f, new AVec(-1.5f, 1.5f));
        walls.CreateRectangle(0.4f, 40f, 1f, new AVec(4.5f, 1.5f));
        var rng = new System.Random(7);
        var bodies = new List<Body>();
        for (int i = 0; i < count; i++)
        {
            var at = new AVec((float)rng.NextDouble() * 3f, (float)rng.NextDouble() * 3f);
            // Index 0, 9, 18 and so on are static. Of these the even ones become crates, so 0, 18,
            // 36, 54 and 72 out of 80; an odd one such as 63 falls through to the circles, and is
            // a big one because 63 % 10 is 3.
            var type = i % 9 == 0 ? ABodyType.Static : ABodyType.Dynamic;
            var b = world.CreateBody(at, 0f, type);
            b.SleepingAllowed = false;
            b.FixedRotation = true;
            if (type == ABodyType.Static && i % 2 == 0)
            {
                b.CreateRectangle(1.1f, 0.8f, 1f, AVec.Zero);
            }
            else if (i % 10 == 3)
            {
                b.CreateCircle(0.45f, 1f, AVec.Zero);
            }
            else
            {
                b.CreateCircle(0.12f, 1f, AVec.Zero);
            }

            if (i % 7 == 0)
            {
                // The sensor is a second fixture on the same body, so it sits last in FixtureList,
                // and it needs contacts like the solid ones.
                b.CreateCircle(0.3f, 0f, AVec.Zero).IsSensor = true;
            }

            bodies.Add(b);
        }

        return (world, bodies);
    }

    /// <summary>Everything that can make an old pair new again: a crowd pushing inward, bodies
    /// slipped away without a contact update and sent straight back in the same step, filters
    /// switched off and on, bodies disabled and enabled, a fixture removed and added.</summary>
    private static void Stir(List<Body> bodies, int step)
    {
        var centre = new AVec(1.5f, 1.5f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.BodyType != ABodyType.Dynamic || !b.Enabled)
            {
                continue;
            }

            var toward = centre - b.Position;
            b.LinearVelocity = (toward * 0.6f) + (new AVec(MathF.Sin((step * 0.3f) + i), MathF.Cos((step * 0.2f) + i)) * 0.8f);
            // About one body in 23 is picked per step. It is moved 0.45 to the right without
            // updating contacts, then its velocity of -13.5 covers -13.5 / 30 = -0.45 in the
            // coming step, so it ends about where it began unless something stops it. This only
            // cancels out with steps of 1/30 s.
            if ((step + i) % 23 == 0)
            {
                var away = b.Position + new AVec(0.45f, 0f);
                b.SetTransformIgnoreContacts(ref away, 0f);
                b.LinearVelocity = new AVec(-0.45f * 30f, 0f);
            }
        }

        var f = bodies[(step * 5) % bodies.Count].FixtureList[0];
        f.CollidesWith = step % 2 == 0 ? Category.None : Category.All;
        if (step % 11 == 0)
        {
            var b = bodies[(step * 3) % bodies.Count];
            b.Enabled = !b.Enabled;
        }

        if (step % 13 == 0)
        {
            var b = bodies[(step * 7) % bodies.Count];
            // One fixture goes and one comes, so the body does not run out of fixtures and
            // FixtureList[0] above stays valid.
            var last = b.FixtureList[b.FixtureList.Count - 1];
            b.Remove(last);
            b.CreateCircle(0.12f, 1f, AVec.Zero);
        }
    }

    private static List<Fixture> Fixtures(AWorld world) =>
        world.BodyList.Where(b => b.Enabled).SelectMany(b => b.FixtureList).ToList();

    private static bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Body == b.Body || (a.Body.BodyType != ABodyType.Dynamic && b.Body.BodyType != ABodyType.Dynamic))
        {
            return false;
        }

        // A shared non-zero group settles the matter before the categories are looked at: positive
        // collides, negative does not. Otherwise both masks must accept the other side, so one
        // fixture set to Category.None is enough to refuse the pair.
        if (a.CollisionGroup == b.CollisionGroup && a.CollisionGroup != 0)
        {
            return a.CollisionGroup > 0;
        }

        return (a.CollisionCategories & b.CollidesWith) != 0 && (b.CollisionCategories & a.CollidesWith) != 0;
    }

    /// <summary>The shape's box where its body stands now (the fixture's own copy can be stale).</summary>
    private static AABB BoxOf(Fixture f)
    {
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out var box, ref xf, 0);
        return box;
    }

    [Fact]
    public void Every_pair_whose_shapes_boxes_overlap_has_its_contact_after_each_step()
    {
        var (world, bodies) = Crowd(80);
        int touching = 0, required = 0;
        for (int step = 0; step < 300; step++)
        {
            Stir(bodies, step);
            world.Step(1f / 30f);

            var contacts = new HashSet<(Fixture, Fixture)>();
            foreach (var c in world.ContactList)
            {
                // Stored both ways round, since a contact's A and B need not follow the order of
                // the list walked below.
                contacts.Add((c.FixtureA, c.FixtureB));
                contacts.Add((c.FixtureB, c.FixtureA));
                touching += c.IsTouching ? 1 : 0;
            }

            var all = Fixtures(world);
            for (int i = 0; i < all.Count; i++)
            {
                var boxA = BoxOf(all[i]);
                for (int j = i + 1; j < all.Count; j++)
                {
                    var boxB = BoxOf(all[j]);
                    // Only a missing contact fails. Boxes may overlap while the shapes do not, so
                    // the contact need not be touching, and extra contacts for pairs a little
                    // apart are accepted.
                    if (ShouldCollide(all[i], all[j]) && AABB.TestOverlap(ref boxA, ref boxB))
                    {
                        required++;
                        
                        Assert.True(contacts.Contains((all[i], all[j])), $"step {step}: no contact for an overlapping pair");
                    }
                }
            }
        }

        // The crowd really was dense.
        Assert.True(touching > 300 * 40, $"only {touching} touches");
        // Both floors are 12,000, an average of 40 per step, so the pair check cannot pass merely
        // because little overlapped.
        Assert.True(required > 300 * 40, $"only {required} overlaps");
    }

    [Fact]
    public void Queries_and_ray_casts_find_what_brute_force_finds()
    {
        var (world, bodies) = Crowd(80);
        var broadPhase = world.ContactManager.BroadPhase;
        var rng = new System.Random(11);
        for (int step = 0; step < 120; step++)
        {
            Stir(bodies, step);
            world.Step(1f / 30f);
            var all = Fixtures(world);

            for (int q = 0; q < 10; q++)
            {
                var lower = new AVec(((float)rng.NextDouble() * 8f) - 2.5f, ((float)rng.NextDouble() * 8f) - 2.5f);
                // By q % 3 the box is nearly a point, about a body's size, or wider than the
                // room's inside of 5.6; its height is half its width.
                float size = q % 3 == 0 ? 0.002f : q % 3 == 1 ? 0.7f : 6f;
                var box = new AABB(lower, lower + new AVec(size, size * 0.5f));
                var found = new HashSet<Fixture>();
                // Add returns false for a fixture already in the set; the || true keeps the query
                // running regardless, because returning false would end it.
                world.QueryAABB(f => found.Add(f) || true, ref box);
                var expected = all.Where(f =>
                {
                    // The query answers from the fattened boxes kept by the broad phase, so the
                    // expected set tests those rather than the tight boxes of BoxOf.
                    broadPhase.GetFatAABB(f.Proxies[0].ProxyId, out var fat);
                    return AABB.TestOverlap(ref fat, ref box);
                });
                Assert.True(found.SetEquals(expected), $"step {step}: query {q} differs");
            }

            for (int r = 0; r < 10; r++)
            {
                var from = new AVec(((float)rng.NextDouble() * 8f) - 2.5f, ((float)rng.NextDouble() * 8f) - 2.5f);
                // Rays 0, 4 and 8 run straight up, with an x component of exactly zero.
                var along = r % 4 == 0 ? new AVec(0f, 3f) : new AVec(((float)rng.NextDouble() * 10f) - 5f, ((float)rng.NextDouble() * 10f) - 5f);
                var to = from + along;
                var hit = new HashSet<Fixture>();
                world.RayCast((f, _, _, _) =>
                {
                    hit.Add(f);
                    return 1f;
                }, from, to);
                var input = new RayCastInput { Point1 = from, Point2 = to, MaxFraction = 1f };
                var expected = all.Where(f => f.RayCast(out _, ref input, 0));
                Assert.True(hit.SetEquals(expected), $"step {step}: ray {r} differs");
            }
        }
    }

    [Fact]
    public void A_ray_stops_where_the_callback_clips_it()
    {
        var world = new AWorld(new CrowdBroadPhase()) { Gravity = AVec.Zero };
        for (int i = 0; i < 20; i++)
        {
            world.CreateBody(new AVec(i * 0.7f, 0f), 0f, ABodyType.Static).CreateCircle(0.2f, 1f, AVec.Zero);
        }

        world.Step(1f / 30f);
        var met = new List<float>();

        // Clipping at each hit, as a "nearest only" cast does, leaves the nearest one last.
        world.RayCast((_, _, _, fraction) =>
        {
            met.Add(fraction);
            return fraction;
        }, new AVec(-1f, 0f), new AVec(20f, 0f));
        // The first circle is centred at 0 with radius 0.2, so the ray from -1 enters it at -0.2:
        // 0.8 along a length of 21. Min is used since fixtures need not be met nearest first.
        Assert.Equal(0.8f / 21f, met.Min(), 4);
        Assert.True(met.Count < 4, $"{met.Count} fixtures met after the nearest");

        met.Clear();
        world.RayCast((_, _, _, fraction) =>
        {
            met.Add(fraction);
            // Zero ends the cast at once, so one hit is reported, whichever fixture came first.
            return 0f;
        }, new AVec(-1f, 0f), new AVec(20f, 0f));
        Assert.Single(met);
    }
}
