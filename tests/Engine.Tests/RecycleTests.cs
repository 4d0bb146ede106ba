/*
 * Clones of a template marked Recycle are destroyed, stepped out of the world and cloned again,
 * and the tests check that the same object comes back and behaves as a fresh clone. RecycleTests
 * covers component state, cases where reuse is refused and the content error for a component that
 * cannot be reset. RecycledBodyTests covers bodies, colliders and shed components, partly by
 * comparing a walk in one yard with the same walk in another. The order of calls matters: Destroy
 * takes effect at the next Step, so an object can be reused only after it.
 */
using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Engine.Tests.Content;
using Xunit;

namespace OutpostZ.Engine.Tests;

public sealed class RecycleTests
{
    /// <summary>
    /// Holds many kinds of state, so that a remake which misses one shows up: plain values, an
    /// array, a link to a child, a cached component, a running routine and readonly collections
    /// that can only be emptied, not replaced.
    /// </summary>
    public sealed class Spark : Component
    {
        public int life = 3;
        public int[] marks = Array.Empty<int>();
        public SceneObject? glow;
        /// <summary>
        /// Reads 1 after a remake only if the count was reset and Awake then ran again; a missed
        /// reset would give 2.
        /// </summary>
        public int awakes;
        private int ticks;
        private SpriteRenderer? look;
        private RoutineHandle? pulse;
        private readonly List<int> heard = new();
        private readonly HashSet<string> named = new(StringComparer.Ordinal);

        public int Ticks => ticks;

        public List<int> Heard => heard;

        public int Named => named.Count;

        public SpriteRenderer? Look => look;

        public bool Pulsing => pulse != null;

        public override void Awake()
        {
            awakes++;
            look = Object.GetComponent<SpriteRenderer>();
        }

        public override void Update()
        {
            ticks++;
            heard.Add(ticks);
            named.Add("spark");
            life--;
            // Writes into the clone's own array to show whether it is shared with the template.
            // The default empty array would throw here, so SparkTemplate must set one with an
            // element.
            marks[0] = 99;
            pulse ??= StartRoutine(Pulse());
        }

        private static IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>Starts with an array of its own, which a remade copy could not start with afresh.</summary>
    public sealed class Tally : Component
    {
        /// <summary>
        /// Readonly and filled by its initializer, this is the field the content error is expected
        /// to name.
        /// </summary>
        private readonly int[] seen = new int[4];

        public int Seen => seen.Length;
    }

    private static SceneObject SparkTemplate()
    {
        var template = new SceneObject("Spark") { Recycle = true };
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(template.Transform, keepWorld: false);
        glow.Transform.LocalPosition = new Vector3(0.25f, 0f, 0f);
        glow.SetActive(false);
        var spark = template.AddComponent<Spark>();
        spark.marks = new[] { 1, 2 };
        // Points at the template's own child, so a clone has to be given its own child in its
        // place.
        spark.glow = glow;
        template.AddComponent<SpriteRenderer>().order = 4;
        template.AddComponent<BoxCollider>().isTrigger = true;
        template.MarkAsTemplate();
        return template;
    }

