using System.Numerics;

namespace OutpostZ.Game;

/// <summary>
/// The way to a goal over a grid of small cells laid from the survivor's feet, searched with A*
/// in the eight directions the sticks walk. A cell is asked whether the survivor fits there only
/// when the search reaches it, so a clear straight way costs a handful of physics queries and a
/// way round a block costs only the cells near it.
/// </summary>
internal sealed class BotPath
{
    public const float Cell = 0.25f;

    /// <summary>Cells from the start the search may go (40 units across) and how many cells it
    /// may open before it gives up on a goal that cannot be reached.</summary>
    private const int Reach = 80;
    private const int MaxOpened = 6000;

    /// <summary>How near a way point counts as passed, and the goal as reached.</summary>
    private const float Passed = 0.12f;

    /// <summary>How far round a goal that is inside something solid the search looks for the
    /// nearest cell the survivor fits in (a door in a wall, a pickup against a crate).</summary>
    private const int GoalRing = 8;

    private static readonly (int X, int Y)[] steps =
    {
        (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1),
    };

    private readonly List<Vector2> points = new();
    private readonly Dictionary<long, bool> fits = new();
    private readonly Dictionary<long, float> cost = new();
    private readonly Dictionary<long, long> cameFrom = new();
    private readonly PriorityQueue<long, float> open = new();
    private int next;

    // The plan under way: what it asks about cells, and where its cells are counted from.
    private BotSenses? planSenses;
    private Vector2 planFrom;

    /// <summary>The goal the way was planned to.</summary>
    public Vector2 Goal { get; private set; }

    /// <summary>Plans a way from <paramref name="from"/> to <paramref name="to"/>; false when
    /// there is none within reach, and then there is no way at all.</summary>
    public bool Plan(BotSenses senses, Vector2 from, Vector2 to)
    {
        points.Clear();
        next = 0;
        Goal = to;
        fits.Clear();
        cost.Clear();
        cameFrom.Clear();
        open.Clear();

        planSenses = senses;
        planFrom = from;
        var g = (to - from) / Cell;
        int gx = (int)MathF.Round(g.X);
        int gy = (int)MathF.Round(g.Y);
        if (!NearestFitting(ref gx, ref gy))
        {
            return false;
        }

        long start = Key(0, 0);
        long goal = Key(gx, gy);
        cost[start] = 0f;
        open.Enqueue(start, Octile(0, 0, gx, gy));
        int opened = 0;
        while (open.TryDequeue(out long k, out _))
        {
            if (k == goal)
            {
                Unwind(goal);
                return true;
            }

            if (++opened > MaxOpened)
            {
                break;
            }

            var (x, y) = Unkey(k);
            float here = cost[k];
            foreach (var (dx, dy) in steps)
            {
                int nx = x + dx, ny = y + dy;

                // A diagonal step needs both cells beside it: the body would clip the corner.
                if (!Fits(nx, ny) || (dx != 0 && dy != 0 && (!Fits(x + dx, y) || !Fits(x, y + dy))))
                {
                    continue;
                }

                long nk = Key(nx, ny);
                float c = here + (dx != 0 && dy != 0 ? 1.41421356f : 1f);
                if (cost.TryGetValue(nk, out float known) && known <= c)
                {
                    continue;
                }

                cost[nk] = c;
                cameFrom[nk] = k;
                open.Enqueue(nk, c + Octile(nx, ny, gx, gy));
            }
        }

        return false;
    }

    /// <summary>The direction to walk in from <paramref name="feet"/> to follow the way; (0, 0)
    /// once the last point is reached.</summary>
    public (int X, int Y) Steer(Vector2 feet)
    {
        while (next < points.Count && Vector2.Distance(feet, points[next]) < Passed)
        {
            next++;
        }

        return next < points.Count ? Toward(points[next] - feet) : (0, 0);
    }

    /// <summary>The stick direction nearest to a wish: each axis is pushed once the wish leans
    /// past a little more than one frame's step on it.</summary>
    public static (int X, int Y) Toward(Vector2 wish)
    {
        const float lean = 0.06f;
        int x = wish.X > lean ? 1 : wish.X < -lean ? -1 : 0;
        int y = wish.Y > lean ? 1 : wish.Y < -lean ? -1 : 0;
        return (x, y);
    }

    public void Clear()
    {
        points.Clear();
        next = 0;
    }

    /// <summary>Moves the goal cell to the nearest one the survivor fits in, ring by ring.</summary>
    private bool NearestFitting(ref int gx, ref int gy)
    {
        for (int r = 0; r <= GoalRing; r++)
        {
            int bestX = 0, bestY = 0;
            float best = float.PositiveInfinity;
            for (int dy = -r; dy <= r; dy++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Max(Math.Abs(dx), Math.Abs(dy)) != r || !Fits(gx + dx, gy + dy))
                    {
                        continue;
                    }

                    float d = (dx * dx) + (dy * dy);
                    if (d < best)
                    {
                        best = d;
                        bestX = dx;
                        bestY = dy;
                    }
                }
            }

            if (best < float.PositiveInfinity)
            {
                gx += bestX;
                gy += bestY;
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the survivor fits in a cell, asked once a plan; cells are counted from
    /// the start's own cell, whose centre is the feet themselves.</summary>
    private bool Fits(int x, int y)
    {
        if (x == 0 && y == 0)
        {
            return true;
        }

        if (Math.Abs(x) > Reach || Math.Abs(y) > Reach)
        {
            return false;
        }

        long k = Key(x, y);
        if (!fits.TryGetValue(k, out bool f))
        {
            f = planSenses!.Fits(planFrom + (new Vector2(x, y) * Cell));
            fits[k] = f;
        }

        return f;
    }

    private void Unwind(long goal)
    {
        for (long k = goal; cameFrom.TryGetValue(k, out long previous); k = previous)
        {
            var (x, y) = Unkey(k);
            points.Add(planFrom + (new Vector2(x, y) * Cell));
        }

        points.Reverse();
    }

    private static float Octile(int x, int y, int gx, int gy)
    {
        int dx = Math.Abs(gx - x), dy = Math.Abs(gy - y);
        return Math.Max(dx, dy) + (0.41421356f * Math.Min(dx, dy));
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static (int X, int Y) Unkey(long k) => ((int)(k >> 32), (int)k);
}
