namespace OutpostZ.Engine;

/// <summary>One thing a renderer may draw this frame: a camera, sprite renderer, tile layer or
/// label on a shown object, with the space of its root and its world placement.</summary>
internal readonly record struct Drawable(Component Component, Space Space, Affine World);

/// <summary>
/// Every camera and drawing component of a world's scene, kept in scene order (the order a walk
/// of the tree from the roots meets them), so a renderer need not walk the whole tree each frame:
/// a crowd's scene is mostly objects that draw nothing. A tree joining as the last root adds its
/// own at the end, where a walk would meet them; what leaves is dropped as it is met. Anything
/// else that moves things about (a reparenting, a component added later, a tree joined under a
/// parent) has the list made again by a walk before the next frame drawn. Switching objects on
/// and off changes nothing here: a hidden subtree is passed over when drawn.
/// </summary>
public sealed class DrawList
{
    // A stamp for each collection, shared by all worlds, so a transform's remembered placement
    // is never taken for this collection's unless it was worked out in it.
    private static int stamps;

    private readonly World world;
    private readonly List<Entry> entries = new();

    // Nothing is kept until a renderer first asks: headless runs never pay for the list.
    private bool stale = true;
    private int lastShown;

    internal DrawList(World world) => this.world = world;

    /// <summary>How many times the list has been made again by a walk of the whole tree.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Fills <paramref name="into"/> with what is on shown objects of the scene, in
    /// scene order: the same things, in the same order and placed the same to the last bit, as
    /// a walk from the roots that passes over inactive subtrees.</summary>
    internal void Collect(List<Drawable> into)
    {
        into.Clear();
        if (stale)
        {
            Rebuild();
        }

        int stamp = ++stamps;
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var c = e.Component;
            if (c.Removed || c.DrawGeneration != e.Generation || c.Object.IsGone)
            {
                continue;
            }

            entries[kept++] = e;
            var t = c.Object.Transform;
            Place(t, stamp);
            if (t.DrawShown)
            {
                into.Add(new Drawable(c, t.DrawSpace, t.DrawWorld));
            }
        }

        entries.RemoveRange(kept, entries.Count - kept);
        lastShown = kept;
    }

    /// <summary>A tree has joined the scene as its last root: what it draws comes after all else.</summary>
    internal void JoinedLast(SceneObject tree)
    {
        if (stale)
        {
            return;
        }

        // Between two frames drawn the dropped are not swept; a world that steps long without
        // drawing lets the list go and has it made again when it next draws.
        if (entries.Count > (4 * lastShown) + 4096)
        {
            Invalidate();
            return;
        }

        Add(tree.Transform);
    }

    /// <summary>The tree's order changed in a way the list cannot follow: walk it again before the next frame drawn.</summary>
    internal void Invalidate()
    {
        if (!stale)
        {
            stale = true;
            entries.Clear();
        }
    }

    private void Rebuild()
    {
        entries.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsGone)
            {
                Add(roots[i].Transform);
            }
        }

        stale = false;
        Rebuilds++;
    }

    private void Add(Transform t)
    {
        var comps = t.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is SpriteRenderer or TileLayer or TextLabel or Camera)
            {
                entries.Add(new Entry(c, c.DrawGeneration));
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Add(t.GetChild(i));
        }
    }

    /// <summary>Works out, once a collection, whether the transform's object is shown (it and
    /// all above it active), its root's space and its world placement, from its parent's, in
    /// the very order of operations a walk down from the root uses.</summary>
    private static void Place(Transform t, int stamp)
    {
        if (t.DrawStamp == stamp)
        {
            return;
        }

        var obj = t.Object;
        var parent = t.Parent;
        if (parent == null)
        {
            t.DrawShown = obj.ActiveSelf && !obj.IsGone;
            t.DrawSpace = obj.Space;
            t.DrawWorld = t.LocalAffine;
        }
        else
        {
            Place(parent, stamp);
            t.DrawShown = parent.DrawShown && obj.ActiveSelf && !obj.IsGone;
            t.DrawSpace = parent.DrawSpace;

            // A hidden object's placement is never used: not worked out.
            if (t.DrawShown)
            {
                t.DrawWorld = parent.DrawWorld.Then(t.LocalAffine);
            }
        }

        t.DrawStamp = stamp;
    }

    private readonly record struct Entry(Component Component, int Generation);
}
