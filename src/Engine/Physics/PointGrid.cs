using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace OutpostZ.Engine;

/// <summary>One shape of a world-space collider in the point grid.</summary>
internal sealed class GridShape
{
    public Fixture Fixture = null!;
    public ColliderEntry Owner = null!;
    public AABB Box;
    public int X0, Y0, X1, Y1;
}

/// <summary>A uniform grid over the world space's shapes, for point questions asked by the
/// hundred a frame (every zombie's way probes). A point looks only at the shapes whose boxes
/// share its cell, with no tree descent, callback or list. The boxes are the ones the physics
/// step has just computed for its own contacts; shapes that can move are brought up to date
/// once after each step, on the first question that needs them.</summary>
internal sealed class PointGrid
{
    /// <summary>About twice a zombie's width: a crowd puts a handful of shapes in a cell.</summary>
    private const float CellSize = 0.5f;

    /// <summary>A shape over more cells than this (a wide trigger area) is asked at every point
    /// instead of filling the grid.</summary>
    private const int MostCells = 1024;

    private readonly Dictionary<long, List<GridShape>> cells = new();
    private readonly Stack<List<GridShape>> spare = new();
    private readonly List<GridShape> wide = new();

    public void Add(ColliderEntry owner, Fixture f)
    {
        var g = owner.SpareShapes.Count > 0 ? owner.SpareShapes.Pop() : new GridShape();
        g.Fixture = f;
        g.Owner = owner;
        BoxOf(f, out g.Box);
        Range(ref g.Box, out g.X0, out g.Y0, out g.X1, out g.Y1);
        Insert(g);
        owner.Shapes.Add(g);
    }

    public void RemoveAll(ColliderEntry owner)
    {
        foreach (var g in owner.Shapes)
        {
            Erase(g);
            g.Fixture = null!;
            owner.SpareShapes.Push(g);
        }

        owner.Shapes.Clear();
    }

    /// <summary>Follows the shapes of a body that may have moved.</summary>
    public void Refresh(BodyEntry body)
    {
        var colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var shapes = colliders[i].Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                var g = shapes[k];
                BoxOf(g.Fixture, out g.Box);
                Range(ref g.Box, out int x0, out int y0, out int x1, out int y1);
                if (x0 != g.X0 || y0 != g.Y0 || x1 != g.X1 || y1 != g.Y1)
                {
                    Erase(g);
                    (g.X0, g.Y0, g.X1, g.Y1) = (x0, y0, x1, y1);
                    Insert(g);
                }
            }
        }
    }

    /// <summary>The first collider containing the point that <paramref name="accept"/> takes: the
    /// cell's shapes in the order they entered it, then the wide ones.</summary>
    public Collider? First(Vector2 point, Func<Collider, bool> accept)
    {
        var p = new AVec(point.X, point.Y);
        if (cells.TryGetValue(Key(Cell(point.X), Cell(point.Y)), out var bucket) && First(bucket, p, accept) is { } found)
        {
            return found;
        }

        return wide.Count > 0 ? First(wide, p, accept) : null;
    }

    private static Collider? First(List<GridShape> bucket, AVec p, Func<Collider, bool> accept)
    {
        for (int i = 0; i < bucket.Count; i++)
        {
            var g = bucket[i];
            if (p.X < g.Box.LowerBound.X || p.X > g.Box.UpperBound.X || p.Y < g.Box.LowerBound.Y || p.Y > g.Box.UpperBound.Y
                || !g.Fixture.TestPoint(ref p))
            {
                continue;
            }

            var c = g.Owner.Collider;
            if (accept(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>From the body's placement itself: the library's own box for a shape is left
    /// behind when a body is made static.</summary>
    private static void BoxOf(Fixture f, out AABB box)
    {
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out box, ref xf, 0);
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static void Range(ref AABB box, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(box.LowerBound.X);
        y0 = Cell(box.LowerBound.Y);
        x1 = Cell(box.UpperBound.X);
        y1 = Cell(box.UpperBound.Y);
    }

    private static bool Wide(GridShape g) => ((long)(g.X1 - g.X0 + 1) * (g.Y1 - g.Y0 + 1)) > MostCells;

    private void Insert(GridShape g)
    {
        if (Wide(g))
        {
            wide.Add(g);
            return;
        }

        for (int x = g.X0; x <= g.X1; x++)
        {
            for (int y = g.Y0; y <= g.Y1; y++)
            {
                long key = Key(x, y);
                if (!cells.TryGetValue(key, out var bucket))
                {
                    bucket = spare.Count > 0 ? spare.Pop() : new List<GridShape>(4);
                    cells[key] = bucket;
                }

                bucket.Add(g);
            }
        }
    }

    private void Erase(GridShape g)
    {
        if (Wide(g))
        {
            wide.Remove(g);
            return;
        }

        for (int x = g.X0; x <= g.X1; x++)
        {
            for (int y = g.Y0; y <= g.Y1; y++)
            {
                long key = Key(x, y);
                if (!cells.TryGetValue(key, out var bucket))
                {
                    continue;
                }

                // In order, not swapped: the order of a cell depends only on what entered it when.
                bucket.Remove(g);
                if (bucket.Count == 0)
                {
                    cells.Remove(key);
                    spare.Push(bucket);
                }
            }
        }
    }
}
