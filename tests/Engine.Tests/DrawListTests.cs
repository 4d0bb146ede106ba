/*
 * Compares the draw list of a world, as Collect hands it over, with a plain recursive walk of the
 * same scene. The test builds figures, a floor and a recyclable template, applies a chain of scene
 * changes, and after each one checks that InOrder, the collected entries sorted by Order, equals
 * Walk entry by entry. A last round lets several frames of changes pile up before one collection.
 * Entries match on component, space and placement, by plain equality with no tolerance.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

/// <summary>The draw list must hand the renderer exactly what a walk of the tree from the roots
/// meets on shown objects, placed the same and, by its places, in the walk's order: the draw
/// order's ties fall back on it.</summary>
public class DrawListTests
{
    private static readonly Sprite Dot = new("dot", 2, 2, new Vector2(1f, 1f), 16f);

    [Fact]
    public void Keeps_the_walks_order_through_clones_reparenting_activation_and_destruction()
    {
        var w = Fixtures.NewWorld();
        var camera = Fixtures.Make(w, "Camera", Vector2.Zero, new Camera());
        var a = Figure(w, "A", new Vector2(1f, 2f));
        var b = Figure(w, "B", new Vector2(-3f, 0.5f));
        var floor = Fixtures.Make(w, "Floor", Vector2.Zero, new TileLayer { rows = new[] { "x" }, legend = "x", tiles = new Sprite?[] { Dot } });
        var template = Figure(null, "Zombie", Vector2.Zero);
        template.Recycle = true;
        template.MarkAsTemplate();

        // The changes build on one another, so their order matters: GetChild indexes count on what
        // earlier steps left. Under A, child 0 is the arm and child 1 the head, until the head
        // moves out to the roots and the clone added earlier takes index 1.
        var steps = new (string What, Action Change)[]
        {
            ("as loaded", () => { }),
            ("clones joined last", () => { w.Clone(template, new Vector3(4f, 4f, 0f)); w.Clone(template, new Vector3(-2f, 1f, 0f), 30f); }),
            ("a subtree switched off", () => a.Transform.GetChild(0).Object.SetActive(false)),
            ("a root switched off", () => b.SetActive(false)),
            ("a clone under a parent", () => w.Clone(template, a.Transform)),
            ("a root moved under another", () => b.Transform.SetParent(floor.Transform)),
            ("switched on again", () => { a.Transform.GetChild(0).Object.SetActive(true); b.SetActive(true); }),
            ("a part off, its root off and on", () => { a.Transform.GetChild(1).Object.SetActive(false); a.SetActive(false); a.SetActive(true); }),
            ("the part on again", () => a.Transform.GetChild(1).Object.SetActive(true)),
            ("a child moved out to the roots", () => a.Transform.GetChild(1).SetParent(null)),
            ("a sprite added later", () => camera.AddComponent(new SpriteRenderer { sprite = Dot })),
            ("destroyed and recycled", () =>
            {
                // ToList fixes the set before anything is destroyed. The clone under A is not a
                // root, so it stays.
                foreach (var r in w.Roots.Where(r => r.Name.StartsWith("Zombie", StringComparison.Ordinal)).ToList())
                {
                    w.Destroy(r);
                }

                // Destruction takes hold at the end of a frame, so this step must come before the
                // new clones if they are to reuse the destroyed ones. One is given a turn and the
                // other none, which would show a placement carried over.
                w.Step();
                w.Clone(template, new Vector3(7f, -1f, 0f), -45f);
                w.Clone(template, new Vector3(0f, 3f, 0f));
            }),
            ("a part destroyed", () => { w.Destroy(a.Transform.GetChild(0).Object.GetComponent<SpriteRenderer>()); w.Step(); }),
        };

        // The same list goes into each collection, so Collect has to replace its contents rather
        // than add to them.
        var got = new List<Drawable>();
        foreach (var (what, change) in steps)
        {
            change();
            w.Draws.Collect(got);
            Assert.True(Walk(w).SequenceEqual(InOrder(got)), what);
        }

        // Between two frames drawn, changes pile up without a collection to sweep them.
        for (int i = 0; i < 3; i++)
        {
            w.Clone(template, new Vector3(i, -i, 0f));
            // The newest clone is last in Roots, so ^2 removes the root before it.
            w.Destroy(w.Roots[^2]);
            w.Step();
        }

        w.Draws.Collect(got);
        Assert.True(Walk(w).SequenceEqual(InOrder(got)), "several frames at once");
        Assert.True(got.Count > 10);
    }

    /// <summary>A figure: a y-sorted body, a tied pair of sprites on one part and a turned,
    /// mirrored part with a child of its own.</summary>
    private static SceneObject Figure(World? w, string name, Vector2 at)
    {
        var o = w != null ? w.CreateObject(name) : new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0f);
        o.AddComponent(new SpriteRenderer { sprite = Dot, ySort = true, sortingLayer = SortingLayers.Figures });
        var arm = new SceneObject(name + "/Arm", w);
        arm.Transform.SetParent(o.Transform, keepWorld: false);
        arm.Transform.LocalPosition = new Vector3(0.5f, 0.25f, 0f);
        arm.Transform.LocalRotation = 20f;
        arm.AddComponent(new SpriteRenderer { sprite = Dot });
        arm.AddComponent(new SpriteRenderer { sprite = Dot });
        var head = new SceneObject(name + "/Head", w);
        head.Transform.SetParent(o.Transform, keepWorld: false);
        head.Transform.LocalOrientation = Rotation.Mirrored;
        head.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        head.AddComponent(new TextLabel { text = "z" });
        var hat = new SceneObject(name + "/Hat", w);
        hat.Transform.SetParent(head.Transform, keepWorld: false);
        hat.Transform.LocalPosition = new Vector3(0.1f, 0.3f, 0f);
        hat.AddComponent(new SpriteRenderer { sprite = Dot });
        return o;
    }

    private static IEnumerable<(Component, Space, Affine)> InOrder(List<Drawable> got)
    {
        // Two entries sharing an Order would be sorted by their place in the list and could match
        // by luck, so the values must first be distinct. Gaps between them do not matter.
        Assert.Equal(got.Count, got.Select(d => d.Order).Distinct().Count());
        return got.OrderBy(d => d.Order).Select(d => (d.Component, d.Space, d.World));
    }

    /// <summary>The renderer's old walk: every root in order, down through active objects only,
    /// each placement from its parent's.</summary>
    private static List<(Component, Space, Affine)> Walk(World w)
    {
        var into = new List<(Component, Space, Affine)>();
        foreach (var root in w.Roots)
        {
            if (!root.IsGone)
            {
                Down(root.Transform, root.Space, root.Transform.LocalAffine, into);
            }
        }

        return into;
    }

    private static void Down(Transform t, Space space, Affine world, List<(Component, Space, Affine)> into)
    {
        // Returning here drops the whole subtree, so an active child under an inactive parent is
        // not listed.
        if (!t.Object.ActiveSelf || t.Object.IsGone)
        {
            return;
        }

        // A part's own components come before those of its children, in the order the object holds
        // them.
        foreach (var c in t.Object.Components)
        {
            if (c is SpriteRenderer or TileLayer or TextLabel or Camera)
            {
                into.Add((c, space, world));
            }
        }

        foreach (var child in t.Children)
        {
            // The space is the root's and passes down unchanged, while the placement is built up
            // from the parent's.
            Down(child, space, world.Then(child.LocalAffine), into);
        }
    }
}
