namespace OutpostZ.Engine;

/// <summary>One thing a renderer may draw this frame: a camera, sprite renderer, tile layer or
/// label on a shown object, with the space of its root, its world placement and its place in
/// scene order (larger comes later in a walk of the tree from the roots).</summary>
internal readonly record struct Drawable(Component Component, Space Space, Affine World, long Order);

/// <summary>Which kind of drawing component a shown one is, told once when it is shown so the
/// renderer need not ask each frame.</summary>
internal enum DrawKind : byte
{
    Camera,
    Sprite,
    Tiles,
    Label,
}

/// <summary>A drawing component on a shown object, with its transform and its place in scene
/// order at hand: the renderer reads these in a row, one after the other, and goes to the
/// component and the transform side by side rather than one through the other.</summary>
internal struct DrawEntry
{
    public Component Component;
    public Transform Transform;
    public long Order;
    public DrawKind Kind;
}

/// <summary>
/// The cameras and drawing components on shown objects of a world's scene, so a renderer need
/// not walk the whole tree each frame: a crowd's scene is mostly objects that draw nothing or are
/// switched off (the parts of a figure its animation is not showing). Each component is given
/// its place in scene order when it joins: a tree joining as the last root comes after all else,
/// as a walk would meet it. Anything that moves things about otherwise (a reparenting, a
/// component added later, a tree joined under a parent) has the places given again by a walk
/// before the next frame drawn. Switching objects on and off only adds to or takes from the
/// shown, without a walk.
/// </summary>
public sealed class DrawList
{
    // A stamp for each collection, shared by all worlds, so a transform's remembered placement
    // is never taken for this collection's unless it was worked out in it.
    private static int stamps;

    private readonly World world;
    private DrawEntry[] shown = new DrawEntry[64];
    private int shownCount;

    // Nothing is kept until a renderer first asks: headless runs never pay for the list.
    private bool stale = true;

    // Places given by an earlier walk are void once this moves on.
    private int epoch;
    private long nextOrder;

    internal DrawList(World world) => this.world = world;

    /// <summary>How many times the places have been given again by a walk of the whole tree.</summary>
    public int Rebuilds { get; private set; }

    internal static bool Draws(Component c) => c is SpriteRenderer or TileLayer or TextLabel or Camera;

    /// <summary>Fills <paramref name="into"/> with what is on shown objects of the scene, in no
    /// particular order but each with its place in scene order: the same things, placed the
    /// same to the last bit, as a walk from the roots that passes over inactive subtrees meets,
    /// and in its order once sorted by <see cref="Drawable.Order"/>.</summary>
    internal void Collect(List<Drawable> into)
    {
        into.Clear();
        var entries = Shown(out int stamp);
        for (int i = 0; i < entries.Length; i++)
        {
            var t = entries[i].Transform;
            Place(t, stamp);
            into.Add(new Drawable(entries[i].Component, t.DrawSpace, t.DrawWorld, entries[i].Order));
        }
    }

    /// <summary>What is on shown objects of the scene, in no particular order, and a new stamp
    /// for <see cref="Place"/>: placements worked out under an earlier stamp are not reused.</summary>
    internal ReadOnlySpan<DrawEntry> Shown(out int stamp)
    {
        if (stale)
        {
            Rebuild();
        }

        stamp = ++stamps;
        return shown.AsSpan(0, shownCount);
    }

    /// <summary>A tree has joined the scene as its last root: what it draws comes after all else.</summary>
    internal void JoinedLast(SceneObject tree)
    {
        if (!stale)
        {
            Add(tree.Transform, tree.ActiveSelf);
        }
    }

    /// <summary>The components' objects were switched on or off (only those whose state changed).</summary>
    internal void ActivationChanged(List<Component> components, bool active)
    {
        if (stale)
        {
            return;
        }

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.DrawEpoch != epoch || c.Removed)
            {
                continue;
            }

            if (active)
            {
                Show(c);
            }
            else
            {
                Hide(c);
            }
        }
    }

    /// <summary>The component has left the scene.</summary>
    internal void Removed(Component c)
    {
        Hide(c);
        c.DrawEpoch = 0;
    }

    /// <summary>The tree's order changed in a way the list cannot follow: walk it again before the next frame drawn.</summary>
    internal void Invalidate()
    {
        if (stale)
        {
            return;
        }

        stale = true;
        Clear();
    }

    private void Clear()
    {
        for (int i = 0; i < shownCount; i++)
        {
            shown[i].Component.DrawShownAt = -1;
        }

        Array.Clear(shown, 0, shownCount);
        shownCount = 0;
    }

    private void Rebuild()
    {
        Clear();
        epoch++;
        nextOrder = 0;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsGone)
            {
                Add(roots[i].Transform, roots[i].ActiveSelf);
            }
        }

        stale = false;
        Rebuilds++;
    }

    private void Add(Transform t, bool active)
    {
        var comps = t.Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (Draws(c) && !c.Removed)
            {
                Hide(c);
                c.DrawEpoch = epoch;
                c.DrawOrder = nextOrder++;
                if (active)
                {
                    Show(c);
                }
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            Add(child, active && child.Object.ActiveSelf);
        }
    }

    // Whether it stands where it says: a copy or a made-over clone may carry an old figure.
    private bool IsShown(Component c) => c.DrawShownAt >= 0 && c.DrawShownAt < shownCount && ReferenceEquals(shown[c.DrawShownAt].Component, c);

    private void Show(Component c)
    {
        if (IsShown(c))
        {
            return;
        }

        if (shownCount == shown.Length)
        {
            Array.Resize(ref shown, shown.Length * 2);
        }

        c.DrawShownAt = shownCount;
        shown[shownCount++] = new DrawEntry
        {
            Component = c,
            Transform = c.Object.Transform,
            Order = c.DrawOrder,
            Kind = c switch
            {
                SpriteRenderer => DrawKind.Sprite,
                TileLayer => DrawKind.Tiles,
                TextLabel => DrawKind.Label,
                _ => DrawKind.Camera,
            },
        };
    }

    private void Hide(Component c)
    {
        if (!IsShown(c))
        {
            c.DrawShownAt = -1;
            return;
        }

        int at = c.DrawShownAt;

        // The last takes the gap: the order they are kept in is not scene order anyway.
        int end = --shownCount;
        shown[at] = shown[end];
        shown[at].Component.DrawShownAt = at;
        shown[end] = default;
        c.DrawShownAt = -1;
    }

    /// <summary>Works out, once a collection, the transform's root's space and its world
    /// placement (<see cref="Transform.DrawSpace"/>, <see cref="Transform.DrawWorld"/>), from its
    /// parent's, in the very order of operations a walk down from the root uses.</summary>
    internal static void Place(Transform t, int stamp)
    {
        if (t.DrawStamp == stamp)
        {
            return;
        }

        var parent = t.Parent;
        if (parent == null)
        {
            t.DrawSpace = t.Object.Space;
            t.DrawWorld = t.LocalAffine;
        }
        else
        {
            // Most parents were placed for an earlier part of the same figure.
            if (parent.DrawStamp != stamp)
            {
                Place(parent, stamp);
            }

            t.DrawSpace = parent.DrawSpace;
            t.DrawWorld = parent.DrawWorld.Then(t.LocalAffine);
        }

        t.DrawStamp = stamp;
    }
}
