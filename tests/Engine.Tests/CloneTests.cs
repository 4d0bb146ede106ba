/*
 * Checks how World.Clone copies a template tree. Build and BuildBag each make a fresh world, a
 * template with one child and an object outside it, which a test then clones and compares by
 * identity and value. References into the tree must point into the copy, references out of it and
 * assets are kept, and arrays, collections and plain data classes are duplicated. Field types the
 * cloner does not know are refused with an exception, and the last tests check that a refusal
 * leaves nothing behind.
 */
using System.Numerics;
using System.Text;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

public sealed class CloneTests
{
    public sealed class Stats
    {
        public int[] values = Array.Empty<int>();
        private int secret;

        public int Secret { get => secret; set => secret = value; }
    }

    /// <summary>
    /// Has fields for the different ways the cloner treats a reference: assets, owned data, and
    /// objects, components or transforms inside or outside the tree. References start null or empty
    /// until Build fills them.
    /// </summary>
    public sealed class Holder : Component
    {
        public int number;
        public int[] ints = Array.Empty<int>();
        public Sprite? sprite;
        public Sprite[] sprites = Array.Empty<Sprite>();
        public Sound? sound;
        public Color tint;
        public Stats? record;
        public Stats[] records = Array.Empty<Stats>();
        public SceneObject? inside;
        public Holder? insideComponent;
        public Transform? insideTransform;
        public SceneObject? outside;
        public SceneObject[] objects = Array.Empty<SceneObject>();
        /// <summary>
        /// Public, so it is copied like the other fields from the template's 0. A count of 1 in a
        /// clone therefore also shows that Awake ran after the copying, which would otherwise have
        /// put it back to 0.
        /// </summary>
        public int awakeCalls;
        /// <summary>
        /// The 7 differs from the 99 that Build sets, so a test can tell a freshly constructed
        /// value from a copied one.
        /// </summary>
        private int hidden = 7;

        public int Hidden => hidden;

        public void SetHidden(int v) => hidden = v;

        public override void Awake() => awakeCalls++;
    }

    private static (World W, SceneObject Template, SceneObject Outside) Build()
    {
        var w = Fixtures.NewWorld();
        var outside = w.CreateObject("Outside");
        var template = new SceneObject("Zombie");
        var child = new SceneObject("Hand");
        child.Transform.SetParent(template.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0.1f);
        child.SetActive(false);
        var h = template.AddComponent<Holder>();
        var ch = child.AddComponent<Holder>();
        var sprite = new Sprite("z", 4, 4, Vector2.Zero);
        // One Stats instance goes into both record and records, so a cloner that copied field by
        // field would give the clone two separate records.
        var shared = new Stats { values = new[] { 1, 2 }, Secret = 9 };
        h.number = 5;
        h.ints = new[] { 3, 4 };
        h.sprite = sprite;
        h.sprites = new[] { sprite };
        h.sound = new Sound("s", new short[4], 8000);
        h.tint = new Color(1, 2, 3);
        h.record = shared;
        h.records = new[] { shared };
        h.inside = child;
        h.insideComponent = ch;
        h.insideTransform = child.Transform;
        h.outside = outside;
        h.objects = new[] { child, outside };
        h.SetHidden(99);
        template.MarkAsTemplate();
        return (w, template, outside);
    }