    [Fact]
    public void A_gone_clone_of_a_recycled_template_comes_back_as_a_fresh_clone()
    {
        var w = Fixtures.NewWorld();
        var template = SparkTemplate();
        var first = w.Clone(template, new Vector3(1f, 0f, 0f));
        var spark = first.GetComponent<Spark>()!;
        w.Step(2);
        // Scale, the child's active flag and the renderer's order are dirtied from outside the
        // component, so a reset of Spark alone would not pass.
        first.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        spark.glow!.SetActive(true);
        first.GetComponent<SpriteRenderer>()!.order = 9;
        Assert.Equal(2, spark.Ticks);
        Assert.True(spark.Pulsing);
        var heard = spark.Heard;

        w.Destroy(first);
        // Destroy has only marked the first clone by now, so a clone asked for in the same frame
        // must be another object.
        var sameFrame = w.Clone(template, Vector3.Zero);
        Assert.NotSame(first, sameFrame);
        w.Step();
        Assert.False(World.Exists(first));

        var again = w.Clone(template, new Vector3(5f, 0f, 0f));
        Assert.Same(first, again);
        Assert.True(World.Exists(again));
        Assert.Contains(again, w.Roots);
        var remade = again.GetComponent<Spark>()!;
        Assert.Same(spark, remade);
        // The first two steps had taken life from 3 to 1 and Ticks to 2. The remade copy reads 3
        // and 0 again, with one Awake and no routine held over.
        Assert.Equal((3, 1, 0, false), (remade.life, remade.awakes, remade.Ticks, remade.Pulsing));
        Assert.Equal(new[] { 1, 2 }, remade.marks);
        // The list is the same instance, emptied in place, whereas marks must equal the template's
        // values without being its array.
        Assert.Same(heard, remade.Heard);
        Assert.Empty(remade.Heard);
        Assert.Equal(0, remade.Named);
        Assert.NotSame(template.GetComponent<Spark>()!.marks, remade.marks);
        Assert.Same(again.Transform.GetChild(0).Object, remade.glow);
        Assert.False(remade.glow!.ActiveSelf);
        Assert.Same(again.GetComponent<SpriteRenderer>(), remade.Look);
        Assert.Equal(4, remade.Look!.order);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(new Vector3(5f, 0f, 0f), again.Transform.Position);

        // It lives again in full: its frame steps, its routines and its collider.
        w.Step();
        Assert.Equal((1, 2), (remade.Ticks, remade.life));
        Assert.True(remade.Pulsing);
        Assert.Contains(w.Physics.OverlapPoint(new Vector2(5f, 0f)), c => c.Object == again);
        // The first clone stood at (1, 0), so a collider left behind there would be found.
        Assert.DoesNotContain(w.Physics.OverlapPoint(new Vector2(1f, 0f)), c => c.Object == again);
    }

    [Fact]
    public void A_clone_whose_tree_changed_or_whose_template_is_not_recycled_is_never_reused()
    {
        var w = Fixtures.NewWorld();
        var template = SparkTemplate();
        var grown = w.Clone(template, Vector3.Zero);
        // The extra child makes the tree differ from the template's, which rules the clone out
        // even though the template is recycled.
        w.CreateObject("Extra").Transform.SetParent(grown.Transform, keepWorld: false);
        w.Destroy(grown);
        w.Step();
        Assert.NotSame(grown, w.Clone(template, Vector3.Zero));

        var plain = new SceneObject("Plain");
        plain.AddComponent<SpriteRenderer>();
        plain.MarkAsTemplate();
        var once = w.Clone(plain, Vector3.Zero);
        w.Destroy(once);
        w.Step();
        Assert.NotSame(once, w.Clone(plain, Vector3.Zero));

        // Recycling turned off keeps what was kept from coming back.
        var kept = w.Clone(template, Vector3.Zero);
        w.Destroy(kept);
        w.Step();
        // The flag is cleared after kept has already left the world, so it must be read when
        // cloning and not only when an object is destroyed.
        template.Recycle = false;
        Assert.NotSame(kept, w.Clone(template, Vector3.Zero));
    }

    [Fact]
    public void A_recycled_prototype_whose_component_starts_with_a_collection_of_its_own_is_a_content_error()
    {
        // Spray is the control: it loads in the same set without an error and its flag reaches the
        // template, so the error belongs to Tally and not to recycling as such.
        var lib = ContentFixtures.Load(("prototypes/r.yaml", """
            - id: Counted
              recycle: true
              components:
                - type: Tally
            - id: Spray
              recycle: true
              components:
                - type: SpriteRenderer
            """));
        var error = Assert.Single(lib.Errors, e => e.Contains("Counted", StringComparison.Ordinal));
        Assert.Contains("Tally cannot be recycled: 'seen'", error, StringComparison.Ordinal);
        Assert.DoesNotContain(lib.Errors, e => e.Contains("Spray", StringComparison.Ordinal));
        Assert.True(lib.GetTemplate("Spray", ContentFixtures.NewWorld(lib)).Recycle);
    }
}

public sealed class RecycledBodyTests
{
    private sealed class Pusher : Component
    {
        public Vector2 step = new(0.05f, 0.01f);

        /// <summary>
        /// Steps from the current position, so whatever blocks or pushes the body changes the rest
        /// of its path.
        /// </summary>
        public override void Update() => Object.GetComponent<Rigidbody>()!.MovePosition(Transform.Position2 + step);
    }

