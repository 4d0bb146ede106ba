using System.Numerics;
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
        public int awakeCalls;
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
        a.ints[0] = 100;
        a.record!.values[0] = 100;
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
        var copy = w.Clone(template, outside.Transform);
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.DoesNotContain(copy, w.Roots);
        Assert.Same(outside.Transform, copy.Transform.Parent);
    }
}
