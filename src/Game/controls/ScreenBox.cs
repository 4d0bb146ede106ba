/*
 * Computes the screen area that sprites cover, for overlap and hit tests. OfTree starts from None,
 * and Add walks the active objects depth first, merging the box that Of gives for each sprite it
 * accepts. If no sprite is accepted the result is still None, so check IsNone before using the
 * numbers.
 */
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>A rectangle in screen pixels (y down), as a sprite is drawn: what a player sees
/// cover what.</summary>
public readonly record struct ScreenBox(float Left, float Top, float Right, float Bottom)
{
    /// <summary>
    /// Inside out on purpose: Min and Max in Union let the other box win on all four sides, so None
    /// is a neutral start.
    /// </summary>
    public static ScreenBox None => new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public bool IsNone => Left > Right;

    public Vector2 Centre => new((Left + Right) / 2f, (Top + Bottom) / 2f);

    /// <summary>Where the renderer draws its sprite through this camera (rotation aside).</summary>
    public static ScreenBox Of(Camera camera, SpriteRenderer renderer)
    {
        var s = renderer.sprite!;
        var t = renderer.Transform;
        var at = camera.WorldToScreen(t.Position);
        // Screen pixels per sprite pixel before scaling: a camera at 100 per unit and a sprite at
        // 50 give 2.
        float px = camera.PixelsPerUnit / s.PixelsPerUnit;
        var scale = t.LossyScale;
        float sx = px * scale.X, sy = px * scale.Y;
        // Mirroring moves the pivot to the other side: width 32 with pivot 10 gives 22.
        float originX = t.Mirror ? s.Width - s.Pivot.X : s.Pivot.X;
        float left = at.X - (originX * sx);
        float top = at.Y - (s.Pivot.Y * sy);
        return new ScreenBox(left, top, left + (s.Width * sx), top + (s.Height * sy));
    }

    /// <summary>Every sprite shown in the object's tree, as one box; none when nothing is drawn.</summary>
    public static ScreenBox OfTree(Camera camera, SceneObject root, Func<SpriteRenderer, bool>? which = null)
    {
        var box = None;
        Add(camera, root.Transform, which, ref box);
        return box;
    }

    private static void Add(Camera camera, Transform t, Func<SpriteRenderer, bool>? which, ref ScreenBox box)
    {
        // An inactive object ends the walk for its whole branch, while a hidden or filtered sprite
        // leaves out only itself.
        if (!t.Object.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in t.Object.Components)
        {
            if (c is SpriteRenderer { sprite: not null, visible: true } r && (which == null || which(r)))
            {
                box = box.Union(Of(camera, r));
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Add(camera, t.GetChild(i), which, ref box);
        }
    }

    public ScreenBox Union(ScreenBox other) => new(
        MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));

    /// <summary>
    /// Strict comparisons, so boxes that merely share an edge do not overlap; Contains, by
    /// contrast, counts its edges as inside.
    /// </summary>
    public bool Overlaps(ScreenBox other) =>
        !IsNone && !other.IsNone && Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

    public bool Contains(Vector2 point) => point.X >= Left && point.X <= Right && point.Y >= Top && point.Y <= Bottom;

    public override string ToString() => $"({Left:0}, {Top:0})-({Right:0}, {Bottom:0})";
}
