/*
 * Checks the physics of a World through what components hear and where objects end up. A test
 * builds objects with Fixtures, changes them, calls Step, and then reads positions, queries or a
 * journal. Recorder components write each contact as "tag.Event:Other" into a list that several of
 * them can share, so the order between listeners shows as well. Changes to objects reach contacts
 * only when the world steps, so each expectation is tied to a number of steps. The distances are
 * chosen so that touching or missing can be worked out by hand.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

public sealed class PhysicsTests
{
    /// <summary>
    /// Walks its object by asking for a move of one step on each Update. It needs a Rigidbody on
    /// the same object, since the lookup is not checked for null.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vector2 step;

        /// <summary>
        /// The target is measured from the position at this moment, so a later teleport leaves the
        /// request pointing near the old place.
        /// </summary>
        public override void Update() => GetComponent().MovePosition(Transform.Position2 + step);

        private Rigidbody GetComponent() => Object.GetComponent<Rigidbody>()!;
    }

    /// <summary>
    /// Of a placement and a move request, the later one wins.
    /// </summary>
    [Fact]
    public void A_direct_placement_after_a_move_was_asked_for_wins_and_a_move_asked_after_it_still_runs()
    {
        var w = Fixtures.NewWorld();
        var mover = new Mover { step = new Vector2(0.1f, 0) };
        var walker = Fixtures.Make(w, "Walker", Vector2.Zero, new Rigidbody(), new CircleCollider { radius = 0.25f }, mover);
        w.Step(3);

        // The mover has asked for this step from the old place; the teleport must not be dragged back.
        walker.Transform.Position = new Vector3(10f, 5f, 0f);
        w.Step(1);
        // The old request aimed a few tenths from the origin. Ending at 10, and not 10.1 either,
        // shows that it was dropped and that the mover's next request has not run yet.
        Assert.Equal(10f, walker.Transform.Position.X, 3);
        Assert.Equal(5f, walker.Transform.Position.Y, 3);

        walker.Transform.Position = new Vector3(-4f, 0f, 0f);
        // This request comes after the placement, so it must survive it: the body ends at -3, not
        // at -4.
        walker.GetComponent<Rigidbody>()!.MovePosition(new Vector2(-3f, 0f));
        w.Step(1);
        Assert.Equal(-3f, walker.Transform.Position.X, 3);
    }

    /// <summary>
    /// Unhindered, 40 steps of 0.1 would carry the walker to about 4, well past the wall. It should
    /// meet the face with its centre near 1.25, after some 13 steps, which leaves about 27 steps of
    /// touching and explains the range of 20 to 30 stays.
    /// </summary>
    [Fact]
    public void Dynamic_body_is_blocked_by_a_static_wall_and_reports_collision_enter_stay_exit()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var mover = new Mover { step = new Vector2(0.1f, 0) };
        var walker = Fixtures.Make(w, "Walker", Vector2.Zero, new Rigidbody(), new CircleCollider { radius = 0.25f }, mover, new Recorder { contactsOnly = true, journal = journal, tag = "walker" });
        // The wall has no Rigidbody, so it is fixed, yet its listener must hear the same contacts
        // as the walker's.
        var wall = Fixtures.Make(w, "Walls", new Vector2(2, 0), new BoxCollider { size = new Vector2(1, 4) }, new Recorder { contactsOnly = true, journal = journal, tag = "wall" });

        w.Step(40);
        float x = walker.Transform.Position.X;
        Assert.InRange(x, 1.1f, 1.3f); // wall face at 1.5, radius 0.25
        Assert.Equal(1, journal.Count(e => e == "walker.CollisionEnter:Walls"));
        Assert.Equal(1, journal.Count(e => e == "wall.CollisionEnter:Walker"));
        int stays = journal.Count(e => e == "walker.CollisionStay:Walls");
        Assert.InRange(stays, 20, 30); // once every step while touching

        // Turning round breaks the contact. Exactly one exit per side shows that the pair did not
        // flicker while the walker was pushing.
        mover.step = new Vector2(-0.1f, 0);
        w.Step(5);
        Assert.Equal(1, journal.Count(e => e == "walker.CollisionExit:Walls"));
        Assert.Equal(1, journal.Count(e => e == "wall.CollisionExit:Walker"));
        Assert.True(walker.Transform.Position.X < x);
        Assert.Equal(Vector2.Zero, walker.GetComponent<Rigidbody>()!.Velocity); // a move lasts one step
        Assert.Equal(2f, wall.Transform.Position.X);
    }

    /// <summary>
    /// Stays must not depend on the body being awake. The circle reaches to 1.55 and the wall
    /// begins at 1.5, so they touch from the start without any push.
    /// </summary>
    [Fact]
    public void A_body_asleep_against_a_wall_still_stays_in_contact_every_step()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var body = new Rigidbody { neverSleep = false };
        var sleeper = Fixtures.Make(w, "Sleeper", new Vector2(1.2f, 0), body, new CircleCollider { radius = 0.35f }, new Recorder { contactsOnly = true, journal = journal, tag = "sleeper" });
        Fixtures.Make(w, "Walls", new Vector2(2, 0), new BoxCollider { size = new Vector2(1, 4) });

        w.Step(60);
        // Guards the test itself: were the body still awake, the count below would prove nothing
        // about sleeping contacts.
        Assert.False(((BodyEntry)body.Native!).Native!.Awake);
        int before = journal.Count(e => e == "sleeper.CollisionStay:Walls");
        w.Step(10);
        // Exactly one stay per step is wanted, so neither a gap nor a double report passes.
        Assert.Equal(before + 10, journal.Count(e => e == "sleeper.CollisionStay:Walls"));
        Assert.DoesNotContain("sleeper.CollisionExit:Walls", journal);
    }

    /// <summary>
    /// The body's near edge is at 0.75, so a zone of radius 0.5 misses it and one of radius 1
    /// reaches it. Switching a touching zone off and on between steps counts as a new contact:
    /// exit, enter, stay. If it was already off there is no exit to give. A destroyed body still
    /// gets its stay in that step, and the exit follows in the next.
    /// </summary>
    [Fact]
    public void Trigger_contacts_follow_enable_radius_and_activation()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var zone = new CircleCollider { isTrigger = true, radius = 0.5f };
        var zoneObj = Fixtures.Make(w, "Zone", Vector2.Zero, zone, new Recorder { contactsOnly = true, journal = journal, tag = "zone" });
        var body = Fixtures.Make(w, "Body", new Vector2(1f, 0), new Rigidbody(), new CircleCollider { radius = 0.25f });

        // (action, expected new journal entries after one step). A pair that starts touching
        // gets its stay on the same step, after the enter; one step of touch is enough.
        var cases = new (Action Act, string[] Expected)[]
        {
            (() => { }, Array.Empty<string>()),
            (() => zone.Radius = 1f, new[] { "zone.TriggerEnter:Body", "zone.TriggerStay:Body" }),
            (() => { }, new[] { "zone.TriggerStay:Body" }),
            (() => zone.Enabled = false, new[] { "zone.TriggerExit:Body" }),
            (() => { }, Array.Empty<string>()),
            (() => { zone.Enabled = false; zone.Enabled = true; }, new[] { "zone.TriggerEnter:Body", "zone.TriggerStay:Body" }),
            (() => { zone.Enabled = false; zone.Enabled = true; }, new[] { "zone.TriggerExit:Body", "zone.TriggerEnter:Body", "zone.TriggerStay:Body" }),
            (() => body.Transform.Position = new Vector3(5, 0, 0), new[] { "zone.TriggerExit:Body" }),
            (() => body.Transform.Position = new Vector3(0.5f, 0, 0), new[] { "zone.TriggerEnter:Body", "zone.TriggerStay:Body" }),
            (() => body.SetActive(false), new[] { "zone.TriggerExit:Body" }),
            (() => body.SetActive(true), new[] { "zone.TriggerEnter:Body", "zone.TriggerStay:Body" }),
            (() => w.Destroy(body), new[] { "zone.TriggerStay:Body" }),
            (() => { }, new[] { "zone.TriggerExit:Body" }),
        };

        // Settles the new objects before the first case. From there the cases form a chain, each
        // starting from the state the one before left, so they cannot be reordered or run alone.
        w.Step();
        for (int i = 0; i < cases.Length; i++)
        {
            journal.Clear();
            cases[i].Act();
            w.Step();
            // Compares the whole journal in order, so an extra or misplaced event fails as surely
            // as a missing one.
            Assert.True(cases[i].Expected.SequenceEqual(journal), $"case {i}: got [{string.Join(", ", journal)}]");
        }

        // The zone must outlive the cases, which shows that the last exit came from the body's
        // destruction and not from its own.
        Assert.True(World.Exists(zoneObj));
    }

    /// <summary>
    /// The body object has no collider of its own, so what it hears comes through the hand. For
    /// each event the hand's object is told first and the body's object second, and all enters come
    /// before the stays.
    /// </summary>
    [Fact]
    public void Contacts_reach_the_body_object_when_the_collider_sits_on_a_child()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var zombie = Fixtures.Make(w, "Monster", Vector2.Zero, new Rigidbody(), new Recorder { contactsOnly = true, journal = journal, tag = "body" });
        var hand = w.CreateObject("Hand", zombie.Transform);
        hand.Transform.LocalPosition = new Vector3(1, 0, 0);
        hand.AddComponent(new CircleCollider { isTrigger = true, radius = 0.2f });
        hand.AddComponent(new Recorder { contactsOnly = true, journal = journal, tag = "hand" });
        Fixtures.Make(w, "Player", new Vector2(1.1f, 0), new Rigidbody { bodyType = BodyType.Kinematic }, new CircleCollider { radius = 0.2f });

        w.Step();
        Assert.Equal(new[] { "hand.TriggerEnter:Player", "body.TriggerEnter:Player", "hand.TriggerStay:Player", "body.TriggerStay:Player" }, journal);

        // The hand moves with its body.
        journal.Clear();
        // The hand's local offset of 1 puts it at -2, far from the player at 1.1, although only
        // the parent was moved.
        zombie.Transform.Position = new Vector3(-3, 0, 0);
        w.Step();
        Assert.Equal(new[] { "hand.TriggerExit:Player", "body.TriggerExit:Player" }, journal);

        // Switched off and on again, as a hit box is with every blow: it meets what is there,
        // and where it has been moved while off, not where it was.
        zombie.Transform.Position = Vector3.Zero;
        hand.SetActive(false);
        w.Step();
        journal.Clear();
        hand.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "hand.TriggerEnter:Player", "body.TriggerEnter:Player", "hand.TriggerStay:Player", "body.TriggerStay:Player" }, journal);
        // Queries must find the hand again too, not just the contacts.
        Assert.Contains(w.Physics.OverlapPoint(new Vector2(1f, 0f)), c => c.Object == hand);

        hand.SetActive(false);
        // The hand moves to the other side while off. Finding it at 1 afterwards would mean its
        // shape had kept the old place.
        hand.Transform.LocalPosition = new Vector3(-1, 0, 0);
        hand.SetActive(true);
        w.Step();
        Assert.DoesNotContain(w.Physics.OverlapPoint(new Vector2(1f, 0f)), c => c.Object == hand);
        Assert.Contains(w.Physics.OverlapPoint(new Vector2(-1f, 0f)), c => c.Object == hand);
    }

    /// <summary>Hears of its first stay by giving the other object a listener of its own.</summary>
    private sealed class Greeter : Component
    {
        public Component? gift;

        /// <summary>
        /// Adds a component to the other object while the contacts of that same pair are being
        /// delivered, which the dispatch has to withstand.
        /// </summary>
        public override void OnTriggerStay(Collider other)
        {
            if (gift != null)
            {
                other.Object.AddComponent(gift);
                // Cleared after the first use, or the next stay would add the same component
                // again.
                gift = null;
            }
        }
    }

    /// <summary>Listens to stays alone, so the enters and exits of its pairs pass it by.</summary>
    private sealed class StayOnly : Component
    {
        /// <summary>
        /// Replaced by the test's shared list, so that its entries can be ordered against those of
        /// the recorders.
        /// </summary>
        public List<string> journal = new();

        public override void OnTriggerStay(Collider other) => journal.Add($"stay-only.TriggerStay:{other.Name}");
    }

    /// <summary>
    /// The circles overlap from the start, at distance 0.3 against radii of 0.5 and 0.25, so each
    /// step should bring a stay while the set of listeners changes.
    /// </summary>
    [Fact]
    public void Listeners_added_and_removed_while_touching_hear_exactly_their_own_steps_in_component_order()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var late = new Recorder { contactsOnly = true, journal = journal, tag = "late" };
        Fixtures.Make(w, "Zone", Vector2.Zero, new CircleCollider { isTrigger = true, radius = 0.5f }, new Greeter { gift = late });
        var first = new Recorder { contactsOnly = true, journal = journal, tag = "first" };
        var body = Fixtures.Make(w, "Body", new Vector2(0.3f, 0), new Rigidbody(), new CircleCollider { radius = 0.25f });

        // The body listens to nothing until the zone's stay hands it a listener; from then on
        // it hears every stay (from that very step when the zone is told first), but never the
        // enter it was not there for.
        w.Step(3);
        // Three entries if the body's turn comes after the zone's in the first step, two if it
        // comes before. Either order is accepted, but no enter is.
        Assert.InRange(journal.Count, 2, 3);
        Assert.All(journal, e => Assert.Equal("late.TriggerStay:Zone", e));

        body.AddComponent(first);
        body.AddComponent(new StayOnly { journal = journal });
        journal.Clear();
        w.Step();
        Assert.Equal(new[] { "late.TriggerStay:Zone", "first.TriggerStay:Zone", "stay-only.TriggerStay:Zone" }, journal);

        // A listener destroyed hears nothing from the step after; the others keep their order.
        w.Destroy(late);
        // This step lets the destruction take effect. Its entries are thrown away, and only the
        // step after it is checked.
        w.Step();
        journal.Clear();
        w.Step();
        Assert.Equal(new[] { "first.TriggerStay:Zone", "stay-only.TriggerStay:Zone" }, journal);

        journal.Clear();
        body.Transform.Position = new Vector3(5f, 0f, 0f);
        w.Step();
        // StayOnly does not override the exit, so only the recorder reports it.
        Assert.Equal(new[] { "first.TriggerExit:Zone" }, journal);
    }

    /// <summary>
    /// Triggers count as hits, and a ray that starts inside a collider hits it at distance 0.
    /// Beyond begins at 19.5, past the length of 10; Aside lies above the ray; Button is left out
    /// because it belongs to another space.
    /// </summary>
    [Fact]
    public void Ray_cast_returns_every_collider_nearest_first_with_the_start_inside_at_zero()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Make(w, "Start", Vector2.Zero, new CircleCollider { radius = 0.5f });
        Fixtures.Make(w, "Far", new Vector2(6, 0), new BoxCollider());
        Fixtures.Make(w, "Trigger", new Vector2(2, 0), new CircleCollider { isTrigger = true, radius = 0.25f });
        Fixtures.Make(w, "Capsule", new Vector2(4, 0), new CapsuleCollider { size = new Vector2(0.5f, 2f) });
        Fixtures.Make(w, "Beyond", new Vector2(20, 0), new BoxCollider());
        Fixtures.Make(w, "Aside", new Vector2(3, 3), new BoxCollider());
        var ui = Fixtures.Make(w, "Button", new Vector2(3, 0), new BoxCollider());
        // Set after the object was made, so its collider has to follow into the interface space.
        ui.Space = Space.Interface;

        var hits = w.Physics.RayCast(Vector2.Zero, new Vector2(1, 0), 10f);
        Assert.Equal(new[] { "Start", "Trigger", "Capsule", "Far" }, hits.Select(h => h.Object.Name));
        Assert.Equal(0f, hits[0].Distance);
        // Distances run to the near surface: 2 less 0.25 for the trigger, 4 less half a width for
        // the capsule, and 6 less 0.5 for a box of default size.
        Assert.Equal(1.75f, hits[1].Distance, 3);
        Assert.Equal(3.75f, hits[2].Distance, 3);
        Assert.Equal(5.5f, hits[3].Distance, 3);
        Assert.Equal(new Vector2(5.5f, 0), hits[3].Point);

        // The capsule's round end reaches further than its box part.
        var top = w.Physics.RayCast(new Vector2(3, 0.85f), new Vector2(1, 0), 2f);
        // The capsule's straight sides end at 0.75 and its cap reaches 1. A ray at 0.85 can
        // therefore only meet the cap, and one at 1.05 passes over it.
        Assert.Equal("Capsule", Assert.Single(top).Object.Name);
        Assert.Empty(w.Physics.RayCast(new Vector2(3, 1.05f), new Vector2(1, 0), 2f));

        Assert.Equal(new[] { "Button" }, w.Physics.RayCast(Vector2.Zero, new Vector2(1, 0), 10f, Space.Interface).Select(h => h.Object.Name));
        Assert.Equal(new[] { "Button" }, w.Physics.OverlapPoint(new Vector2(3, 0), Space.Interface).Select(c => c.Name));
        Assert.Empty(w.Physics.OverlapPoint(new Vector2(3, 0)));
        // The point is 0.1 from the trigger's centre, inside its radius of 0.25, so point queries
        // report triggers as well.
        Assert.Equal(new[] { "Trigger" }, w.Physics.OverlapPoint(new Vector2(2.1f, 0)).Select(c => c.Name));
    }

    /// <summary>
    /// The point lies in both boxes, so only the order can differ. Over was added later and comes
    /// first, until switching Under off and on makes it the newest.
    /// </summary>
    [Fact]
    public void A_point_query_gives_the_collider_switched_on_last_first()
    {
        var w = Fixtures.NewWorld();
        var under = Fixtures.Make(w, "Under", Vector2.Zero, new BoxCollider { size = new Vector2(8f, 8f) });
        Fixtures.Make(w, "Over", new Vector2(0.5f, 0f), new BoxCollider());
        Assert.Equal(new[] { "Over", "Under" }, w.Physics.OverlapPoint(new Vector2(0.2f, 0f)).Select(c => c.Name));

        under.SetActive(false);
        under.SetActive(true);
        Assert.Equal(new[] { "Under", "Over" }, w.Physics.OverlapPoint(new Vector2(0.2f, 0f)).Select(c => c.Name));
    }

    /// <summary>
    /// The zombie starts in the middle of the button. Ten steps of 0.05 give at most 0.5, and
    /// passing 0.4 shows that nothing held it back while leaving room for a move that takes effect
    /// a step late.
    /// </summary>
    [Fact]
    public void Interface_colliders_never_meet_world_bodies()
    {
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var button = w.CreateObject("Button", space: Space.Interface);
        button.AddComponent(new BoxCollider { size = new Vector2(2, 2) });
        button.AddComponent(new Recorder { contactsOnly = true, journal = journal, tag = "button" });
        var zombie = Fixtures.Make(w, "Monster", Vector2.Zero, new Rigidbody(), new CircleCollider(), new Mover { step = new Vector2(0.05f, 0) });
        w.Step(10);
        Assert.Empty(journal);
        Assert.True(zombie.Transform.Position.X > 0.4f);
    }

    [Theory]
    [InlineData(-1, -1, false)] // a shared negative group never touches (the survivor and its shells)
    [InlineData(-1, 0, true)]
    [InlineData(2, 2, true)]
    public void Collision_groups_decide_whether_two_bodies_touch(int groupA, int groupB, bool touch)
    {
        // Two radii of 0.3 meet when the centres are 0.6 apart, so a blocked A stops near 0.4,
        // while a free one would travel towards 1. The limit of 0.5 tells the two apart.
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var a = Fixtures.Make(w, "A", Vector2.Zero, new Rigidbody(), new CircleCollider { radius = 0.3f, collisionGroup = groupA }, new Mover { step = new Vector2(0.05f, 0) }, new Recorder { contactsOnly = true, journal = journal, tag = "a" });
        Fixtures.Make(w, "B", new Vector2(1, 0), new CircleCollider { radius = 0.3f, collisionGroup = groupB });

        w.Step(20);
        Assert.Equal(touch, journal.Contains("a.CollisionEnter:B"));
        Assert.Equal(touch, a.Transform.Position.X < 0.5f);
    }

    /// <summary>A trigger and a collider meet only when each is of a kind the other touches;
    /// queries still find both.</summary>
    [Theory]
    [InlineData(1, -1, 1, -1, true)]
    [InlineData(1, -3, 2, -1, false)]
    [InlineData(1, 2, 2, -1, true)]
    [InlineData(1, -1, 2, 4, false)]
    public void Kinds_decide_whether_a_trigger_meets_a_collider(int kindsA, int touchesA, int kindsB, int touchesB, bool meet)
    {
        // Both numbers are bit masks, and the test must pass in both directions. A touches value
        // of -1 has every bit set, and -3 has every bit but 2, so it refuses a collider of kind 2.
        // In the last case A accepts B, but B touches only kind 4 and A is of kind 1, so they do
        // not meet.
        var w = Fixtures.NewWorld();
        var journal = new List<string>();
        var a = new CircleCollider { radius = 0.3f, isTrigger = true, kinds = kindsA, touches = touchesA };
        Fixtures.Make(w, "A", Vector2.Zero, new Rigidbody { bodyType = BodyType.Kinematic }, a, new Mover { step = new Vector2(0.05f, 0) }, new Recorder { contactsOnly = true, journal = journal, tag = "a" });
        Fixtures.Make(w, "B", new Vector2(1, 0), new Rigidbody(), new CircleCollider { radius = 0.3f, kinds = kindsB, touches = touchesB });

        w.Step(20);
        Assert.Equal(meet, journal.Contains("a.TriggerEnter:B"));
        // The masks limit contacts only; the point query must find B in every case.
        Assert.Contains(w.Physics.OverlapPoint(new Vector2(1, 0)), c => c.Object.Name == "B");
    }

    [Fact]
    public void Forces_damping_and_body_type_changes()
    {
        var w = Fixtures.NewWorld();
        var rb = new Rigidbody { linearDamping = 0f };
        var obj = Fixtures.Make(w, "Crate", Vector2.Zero, rb, new CircleCollider { radius = 0.25f });
        var damped = new Rigidbody { linearDamping = 5f };
        var obj2 = Fixtures.Make(w, "Damped", new Vector2(0, 5), damped, new CircleCollider { radius = 0.25f });

        // A force of 30 on mass 1 for one step gives 1 unit/s.
        rb.AddForce(new Vector2(30, 0));
        damped.AddForce(new Vector2(30, 0));
        w.Step();
        // The step lasts 1/30 of a second, so 30 times 1/30 on a mass of 1 gives a speed of 1.
        Assert.Equal(1f, rb.Velocity.X, 2);
        // Together with the step above that makes 30 steps, or one second, so the undamped crate
        // covers about 1 unit. The damped one got the same push and has to fall well short of it
        // in distance and speed.
        w.Step(29);
        Assert.InRange(obj.Transform.Position.X, 0.95f, 1.05f);
        Assert.True(obj2.Transform.Position.X < 0.5f);
        Assert.True(damped.Velocity.X < 0.1f);

        // A static body must lose its speed and ignore new forces, so the position after the
        // second push is compared exactly.
        rb.Type = BodyType.Static;
        w.Step(5);
        float x = obj.Transform.Position.X;
        rb.AddForce(new Vector2(30, 0));
        w.Step(5);
        Assert.Equal(x, obj.Transform.Position.X);

        // A kinematic body goes where it is told: one step takes it the full unit from 0 to 1.
        rb.Type = BodyType.Kinematic;
        rb.MovePosition(new Vector2(x, 1));
        w.Step();
        Assert.Equal(1f, obj.Transform.Position.Y, 3);
    }
}