    [Fact]
    public void Clone_copies_tree_remaps_inside_keeps_outside_and_shares_assets()
    {
        var (w, template, outside) = Build();
        var copy = w.Clone(template, new Vector3(2, 3, 0), 90f);
        var th = template.GetComponent<Holder>()!;
        var h = copy.GetComponent<Holder>()!;
        var child = copy.Transform.Find("Hand")!.Object;

        Assert.Equal("Zombie", copy.Name);
        Assert.Equal(new Vector3(2, 3, 0), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.Rotation, 3);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0.1f), child.Transform.LocalPosition);
        Assert.False(child.ActiveSelf);

        // (field, expectation) cases: remapped, kept, shared, or deep-copied.
        Assert.Same(child, h.inside);
        Assert.Same(child.GetComponent<Holder>(), h.insideComponent);
        Assert.Same(child.Transform, h.insideTransform);
        Assert.Same(outside, h.outside);
        Assert.Same(child, h.objects[0]);
        Assert.Same(outside, h.objects[1]);
        Assert.Same(th.sprite, h.sprite);
        Assert.Same(th.sprite, h.sprites[0]);
        Assert.Same(th.sound, h.sound);
        Assert.Equal(th.tint, h.tint);
        Assert.NotSame(th.sprites, h.sprites);
        Assert.NotSame(th.ints, h.ints);
        Assert.Equal(new[] { 3, 4 }, h.ints);
        Assert.NotSame(th.record, h.record);
        Assert.NotSame(th.record!.values, h.record!.values);
        // The 9 sits in a private field: a plain data class is copied with its private state,
        // while a component's private field is not, as Hidden shows below.
        Assert.Equal(9, h.record.Secret);
        Assert.Same(h.record, h.records[0]); // one shared record stays one record in the clone
        Assert.Equal(7, h.Hidden); // private state starts from its initialiser

        // Awake ran inside Clone, only on the active part; the template never wakes.
        Assert.Equal(1, h.awakeCalls);
        Assert.Equal(0, child.GetComponent<Holder>()!.awakeCalls);
        Assert.Equal(0, th.awakeCalls);
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
        Assert.Contains(copy, w.Roots);
    }

    [Fact]
    public void Clones_own_their_data_and_see_later_template_changes()
    {
        var (w, template, _) = Build();
        var a = w.Clone(template, Vector3.Zero).GetComponent<Holder>()!;
        // Writes to the first clone before the second is made, so data shared with the template
        // would surface as 100 in b.
        a.ints[0] = 100;
        a.record!.values[0] = 100;
        // The template changes between the two clones: b must read 42 from it, while a keeps the 5
        // copied earlier. A snapshot cached at the first clone would fail here.
        template.GetComponent<Holder>()!.number = 42;
        var b = w.Clone(template, Vector3.Zero).GetComponent<Holder>()!;

        Assert.Equal(3, b.ints[0]);
        Assert.Equal(1, b.record!.values[0]);
        Assert.Equal(3, template.GetComponent<Holder>()!.ints[0]);
        Assert.Equal(42, b.number);
        Assert.Equal(5, a.number);
    }

    [Fact]
    public void Clone_under_parent_keeps_local_placement_and_is_not_a_root()
    {
        var (w, template, outside) = Build();
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        outside.Transform.Position = new Vector3(10, 0, 0);
        // This overload takes a parent and no position, so the template's local (1, 0, 0) is kept
        // and added to the parent's (10, 0, 0), giving (11, 0, 0) in the world.
        var copy = w.Clone(template, outside.Transform);
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.DoesNotContain(copy, w.Roots);
        Assert.Same(outside.Transform, copy.Transform.Parent);
    }

    /// <summary>An immutable counter, like the game's masked ones: copied as a value.</summary>
    public readonly struct Tally
    {
        public Tally(int n) => N = n;

        public int N { get; }
    }

    public sealed class Bag : Component
    {
        public Dictionary<string, int> counts = new();
        public HashSet<SceneObject> seen = new();
        public Dictionary<SceneObject, Stats> byObject = new();
        public Queue<Stats> queue = new();
        public Stack<int> stack = new();
        public List<int[]> nested = new();
        public HashSet<int>? sameSet;
        public Tally tally;
        public Vector2 at;
        public RoutineHandle? running;
    }

    private static (World W, SceneObject Template, SceneObject Outside) BuildBag()
    {
        var w = Fixtures.NewWorld();
        var outside = w.CreateObject("Outside");
        var template = new SceneObject("Crate");
        var child = new SceneObject("Lid");
        child.Transform.SetParent(template.Transform, keepWorld: false);
        var b = template.AddComponent<Bag>();
        // The key is stored as "ammo" with a case-insensitive comparer, so a later write to "AMMO"
        // hits the same entry only if the clone's dictionary has that comparer too.
        b.counts = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase) { ["ammo"] = 3 };
        b.seen.Add(child);
        b.seen.Add(outside);
        b.byObject[child] = new Stats { values = new[] { 1 } };
        b.queue.Enqueue(new Stats { Secret = 1 });
        b.queue.Enqueue(new Stats { Secret = 2 });
        b.stack.Push(1);
        b.stack.Push(2);
        b.nested.Add(new[] { 7 });
        b.tally = new Tally(4);
        b.at = new Vector2(1, 2);
        // The handle comes from a third object, so it stands for work that neither the template
        // nor its clones started.
        b.running = w.CreateObject("Runner").AddComponent<SetHolder>().StartRoutine(Forever());
        template.MarkAsTemplate();
        return (w, template, outside);
    }

    [Fact]
    public void Clones_copy_every_collection_and_share_none_of_them()
    {
        var (w, template, outside) = BuildBag();
        var t = template.GetComponent<Bag>()!;
        var aObj = w.Clone(template, Vector3.Zero);
        var a = aObj.GetComponent<Bag>()!;
        var b = w.Clone(template, Vector3.Zero).GetComponent<Bag>()!;
        var lid = aObj.Transform.Find("Lid")!.Object;

        a.counts["AMMO"] = 99; // the comparer came along
        a.seen.Clear();
        // Looking up the copied Lid works only if the entry was stored under the remapped key;
        // with the template's Lid as key the indexer would throw.
        a.byObject[lid].values[0] = 50;
        a.queue.Peek().Secret = 50;
        a.stack.Push(3);
        a.nested[0][0] = 50;

        foreach (var other in new[] { t, b })
        {
            Assert.Equal(3, other.counts["ammo"]);
            Assert.Equal(2, other.seen.Count);
            Assert.Equal(1, other.byObject.Single().Value.values[0]);
            Assert.Equal(new[] { 1, 2 }, other.queue.Select(s => s.Secret));
            // A stack enumerates from the top, so pushing 1 then 2 reads back as 2, 1. A copy made
            // by pushing in that order would come out reversed, as 1, 2.
            Assert.Equal(new[] { 2, 1 }, other.stack);
            Assert.Equal(7, other.nested[0][0]);
        }

        // Elements follow the same rules as fields: inside remapped, outside kept.
        var bObj = b.Object;
        Assert.Contains(bObj.Transform.Find("Lid")!.Object, b.seen);
        Assert.Contains(outside, b.seen);
        Assert.Same(bObj.Transform.Find("Lid")!.Object, b.byObject.Single().Key);
        Assert.Equal(4, b.tally.N);
        Assert.Equal(new Vector2(1, 2), b.at);
        Assert.Null(b.sameSet);
        Assert.Null(b.running); // a routine belongs to the object that started it
    }

    /// <summary>
    /// Never finishes, so a null handle in the clone cannot be put down to a routine that had
    /// already ended.
    /// </summary>
    private static IEnumerator<Wait> Forever()
    {
        while (true)
        {
            yield return Wait.Frame;
        }
    }

    [Fact]
    public void Every_engine_component_can_be_cloned()
    {
        var w = Fixtures.NewWorld();
        var template = new SceneObject("All");
        // Finds the components by reflection, so a new public one in the engine assembly is
        // covered without a change here. A type lacking a public parameterless constructor makes
        // CreateInstance throw and the test fail.
        var kinds = typeof(Component).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.IsPublic);
        foreach (var t in kinds)
        {
            template.AddComponent((Component)Activator.CreateInstance(t)!);
        }

        template.MarkAsTemplate();
        var copy = w.Clone(template, Vector3.Zero);
        Assert.Equal(template.Components.Count, copy.Components.Count);
    }

    /// <summary>
    /// The two fields sit in different components, so the cloner has to remember what it has copied
    /// across the components of an object, not for one at a time.
    /// </summary>
    [Fact]
    public void One_collection_in_two_fields_stays_one_in_the_clone()
    {
        var (w, template, _) = BuildBag();
        var t = template.GetComponent<Bag>()!;
        var set = new HashSet<int> { 1 };
        t.sameSet = set;
        var holder = template.AddComponent<SetHolder>();
        holder.set = set;
        var copy = w.Clone(template, Vector3.Zero);

        var a = copy.GetComponent<Bag>()!.sameSet!;
        Assert.NotSame(set, a);
        Assert.Same(a, copy.GetComponent<SetHolder>()!.set);
    }

    public sealed class SetHolder : Component
    {
        public HashSet<int>? set;
    }

    /// <summary>
    /// Looks like an ordinary data class, but its only field is a StringBuilder, so refusing it
    /// takes a look inside.
    /// </summary>
    public sealed class Notes
    {
        public StringBuilder text = new();
    }

    /// <summary>
    /// After a plain assignment both copies would share the array, so it is not a self-contained
    /// value in the way Tally is.
    /// </summary>
    public struct Slot
    {
        public int[] values;
    }

    /// <summary>
    /// The test leaves the field null, and the other refused components likewise hold only null,
    /// empty or default values. The refusal therefore has to rest on declared types, not on a value
    /// met while copying.
    /// </summary>
    public sealed class WithBuilder : Component
    {
        public StringBuilder? text;
    }

    public sealed class WithObject : Component
    {
        public object? anything;
    }

    public sealed class WithInterface : Component
    {
        public IList<int>? list;
    }

    public sealed class WithMutableStruct : Component
    {
        public Slot slot;
    }

    public sealed class WithBadRecord : Component
    {
        public Notes? log;
    }

    public sealed class WithBadElements : Component
    {
        public List<StringBuilder> texts = new();
    }

    public sealed class WithBadRecordInDictionary : Component
    {
        public Dictionary<int, Notes> logs = new();
    }

    /// <summary>
    /// Each row gives the component, its field and the type to be named as culprit. In nested cases
    /// that is the innermost type: a Notes record and a dictionary of Notes are both blamed on
    /// StringBuilder.
    /// </summary>
    public static TheoryData<Type, string, string> UnknownMutableFields => new()
    {
        { typeof(WithBuilder), "text", "StringBuilder" },
        { typeof(WithObject), "anything", "Object" },
        { typeof(WithInterface), "list", "IList" },
        { typeof(WithMutableStruct), "slot", "Slot" },
        { typeof(WithBadRecord), "log", "StringBuilder" },
        { typeof(WithBadElements), "texts", "StringBuilder" },
        { typeof(WithBadRecordInDictionary), "logs", "StringBuilder" },
    };

    [Theory]
    [MemberData(nameof(UnknownMutableFields))]
    public void A_mutable_type_the_cloner_does_not_know_is_refused_naming_component_and_field(Type component, string field, string culprit)
    {
        var w = Fixtures.NewWorld();
        var template = new SceneObject("T");
        template.AddComponent((Component)Activator.CreateInstance(component)!);
        template.MarkAsTemplate();
        // Counted before the attempt and compared afterwards, so a half-built copy left among the
        // roots would show.
        int roots = w.Roots.Count;

        var e = Assert.Throws<InvalidOperationException>(() => w.Clone(template, Vector3.Zero));
        Assert.Contains(component.Name, e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(culprit, e.Message);
        Assert.Equal(roots, w.Roots.Count);
    }

    [Fact]
    public void A_refused_clone_leaves_nothing_behind_for_the_next_one()
    {
        var w = Fixtures.NewWorld();
        var bad = new SceneObject("Bad");
        var badChild = new SceneObject("Child");
        badChild.Transform.SetParent(bad.Transform, keepWorld: false);
        badChild.AddComponent(new WithBuilder());
        bad.MarkAsTemplate();
        Assert.Throws<InvalidOperationException>(() => w.Clone(bad, Vector3.Zero));

        // The good template points out at the refused one's root: a leftover of the failed
        // copy would send that reference to a half-made object.
        var good = new SceneObject("Good");
        var holder = good.AddComponent<Holder>();
        holder.outside = bad;
        holder.objects = new[] { bad, good };
        good.MarkAsTemplate();

        var copy = w.Clone(good, Vector3.Zero).GetComponent<Holder>()!;
        Assert.Same(bad, copy.outside);
        Assert.Same(bad, copy.objects[0]);
        // The template listed itself in its array. The root counts as inside the tree, so this
        // entry becomes the copy's root.
        Assert.Same(copy.Object, copy.objects[1]);
    }
}
