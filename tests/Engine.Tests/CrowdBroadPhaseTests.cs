using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Xunit;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace OutpostZ.Engine.Tests;

/// <summary>The crowd broad phase only leaves out lookups that change nothing: a world built on
/// it must step exactly like one built on the library's own broad phase.</summary>
public sealed class CrowdBroadPhaseTests
{
    private static (AWorld World, List<Body> Bodies) Crowd(IBroadPhase broadPhase, int count)
    {
        var world = new AWorld(broadPhase) { Gravity = AVec.Zero };
        var rng = new System.Random(7);
        var bodies = new List<Body>();
        for (int i = 0; i < count; i++)
        {
            var at = new AVec((float)rng.NextDouble() * 3f, (float)rng.NextDouble() * 3f);
            var b = world.CreateBody(at, 0f, i % 9 == 0 ? ABodyType.Static : ABodyType.Dynamic);
            b.SleepingAllowed = false;
            b.FixedRotation = true;
            b.CreateRectangle(0.3f, 0.1f, 1f, AVec.Zero);
            b.CreateCircle(0.09f, 1f, new AVec(-0.15f, 0f));
            b.CreateCircle(0.09f, 1f, new AVec(0.15f, 0f));
            if (i % 7 == 0)
            {
                b.CreateCircle(0.3f, 0f, AVec.Zero).IsSensor = true;
            }

            bodies.Add(b);
        }

        return (world, bodies);
    }

    /// <summary>Everything that can make an old pair new again: a crowd pushing inward, bodies
    /// slipped away without a contact update and sent straight back in the same step, filters
    /// switched off and on, bodies disabled and enabled, a fixture removed and added.</summary>
    private static void Stir(AWorld world, List<Body> bodies, int step)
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
            b.LinearVelocity = toward * 0.6f + new AVec(MathF.Sin(step * 0.3f + i), MathF.Cos(step * 0.2f + i)) * 0.4f;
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
            var last = b.FixtureList[b.FixtureList.Count - 1];
            b.Remove(last);
            b.CreateCircle(0.09f, 1f, new AVec(0.15f, 0f));
        }
    }

    [Fact]
    public void A_crowd_steps_exactly_as_on_the_library_broad_phase()
    {
        var (plain, plainBodies) = Crowd(new DynamicTreeBroadPhase(), 60);
        var (crowd, crowdBodies) = Crowd(new CrowdBroadPhase(), 60);
        int touching = 0;
        for (int step = 0; step < 400; step++)
        {
            Stir(plain, plainBodies, step);
            Stir(crowd, crowdBodies, step);
            plain.Step(1f / 30f);
            crowd.Step(1f / 30f);

            Assert.Equal(plain.ContactCount, crowd.ContactCount);
            for (int i = 0; i < plainBodies.Count; i++)
            {
                Assert.Equal(plainBodies[i].Position, crowdBodies[i].Position);
            }

            touching += plain.ContactList.Count(c => c.IsTouching);
        }

        // The crowd really was dense.
        Assert.True(touching > 400 * 30, $"only {touching} touches");
    }
}