    private static SceneObject Walker()
    {
        var template = new SceneObject("Walker") { Recycle = true };
        template.AddComponent<Rigidbody>().linearDamping = 4f;
        template.AddComponent<CircleCollider>().radius = 0.2f;
        template.AddComponent<Pusher>();
        template.MarkAsTemplate();
        return template;
    }

    /// <summary>Walks a clone into a wall and a crowd; where it ends up, frame by frame.</summary>
    private static List<Vector2> Walk(World w, SceneObject walker)
    {
        var path = new List<Vector2>();
        for (int i = 0; i < 40; i++)
        {
            w.Step();
            path.Add(walker.Transform.Position2);
        }

        return path;
    }

    /// <summary>
    /// Built the same way each time, so two yards can be compared. The wall's near face is at x =
    /// 1.1 and the three bodies stand before it at y = -0.45, 0 and 0.45, so a walker of radius 0.2
    /// starting at the origin meets them first.
    /// </summary>
    private static World Yard()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Make(w, "Wall", new Vector2(1.2f, 0f), new BoxCollider { size = new Vector2(0.2f, 4f) });
        for (int i = 0; i < 3; i++)
        {
            Fixtures.Make(w, "Other", new Vector2(0.6f, (i - 1) * 0.45f), new Rigidbody { linearDamping = 4f }, new CircleCollider { radius = 0.2f });
        }

        return w;
    }

    [Fact]
    public void A_recycled_clone_keeps_its_body_and_shape_and_moves_as_a_fresh_one_would()
    {
        var fresh = Yard();
        var freshPath = Walk(fresh, fresh.Clone(Walker(), Vector3.Zero));

        var w = Yard();
        var template = Walker();
        // Starts away from the crowd: five steps of 0.05 bring it only to about x = -1.75, so the
        // others are still untouched when the remade clone walks.
        var first = w.Clone(template, new Vector3(-2f, 1f, 0f));
        w.Step(5);
        // Leaves a force on the body just before it goes; if any of it survived the remake, the
        // exact path comparison below would differ.
        first.GetComponent<Rigidbody>()!.AddForce(new Vector2(30f, 0f));
        var body = first.GetComponent<Rigidbody>()!.Native as BodyEntry;
        var shape = (first.GetComponent<CircleCollider>()!.Native as ColliderEntry)!.Fixtures[0];
        w.Destroy(first);
        w.Step();

        var again = w.Clone(template, Vector3.Zero);
        Assert.Same(first, again);
        Assert.Same(body!.Native, (again.GetComponent<Rigidbody>()!.Native as BodyEntry)!.Native);
        Assert.Same(shape, (again.GetComponent<CircleCollider>()!.Native as ColliderEntry)!.Fixtures[0]);
        Assert.Equal(freshPath, Walk(w, again));
    }

    [Fact]
    public void A_clone_that_shed_its_body_and_collider_is_made_over_whole_with_them_back_in_place()
    {
        var fresh = Yard();
        var freshPath = Walk(fresh, fresh.Clone(Walker(), Vector3.Zero));

        var w = Yard();
        var template = Walker();
        var first = w.Clone(template, new Vector3(-2f, 1f, 0f));
        w.Step(3);
        var (body, collider, pusher) = (first.GetComponent<Rigidbody>()!, first.GetComponent<CircleCollider>()!, first.GetComponent<Pusher>()!);
        var shape = (collider.Native as ColliderEntry)!.Fixtures[0];
        var native = (body.Native as BodyEntry)!.Native;

        // Shed as a spent case sheds them: they leave at the frame's end, not before.
        w.Destroy(collider);
        w.Destroy(body);
        Assert.Contains(collider, w.Physics.OverlapPoint(first.Transform.Position2));
        w.Step();
        Assert.DoesNotContain(collider, w.Physics.OverlapPoint(first.Transform.Position2));
        Assert.Equal(new Component[] { pusher }, first.Components.ToArray());

        w.Destroy(first);
        w.Step();
        var again = w.Clone(template, Vector3.Zero);
        Assert.Same(first, again);
        // The shed parts return in the template's order, not after the Pusher that stayed.
        Assert.Equal(new Component[] { body, collider, pusher }, again.Components.ToArray());
        Assert.Same(native, (body.Native as BodyEntry)!.Native);
        Assert.Same(shape, (collider.Native as ColliderEntry)!.Fixtures[0]);
        Assert.Equal(freshPath, Walk(w, again));
    }

