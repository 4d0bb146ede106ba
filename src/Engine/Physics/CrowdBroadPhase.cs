using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace OutpostZ.Engine;

/// <summary>The broad phase the physics library asks for pairs, boxes and queries: a uniform
/// grid made for a crowd of small round bodies packed around the survivor.
///
/// The library's own tree fattens every box by a tenth of a unit, which around a zombie of
/// radius 0.12 makes five contacts for each one that touches, and each of them is updated,
/// walked by the island search and checked on every new pair. Here a box is fattened by a few
/// hundredths only: moving a box in a grid is cheap, so it can follow its body closely.
///
/// A box no wider than a cell is kept in the cell of its centre (one cell, no duplicates);
/// a larger one in every cell it covers; one covering very many cells (the yard's long walls)
/// in a list that every question looks at. Pairs are asked about only for boxes that moved,
/// and only where the answer can be new: a pair whose boxes already overlapped at the last
/// pair update has its contact already (or was refused by the same filters), unless the
/// library dropped that contact in between (it asks <see cref="TestOverlap"/> first) or a
/// proxy was touched (a filter or a body type changed).</summary>
internal sealed class CrowdBroadPhase : IBroadPhase
{
    /// <summary>Cell side, a little over the widest crowd body's box.</summary>
    internal const float CellSize = 0.5f;

    /// <summary>How far a box is fattened each way beyond its shape.</summary>
    internal const float Margin = 0.03f;

    /// <summary>Share of a step's displacement a box is stretched ahead by.</summary>
    private const float Ahead = 1f;

    /// <summary>A box covering more cells than this goes in the list every question reads.</summary>
    private const int HugeCells = 256;

    private const float InvCell = 1f / CellSize;

    /// <summary>Beyond this a coordinate is clamped before it becomes a cell number.</summary>
    private const float FarCell = 1 << 28;

    private enum Layer : byte
    {
        None,
        Small,
        Large,
        Huge,
    }

    private enum Since : byte
    {
        Unchanged,
        Moved,
        Fresh,
    }

    private struct Proxy
    {
        public FixtureProxy Node;

        /// <summary>The fat box at the last pair update.</summary>
        public AABB Before;

        /// <summary>Small: the home cell (X0, Y0). Large: the cells covered.</summary>
        public int X0, Y0, X1, Y1;
        public Layer Layer;
        public Since Since;
        public bool Live;
    }

    private struct Cell
    {
        public int X, Y;
        public int[] Small;
        public int SmallCount;
        public int[] Large;
        public int LargeCount;
        public int Stamp;
    }

    private Proxy[] proxies = new Proxy[256];

    /// <summary>The proxies' fat boxes, apart from the rest: every question reads them by the
    /// dozen, and packed they share cache lines.</summary>
    private AABB[] fats = new AABB[256];
    private int[] stamps = new int[256];
    private int highWater;
    private int proxyCount;
    private readonly Stack<int> freeIds = new();
    private readonly List<int> moved = new(256);
    private readonly List<(int A, int B)> dropped = new(64);
    private readonly List<int> huge = new();
    private int stamp;

    private Cell[] cells = new Cell[256];
    private int cellCount;

    /// <summary>Open addressing over the cells: a slot holds a cell's index plus one, or 0.</summary>
    private int[] slots = new int[512];

    public int ProxyCount => proxyCount;

