using nkast.Aether.Physics2D.Collision;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace OutpostZ.Engine;

/// <summary>The library's tree broad phase, with one shortcut for crowds. For each pair it
/// finds, the library walks a body's whole contact list to see whether their contact already
/// exists; in a crowd that list runs to hundreds. A pair whose fat boxes overlapped at the last
/// pair update already has its contact or was refused by the same filters, so asking again
/// changes nothing and is skipped. Anything that could change that answer goes the long way:
/// new and touched proxies (a filter or body type changed), or a contact the library dropped
/// for no longer overlapping. The library's members
/// are not virtual: the interface is taken over here, and the library calls only through it.</summary>
internal sealed class CrowdBroadPhase : DynamicTreeBroadPhase, IBroadPhase
{
    private enum Since : byte
    {
        Unchanged,
        Moved,
        Fresh,
    }

    private Since[] since = new Since[256];
    private AABB[] before = new AABB[256];
    private readonly List<int> marked = new(256);
    private readonly BroadphaseDelegate filter;
    private BroadphaseDelegate? addPair;

    public CrowdBroadPhase() => filter = Filter;

    public new int AddProxy(ref AABB aabb)
    {
        int id = base.AddProxy(ref aabb);
        Mark(id, Since.Fresh);
        return id;
    }

    public new void RemoveProxy(int proxyId)
    {
        base.RemoveProxy(proxyId);
        if (proxyId < since.Length)
        {
            since[proxyId] = Since.Unchanged;
        }
    }

    public new void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
    {
        GetFatAABB(proxyId, out var old);
        base.MoveProxy(proxyId, ref aabb, displacement);
        if (StateOf(proxyId) != Since.Unchanged)
        {
            return;
        }

        GetFatAABB(proxyId, out var now);
        if (old.LowerBound != now.LowerBound || old.UpperBound != now.UpperBound)
        {
            Mark(proxyId, Since.Moved);
            before[proxyId] = old;
        }
    }

    public new void TouchProxy(int proxyId)
    {
        base.TouchProxy(proxyId);
        Mark(proxyId, Since.Fresh);
    }

    public new bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        bool overlap = base.TestOverlap(proxyIdA, proxyIdB);
        if (!overlap)
        {
            // The library drops this contact now; a moved proxy must ask about its pairs anew.
            if (StateOf(proxyIdA) == Since.Moved)
            {
                since[proxyIdA] = Since.Fresh;
            }

            if (StateOf(proxyIdB) == Since.Moved)
            {
                since[proxyIdB] = Since.Fresh;
            }
        }

        return overlap;
    }

    public new void UpdatePairs(BroadphaseDelegate callback)
    {
        addPair = callback;
        try
        {
            base.UpdatePairs(filter);
        }
        finally
        {
            addPair = null;
            foreach (int id in marked)
            {
                if (id < since.Length)
                {
                    since[id] = Since.Unchanged;
                }
            }

            marked.Clear();
        }
    }

    public new void ShiftOrigin(AVec newOrigin)
    {
        base.ShiftOrigin(newOrigin);
        foreach (int id in marked)
        {
            if (since[id] == Since.Moved)
            {
                since[id] = Since.Fresh;
            }
        }
    }

    private void Filter(int proxyIdA, int proxyIdB)
    {
        if (StateOf(proxyIdA) != Since.Fresh && StateOf(proxyIdB) != Since.Fresh)
        {
            var boxA = AtLastUpdate(proxyIdA);
            var boxB = AtLastUpdate(proxyIdB);
            if (AABB.TestOverlap(ref boxA, ref boxB))
            {
                return;
            }
        }

        addPair!(proxyIdA, proxyIdB);
    }

    /// <summary>The proxy's fat box as it was at the last pair update.</summary>
    private AABB AtLastUpdate(int id)
    {
        if (StateOf(id) == Since.Moved)
        {
            return before[id];
        }

        GetFatAABB(id, out var box);
        return box;
    }

    private Since StateOf(int id) => id < since.Length ? since[id] : Since.Unchanged;

    private void Mark(int id, Since state)
    {
        if (id >= since.Length)
        {
            int size = Math.Max(id + 1, since.Length * 2);
            Array.Resize(ref since, size);
            Array.Resize(ref before, size);
        }

        if (since[id] == Since.Unchanged)
        {
            marked.Add(id);
        }

        if (state > since[id])
        {
            since[id] = state;
        }
    }
}