    private sealed class Bumped : Component
    {
        public int hits;

        public override void OnCollisionEnter(Collider other) => hits++;
    }

    [Fact]
    public void A_contact_listener_a_clone_shed_hears_its_contacts_again_once_the_clone_is_made_over()
    {
        var w = Yard();
        var template = Walker();
        template.AddComponent<Bumped>();
        var first = w.Clone(template, new Vector3(-2f, 1f, 0f));
        w.Step();
        var ear = first.GetComponent<Bumped>()!;
        w.Destroy(ear);
        w.Step();
        w.Destroy(first);
        w.Step();

        var again = w.Clone(template, Vector3.Zero);
        Assert.Same(first, again);
        Assert.Same(ear, again.GetComponent<Bumped>());
        // Clears earlier counts so that only contacts made during the walk can pass the check.
        ear.hits = 0;
        Walk(w, again);
        Assert.True(ear.hits > 0);
    }

    /// <summary>
    /// The object keeps its world position but takes on the parent's scale. At scale 1 the shapes
    /// come out alike and are kept; at scale 2 the ring's radius goes from 0.3 to 0.6 and the box's
    /// half width from 0.2 to 0.4, so new ones are needed.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(2f, false)]
    public void A_body_moved_under_another_parent_keeps_its_shapes_only_while_they_come_out_the_same(float parentScale, bool same)
    {
        var w = Fixtures.NewWorld();
        var area = w.CreateObject("Area");
        area.Transform.Position = new Vector3(3f, 1f, 0f);
        area.Transform.LocalScale = new Vector3(parentScale, parentScale, 1f);
        var box = new BoxCollider { size = new Vector2(0.4f, 0.2f) };
        var ring = new CircleCollider { radius = 0.3f, isTrigger = true };
        var drop = Fixtures.Make(w, "Drop", new Vector2(1f, 0f), new Rigidbody(), box, ring);
        w.Step();
        var shapes = new[] { (box.Native as ColliderEntry)!.Fixtures[0], (ring.Native as ColliderEntry)!.Fixtures[0] };

        drop.Transform.SetParent(area.Transform, keepWorld: true);
        // Read with no step in between, so the shapes must be right as soon as the parent is set.
        var now = new[] { (box.Native as ColliderEntry)!.Fixtures[0], (ring.Native as ColliderEntry)!.Fixtures[0] };
        Assert.Equal(same, shapes[0] == now[0]);
        Assert.Equal(same, shapes[1] == now[1]);

        // Either way the shapes are where and as big as the object now is.
        float reach = 0.3f * parentScale;
        Assert.Contains(ring, w.Physics.OverlapPoint(new Vector2(1f, reach - 0.02f)));
        Assert.DoesNotContain(ring, w.Physics.OverlapPoint(new Vector2(1f, reach + 0.02f)));
        Assert.Contains(box, w.Physics.OverlapPoint(new Vector2(1f + (0.2f * parentScale) - 0.01f, 0f)));
        Assert.DoesNotContain(box, w.Physics.OverlapPoint(new Vector2(1f + (0.2f * parentScale) + 0.01f, 0f)));
    }

    [Fact]
    public void A_clone_that_shed_a_component_and_took_another_is_not_reused_nor_is_a_plain_clone_given_back_its_parts()
    {
        var w = Yard();
        var template = Walker();
        var swapped = w.Clone(template, Vector3.Zero);
        w.Destroy(swapped.GetComponent<CircleCollider>());
        w.Step();
        // Brings the count back to three components, so a check by number alone would wrongly
        // accept this clone.
        swapped.AddComponent<BoxCollider>();
        w.Destroy(swapped);
        w.Step();
        Assert.NotSame(swapped, w.Clone(template, Vector3.Zero));

        // A part shed on a child of a clone that is not recycled goes with it, and is not put back.
        var plain = new SceneObject("Plain");
        var part = new SceneObject("Part");
        part.Transform.SetParent(plain.Transform, keepWorld: false);
        part.AddComponent<SpriteRenderer>();
        plain.MarkAsTemplate();
        var once = w.Clone(plain, Vector3.Zero);
        var child = once.Transform.GetChild(0).Object;
        w.Destroy(child.GetComponent<SpriteRenderer>());
        w.Step();
        w.Destroy(once);
        w.Step();
        Assert.Empty(child.Components.ToArray());
    }
}
