using System.Numerics;

namespace OutpostZ.Engine;

/// <summary>Where one picture falls in the draw order: sorting layer first, then y-sorted
/// figures by height on the screen (lower draws in front; plain renderers of the layer go under
/// them), then order, then scene order. <see cref="Item"/> is the caller's, carried along.</summary>
internal struct DrawKey
{
    public long Scene;

    /// <summary>0 for a renderer that is not y-sorted; otherwise above every such one and, among
    /// the y-sorted, in the order of their heights (<see cref="HeightOf"/>).</summary>
    public ulong Height;
    public int Layer;
    public int Order;
    public int Item;

    public DrawKey(int layer, bool ySort, float y, int order, long scene, int item)
    {
        Layer = layer;
        Height = ySort ? (1UL << 32) | HeightOf(y) : 0UL;
        Order = order;
        Scene = scene;
        Item = item;
    }

    /// <summary>The height as a whole number ordered as <see cref="float.CompareTo(float)"/>
    /// orders heights: not-a-number below all else, the two zeros equal.</summary>
    public static uint HeightOf(float y)
    {
        if (float.IsNaN(y))
        {
            return 0u;
        }

        if (y == 0f)
        {
            y = 0f;
        }

        uint bits = BitConverter.SingleToUInt32Bits(y);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }

    public static int Compare(DrawKey a, DrawKey b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0)
        {
            return c;
        }

        c = a.Height.CompareTo(b.Height);
        if (c != 0)
        {
            return c;
        }

        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Scene.CompareTo(b.Scene);
    }
}

/// <summary>
/// Puts a camera's pictures in draw order. A crowd's frame has thousands of them, and a sort
/// that compares keys field by field costs more than sending the pictures: here every key is
/// made into two whole numbers (the layer, height and order packed into one, each less the
/// frame's smallest, so the few bits that differ sit side by side; scene order the other) and
/// sorted a byte at a time from the least significant, which keeps equals in the order they
/// came and skips every byte that all keys share. Keys too wide to pack (layers or orders
/// spread over most of their range) are compared instead. The arrays are kept between frames.
/// </summary>
internal sealed class DrawSorter
{
    private static readonly Comparison<DrawKey> ByKey = DrawKey.Compare;

    private Packed[] from = new Packed[256];
    private Packed[] to = new Packed[256];
    private DrawKey[] spare = new DrawKey[256];
    private int[] order = new int[256];
    private readonly int[] counts = new int[16 * 256];

    /// <summary>The keys' items, in draw order.</summary>
    public ReadOnlySpan<int> Sort(ReadOnlySpan<DrawKey> keys)
    {
        int n = keys.Length;
        if (order.Length < n)
        {
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)n);
            from = new Packed[size];
            to = new Packed[size];
            spare = new DrawKey[size];
            order = new int[size];
        }

        if (n == 0)
        {
            return ReadOnlySpan<int>.Empty;
        }

        long minScene = long.MaxValue, maxScene = long.MinValue;
        ulong minHeight = ulong.MaxValue, maxHeight = 0;
        int minLayer = int.MaxValue, maxLayer = int.MinValue, minOrder = int.MaxValue, maxOrder = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            ref readonly var k = ref keys[i];
            minScene = Math.Min(minScene, k.Scene);
            maxScene = Math.Max(maxScene, k.Scene);
            minHeight = Math.Min(minHeight, k.Height);
            maxHeight = Math.Max(maxHeight, k.Height);
            minLayer = Math.Min(minLayer, k.Layer);
            maxLayer = Math.Max(maxLayer, k.Layer);
            minOrder = Math.Min(minOrder, k.Order);
            maxOrder = Math.Max(maxOrder, k.Order);
        }

        int layerBits = Bits((ulong)((long)maxLayer - minLayer));
        int heightBits = Bits(maxHeight - minHeight);
        int orderBits = Bits((ulong)((long)maxOrder - minOrder));
        int sceneBits = Bits((ulong)maxScene - (ulong)minScene);
        if (layerBits + heightBits + orderBits > 64)
        {
            var copy = spare.AsSpan(0, n);
            keys.CopyTo(copy);
            copy.Sort(ByKey);
            for (int i = 0; i < n; i++)
            {
                order[i] = copy[i].Item;
            }

            return order.AsSpan(0, n);
        }

        int loBytes = (sceneBits + 7) / 8, hiBytes = (layerBits + heightBits + orderBits + 7) / 8;
        Array.Clear(counts, 0, (loBytes + hiBytes) * 256);
        for (int i = 0; i < n; i++)
        {
            ref readonly var k = ref keys[i];
            ulong hi = ((ulong)((long)k.Layer - minLayer) << (heightBits + orderBits)) | ((k.Height - minHeight) << orderBits) | (ulong)((long)k.Order - minOrder);
            ulong lo = (ulong)k.Scene - (ulong)minScene;
            from[i] = new Packed(hi, lo, k.Item);
            for (int b = 0; b < loBytes; b++)
            {
                counts[(b * 256) + (int)((lo >> (b * 8)) & 0xFF)]++;
            }

            for (int b = 0; b < hiBytes; b++)
            {
                counts[((loBytes + b) * 256) + (int)((hi >> (b * 8)) & 0xFF)]++;
            }
        }

        for (int d = 0; d < loBytes + hiBytes; d++)
        {
            var count = counts.AsSpan(d * 256, 256);
            bool high = d >= loBytes;
            int shift = (high ? d - loBytes : d) * 8;

            // A byte all keys share moves nothing.
            int firstByte = (int)(((high ? from[0].Hi : from[0].Lo) >> shift) & 0xFF);
            if (count[firstByte] == n)
            {
                continue;
            }

            int sum = 0;
            for (int v = 0; v < 256; v++)
            {
                int c = count[v];
                count[v] = sum;
                sum += c;
            }

            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref from[i];
                int v = (int)(((high ? p.Hi : p.Lo) >> shift) & 0xFF);
                to[count[v]++] = p;
            }

            (from, to) = (to, from);
        }

        for (int i = 0; i < n; i++)
        {
            order[i] = from[i].Item;
        }

        return order.AsSpan(0, n);
    }

    private static int Bits(ulong x) => 64 - BitOperations.LeadingZeroCount(x);

    private readonly record struct Packed(ulong Hi, ulong Lo, int Item);
}
