/*
 * Forty moving bodies share one world, and after a step the test may change one of them before
 * asking the same points two ways: OverlapPoint filtered by a predicate, and FirstAt given that
 * predicate. The change comes between the step and the questions, so both answers are taken while
 * the world holds something not yet stepped. One seeded generator feeds the setup, the changes and
 * the probe points, so an added or reordered draw alters what follows it.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

/// <summary>The first-at-a-point question answers as the full point query does, whatever has
/// moved, changed or left since the last step.</summary>
public sealed class PointQueryTests
{
    private sealed class Wanderer : Component
    {
        public Vector2 step;

        public override void Update()
        {
            var rb = Object.GetComponent<Rigidbody>()!;
            if (rb.Type == BodyType.Static)
            {
                return;
            }

            // Bounces about a 4 × 4 room so the crowd keeps crossing cells.
            var p = Transform.Position2;
            // Each axis turns back before the move is made: at X = 1.97 with a step of 0.05 the
            // sum 2.02 is past 2, so the step becomes -0.05 and the target 1.92.
            if (MathF.Abs(p.X + step.X) > 2f)
            {
                step.X = -step.X;
            }

            if (MathF.Abs(p.Y + step.Y) > 2f)
            {
                step.Y = -step.Y;
            }

            rb.MovePosition(p + step);
        }
    }

    [Fact]
    public void First_at_a_point_agrees_with_the_full_query_through_moves_teleports_switches_and_leaving()
    {
        var w = Fixtures.NewWorld();
        var rng = new System.Random(7);
        float R(float a, float b) => a + ((float)rng.NextDouble() * (b - a));
        var crowd = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            Collider shape = (i % 3) switch
            {
                0 => new CircleCollider { radius = R(0.05f, 0.3f) },
                1 => new BoxCollider { size = new Vector2(R(0.1f, 0.6f), R(0.1f, 0.6f)), isTrigger = i % 2 == 0 },
                _ => new CapsuleCollider { size = new Vector2(0.2f, 0.6f) },
            };
            crowd.Add(Fixtures.Make(w, i % 2 == 0 ? "Even" : "Odd", new Vector2(R(-2, 2), R(-2, 2)), new Rigidbody(), shape, new Wanderer { step = new Vector2(R(-0.08f, 0.08f), R(-0.08f, 0.08f)) }));
        }

        Fixtures.Make(w, "Wall", new Vector2(0, 2.2f), new BoxCollider { size = new Vector2(5f, 0.3f) });
        Fixtures.Make(w, "Field", Vector2.Zero, new BoxCollider { size = new Vector2(100f, 100f), isTrigger = true });
        var button = Fixtures.Make(w, "Button", Vector2.Zero, new BoxCollider());
        button.Space = Space.Interface;

        Func<Collider, bool> any = static _ => true;
        Func<Collider, bool> even = static c => c.Object.Name == "Even";
        Func<Collider, bool> solid = static c => !c.isTrigger && c.Object.Name != "Field";
        for (int frame = 0; frame < 120; frame++)
        {
            w.Step();
            // Slots are walked modulo 40 and changes modulo 6, so over 120 frames each even slot
            // is teleported once and has its body type switched once, and each odd slot has its
            // collider toggled once. Changing either number shifts that pairing.
            var s = crowd[frame % crowd.Count];
            switch (frame % 6)
            {
                case 0:
                    // A teleport shows in the query only after the next step, in both.
                    s.Transform.Position = new Vector3(R(-2, 2), R(-2, 2), 0f);
                    break;
                case 1:
                    s.GetComponent<Collider>()!.Enabled = !s.GetComponent<Collider>()!.Enabled;
                    break;
                case 2:
                    var rb = s.GetComponent<Rigidbody>()!;
                    rb.Type = rb.Type == BodyType.Static ? BodyType.Dynamic : BodyType.Static;
                    break;
                case 3 when frame % 24 == 3:
                    w.Destroy(s);
                    // The slot is refilled at once, so later frames do not pick a destroyed
                    // object.
                    crowd[frame % crowd.Count] = Fixtures.Make(w, "Odd", new Vector2(R(-2, 2), R(-2, 2)), new Rigidbody(), new CircleCollider { radius = 0.2f }, new Wanderer { step = new Vector2(0.05f, -0.03f) });
                    break;
            }

            for (int k = 0; k < 60; k++)
            {
                var p = new Vector2(R(-2.5f, 2.5f), R(-2.5f, 2.5f));
                foreach (var accept in new[] { any, even, solid })
                {
                    var all = w.Physics.OverlapPoint(p).Where(accept).ToList();
                    var first = w.Physics.FirstAt(p, accept);
                    if (all.Count == 0)
                    {
                        Assert.Null(first);
                    }
                    else
                    {
                        // Membership is the rule, not a place in the list: FirstAt may return
                        // whichever accepted collider it finds, but null fails here.
                        Assert.Contains(first, all);
                    }
                }
            }
        }

        // The predicate accepts everything, so the null must come from the NaN coordinate.
        Assert.Null(w.Physics.FirstAt(new Vector2(float.NaN, 0f), any));
        Assert.Equal("Field", w.Physics.FirstAt(new Vector2(40f, -40f), any)?.Object.Name);
    }
}