    public int AddProxy(ref AABB aabb)
    {
        int id;
        if (freeIds.Count > 0)
        {
            id = freeIds.Pop();
        }
        else
        {
            id = highWater++;
            if (id >= proxies.Length)
            {
                Array.Resize(ref proxies, proxies.Length * 2);
                Array.Resize(ref fats, proxies.Length);
                Array.Resize(ref stamps, proxies.Length);
            }
        }

        ref var p = ref proxies[id];
        var fat = aabb;
        Fatten(ref fat, Margin);
        fats[id] = fat;
        p.Before = fat;
        p.Node = default;
        p.Live = true;
        p.Layer = Layer.None;
        Link(id);
        proxyCount++;
        Mark(id, Since.Fresh);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        ref var p = ref proxies[proxyId];
        Unlink(proxyId);
        p.Live = false;
        p.Node = default;
        proxyCount--;

        // A proxy still waiting in the moved list stays there; its next life is marked anew.
        freeIds.Push(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        ref var p = ref proxies[proxyId];
        if (fats[proxyId].Contains(ref aabb) && !TooLoose(ref fats[proxyId], ref aabb))
        {
            return;
        }

        var fat = aabb;
        Fatten(ref fat, Margin);
        var ahead = displacement * Ahead;
        if (ahead.X < 0f)
        {
            fat.LowerBound.X += ahead.X;
        }
        else
        {
            fat.UpperBound.X += ahead.X;
        }

        if (ahead.Y < 0f)
        {
            fat.LowerBound.Y += ahead.Y;
        }
        else
        {
            fat.UpperBound.Y += ahead.Y;
        }

        Relink(proxyId, fat);
        Mark(proxyId, Since.Moved);
    }

    public void TouchProxy(int proxyId) => Mark(proxyId, Since.Fresh);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => proxies[proxyId].Node = proxy;

    public FixtureProxy GetProxy(int proxyId) => proxies[proxyId].Node;

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = fats[proxyId];

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        bool overlap = Overlap(ref fats[proxyIdA], ref fats[proxyIdB]);
        if (!overlap)
        {
            // The library drops this contact now: should the boxes meet again by the next
            // pair update, the pair must be asked about even though it overlapped before.
            dropped.Add((proxyIdA, proxyIdB));
        }

        return overlap;
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        try
        {
            foreach (var (a, b) in dropped)
            {
                if (proxies[a].Live && proxies[b].Live && Overlap(ref fats[a], ref fats[b]))
                {
                    callback(Math.Min(a, b), Math.Max(a, b));
                }
            }

            var visitor = new PairVisitor(this, callback);
            for (int i = 0; i < moved.Count; i++)
            {
                int id = moved[i];
                if (!proxies[id].Live)
                {
                    continue;
                }

                visitor.Moved = id;
                visitor.Fresh = proxies[id].Since == Since.Fresh;
                var box = fats[id];
                Enumerate(ref box, ref visitor);
            }
        }
        finally
        {
            foreach (int id in moved)
            {
                ref var p = ref proxies[id];
                p.Since = Since.Unchanged;
                p.Before = fats[id];
            }

            moved.Clear();
            dropped.Clear();
        }
    }

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        var visitor = new QueryVisitor(callback);
        Enumerate(ref aabb, ref visitor);
    }

    /// <summary>Every proxy whose fat box the segment crosses, meeting the cells in the ray's
    /// order; a callback's answer clips (a positive fraction) or ends (0) the ray as the
    /// library's own broad phase does.</summary>
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        var p1 = input.Point1;
        var d = input.Point2 - p1;
        var sub = input;
        float maxFraction = input.MaxFraction;
        int mark = ++stamp;

        foreach (int id in huge)
        {
            if (SegmentHits(ref fats[id], p1, d, maxFraction) && !Report(callback, ref sub, id, ref maxFraction))
            {
                return;
            }
        }

        int cx = CellOf(p1.X), cy = CellOf(p1.Y);
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepY = d.Y > 0f ? 1 : d.Y < 0f ? -1 : 0;
        float deltaX = stepX != 0 ? CellSize / MathF.Abs(d.X) : float.PositiveInfinity;
        float deltaY = stepY != 0 ? CellSize / MathF.Abs(d.Y) : float.PositiveInfinity;
        float nextX = stepX != 0 ? (((cx + (stepX > 0 ? 1 : 0)) * CellSize) - p1.X) / d.X : float.PositiveInfinity;
        float nextY = stepY != 0 ? (((cy + (stepY > 0 ? 1 : 0)) * CellSize) - p1.Y) / d.Y : float.PositiveInfinity;

        // Bounded by the cells a straight line can cross, whatever rounding does.
        float length = (MathF.Abs(d.X) + MathF.Abs(d.Y)) * Math.Max(1f, maxFraction);
        int budget = float.IsFinite(length) ? (int)Math.Min((length * InvCell) + 4f, 1 << 20) : 4;
        for (int n = 0; n < budget; n++)
        {
            // A small box lies within half a cell of its home: a ray through this cell can
            // cross boxes homed in it and its eight neighbours.
            for (int hy = cy - 1; hy <= cy + 1; hy++)
            {
                for (int hx = cx - 1; hx <= cx + 1; hx++)
                {
                    int c = Find(hx, hy);
                    if (c < 0 || cells[c].Stamp == mark)
                    {
                        continue;
                    }

                    cells[c].Stamp = mark;
                    for (int k = 0; k < cells[c].SmallCount; k++)
                    {
                        int id = cells[c].Small[k];
                        if (SegmentHits(ref fats[id], p1, d, maxFraction) && !Report(callback, ref sub, id, ref maxFraction))
                        {
                            return;
                        }
                    }
                }
            }

            int own = Find(cx, cy);
            if (own >= 0)
            {
                for (int k = 0; k < cells[own].LargeCount; k++)
                {
                    int id = cells[own].Large[k];
                    if (stamps[id] != mark)
                    {
                        stamps[id] = mark;
                        if (SegmentHits(ref fats[id], p1, d, maxFraction) && !Report(callback, ref sub, id, ref maxFraction))
                        {
                            return;
                        }
                    }
                }
            }

            float exit = Math.Min(nextX, nextY);
            if (exit > maxFraction)
            {
                return;
            }

            if (nextX < nextY)
            {
                cx += stepX;
                nextX += deltaX;
            }
            else
            {
                cy += stepY;
                nextY += deltaY;
            }
        }
    }

    public void ShiftOrigin(AVec newOrigin)
    {
        for (int id = 0; id < highWater; id++)
        {
            ref var p = ref proxies[id];
            if (!p.Live)
            {
                continue;
            }

            Unlink(id);
            fats[id].LowerBound -= newOrigin;
            fats[id].UpperBound -= newOrigin;
            p.Before.LowerBound -= newOrigin;
            p.Before.UpperBound -= newOrigin;
            Link(id);
        }
    }

    private static bool Report(BroadPhaseRayCastCallback callback, ref RayCastInput sub, int id, ref float maxFraction)
    {
        sub.MaxFraction = maxFraction;
        float value = callback(ref sub, id);
        if (value == 0f)
        {
            return false;
        }

        if (value > 0f)
        {
            maxFraction = value;
        }

        return true;
    }

    private interface IVisitor
    {
        /// <summary>A proxy whose fat box overlaps the box asked about; false stops.</summary>
        bool Visit(int id);
    }

    private struct QueryVisitor : IVisitor
    {
        private readonly BroadPhaseQueryCallback callback;

        public QueryVisitor(BroadPhaseQueryCallback callback) => this.callback = callback;

        public readonly bool Visit(int id) => callback(id);
    }

    private struct PairVisitor : IVisitor
    {
        private readonly CrowdBroadPhase owner;
        private readonly BroadphaseDelegate callback;
        public int Moved;
        public bool Fresh;

        public PairVisitor(CrowdBroadPhase owner, BroadphaseDelegate callback)
        {
            this.owner = owner;
            this.callback = callback;
        }

        public readonly bool Visit(int id)
        {
            if (id == Moved)
            {
                return true;
            }

            ref var other = ref owner.proxies[id];

            // Two moved proxies meet from both sides: the lower id asks for both.
            if (other.Since != Since.Unchanged && id < Moved)
            {
                return true;
            }

            if (!Fresh && other.Since != Since.Fresh && Overlap(ref owner.proxies[Moved].Before, ref other.Before))
            {
                return true;
            }

            callback(Math.Min(id, Moved), Math.Max(id, Moved));
            return true;
        }
    }

    /// <summary>Visits every live proxy whose fat box overlaps the box, each once.</summary>
    private void Enumerate<T>(ref AABB box, ref T visitor)
        where T : struct, IVisitor
    {
        foreach (int id in huge)
        {
            if (Overlap(ref fats[id], ref box) && !visitor.Visit(id))
            {
                return;
            }
        }

        // Small boxes are homed by their centres, within half a cell of any box they overlap;
        // large ones are in every cell they cover, so the box's own cells are enough for them.
        const float Half = CellSize * 0.5f;
        int x0 = CellOf(box.LowerBound.X - Half), x1 = CellOf(box.UpperBound.X + Half);
        int y0 = CellOf(box.LowerBound.Y - Half), y1 = CellOf(box.UpperBound.Y + Half);
        if (((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > highWater)
        {
            // The box covers more cells than there are proxies: reading the proxies is cheaper.
            EnumerateAll(ref box, ref visitor);
            return;
        }

        int ox0 = CellOf(box.LowerBound.X), ox1 = CellOf(box.UpperBound.X);
        int oy0 = CellOf(box.LowerBound.Y), oy1 = CellOf(box.UpperBound.Y);
        int mark = ++stamp;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int c = Find(x, y);
                if (c < 0)
                {
                    continue;
                }

                ref var cell = ref cells[c];
                for (int k = 0; k < cell.SmallCount; k++)
                {
                    int id = cell.Small[k];
                    if (Overlap(ref fats[id], ref box) && !visitor.Visit(id))
                    {
                        return;
                    }
                }

                if (cell.LargeCount == 0 || x < ox0 || x > ox1 || y < oy0 || y > oy1)
                {
                    continue;
                }

                for (int k = 0; k < cell.LargeCount; k++)
                {
                    int id = cell.Large[k];
                    if (stamps[id] == mark)
                    {
                        continue;
                    }

                    stamps[id] = mark;
                    if (Overlap(ref fats[id], ref box) && !visitor.Visit(id))
                    {
                        return;
                    }
                }
            }
        }
    }

    private void EnumerateAll<T>(ref AABB box, ref T visitor)
        where T : struct, IVisitor
    {
        for (int id = 0; id < highWater; id++)
        {
            ref var p = ref proxies[id];
            if (p.Live && p.Layer != Layer.Huge && Overlap(ref fats[id], ref box) && !visitor.Visit(id))
            {
                return;
            }
        }
    }

    private void Mark(int id, Since state)
    {
        ref var p = ref proxies[id];
        if (p.Since == Since.Unchanged)
        {
            moved.Add(id);
        }

        if (state > p.Since)
        {
            p.Since = state;
        }
    }

    /// <summary>A box left much larger than its shape (it stretched ahead of a fast move that
    /// has stopped) is fitted again, so it does not hold contacts it no longer needs.</summary>
    private static bool TooLoose(ref AABB fat, ref AABB aabb)
    {
        const float Slack = Margin * 4f;
        return fat.LowerBound.X < aabb.LowerBound.X - Slack || fat.LowerBound.Y < aabb.LowerBound.Y - Slack
            || fat.UpperBound.X > aabb.UpperBound.X + Slack || fat.UpperBound.Y > aabb.UpperBound.Y + Slack;
    }

    private static void Fatten(ref AABB box, float by)
    {
        box.LowerBound.X -= by;
        box.LowerBound.Y -= by;
        box.UpperBound.X += by;
        box.UpperBound.Y += by;
    }

    private static bool Overlap(ref AABB a, ref AABB b) =>
        a.LowerBound.X <= b.UpperBound.X && b.LowerBound.X <= a.UpperBound.X
        && a.LowerBound.Y <= b.UpperBound.Y && b.LowerBound.Y <= a.UpperBound.Y;

    /// <summary>Whether the part of the segment p1 + t·d with t in [0, maxFraction] meets the box.</summary>
    private static bool SegmentHits(ref AABB box, AVec p1, AVec d, float maxFraction)
    {
        float lo = 0f, hi = maxFraction;
        return Slab(p1.X, d.X, box.LowerBound.X, box.UpperBound.X, ref lo, ref hi)
            && Slab(p1.Y, d.Y, box.LowerBound.Y, box.UpperBound.Y, ref lo, ref hi);
    }

    private static bool Slab(float start, float delta, float min, float max, ref float lo, ref float hi)
    {
        if (delta == 0f)
        {
            return start >= min && start <= max;
        }

        float inv = 1f / delta;
        float t0 = (min - start) * inv, t1 = (max - start) * inv;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        lo = Math.Max(lo, t0);
        hi = Math.Min(hi, t1);
        return lo <= hi;
    }

    private static int CellOf(float v)
    {
        float c = MathF.Floor(v * InvCell);
        return c >= FarCell ? (int)FarCell : c <= -FarCell ? -(int)FarCell : float.IsNaN(c) ? 0 : (int)c;
    }

    private void Relink(int id, AABB fat)
    {
        ref var p = ref proxies[id];
        var layer = LayerOf(ref fat, out int x0, out int y0, out int x1, out int y1);
        if (layer == p.Layer && x0 == p.X0 && y0 == p.Y0 && x1 == p.X1 && y1 == p.Y1)
        {
            fats[id] = fat;
            return;
        }

        Unlink(id);
        fats[id] = fat;
        Link(id);
    }

    private Layer LayerOf(ref AABB fat, out int x0, out int y0, out int x1, out int y1)
    {
        // A hair under a cell, so rounding cannot put a small box's edge beyond half a cell.
        const float SmallMost = CellSize * 0.96f;
        if (fat.UpperBound.X - fat.LowerBound.X <= SmallMost && fat.UpperBound.Y - fat.LowerBound.Y <= SmallMost)
        {
            x0 = x1 = CellOf((fat.LowerBound.X + fat.UpperBound.X) * 0.5f);
            y0 = y1 = CellOf((fat.LowerBound.Y + fat.UpperBound.Y) * 0.5f);
            return Layer.Small;
        }

        x0 = CellOf(fat.LowerBound.X);
        y0 = CellOf(fat.LowerBound.Y);
        x1 = CellOf(fat.UpperBound.X);
        y1 = CellOf(fat.UpperBound.Y);
        long covered = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
        return covered > HugeCells ? Layer.Huge : Layer.Large;
    }

    private void Link(int id)
    {
        ref var p = ref proxies[id];
        p.Layer = LayerOf(ref fats[id], out p.X0, out p.Y0, out p.X1, out p.Y1);
        switch (p.Layer)
        {
            case Layer.Small:
            {
                int home = FindOrAdd(p.X0, p.Y0);
                ref var c = ref cells[home];
                Append(ref c.Small, ref c.SmallCount, id);
                break;
            }

            case Layer.Large:
                for (int y = p.Y0; y <= p.Y1; y++)
                {
                    for (int x = p.X0; x <= p.X1; x++)
                    {
                        int at = FindOrAdd(x, y);
                        ref var c = ref cells[at];
                        Append(ref c.Large, ref c.LargeCount, id);
                    }
                }

                break;
            case Layer.Huge:
                huge.Add(id);
                break;
        }
    }

    private void Unlink(int id)
    {
        ref var p = ref proxies[id];
        switch (p.Layer)
        {
            case Layer.Small:
            {
                ref var c = ref cells[Find(p.X0, p.Y0)];
                Take(c.Small, ref c.SmallCount, id);
                break;
            }

            case Layer.Large:
                for (int y = p.Y0; y <= p.Y1; y++)
                {
                    for (int x = p.X0; x <= p.X1; x++)
                    {
                        ref var c = ref cells[Find(x, y)];
                        Take(c.Large, ref c.LargeCount, id);
                    }
                }

                break;
            case Layer.Huge:
                huge.Remove(id);
                break;
        }

        p.Layer = Layer.None;
    }

    private static void Append(ref int[] items, ref int count, int id)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, Math.Max(4, items.Length * 2));
        }

        items[count++] = id;
    }

    /// <summary>Takes the id out, the last one moving into its place.</summary>
    private static void Take(int[] items, ref int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (items[i] == id)
            {
                items[i] = items[--count];
                return;
            }
        }
    }

    private static int Hash(int x, int y) => (x * 73856093) ^ (y * 19349663);

    private int Find(int x, int y)
    {
        int mask = slots.Length - 1;
        for (int s = Hash(x, y) & mask; ; s = (s + 1) & mask)
        {
            int c = slots[s] - 1;
            if (c < 0)
            {
                return -1;
            }

            if (cells[c].X == x && cells[c].Y == y)
            {
                return c;
            }
        }
    }

    /// <summary>A cell once made stays: the crowd comes back to the same ground.</summary>
    private int FindOrAdd(int x, int y)
    {
        int found = Find(x, y);
        if (found >= 0)
        {
            return found;
        }

        if ((cellCount + 1) * 2 > slots.Length)
        {
            Rehash(slots.Length * 2);
        }

        if (cellCount == cells.Length)
        {
            Array.Resize(ref cells, cells.Length * 2);
        }

        int index = cellCount++;
        cells[index] = new Cell { X = x, Y = y, Small = Array.Empty<int>(), Large = Array.Empty<int>() };
        Place(index);
        return index;
    }

    private void Rehash(int size)
    {
        slots = new int[size];
        for (int i = 0; i < cellCount; i++)
        {
            Place(i);
        }
    }

    private void Place(int index)
    {
        int mask = slots.Length - 1;
        int s = Hash(cells[index].X, cells[index].Y) & mask;
        while (slots[s] != 0)
        {
            s = (s + 1) & mask;
        }

        slots[s] = index + 1;
    }
}
