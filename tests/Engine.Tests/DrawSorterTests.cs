/*
 * Feeds random draw keys to a DrawSorter and expects the same index order that Array.Sort gives
 * with Compare, the field-by-field rule. Each row of the theory spreads the keys differently, and
 * one sorter serves several list lengths in turn, so leftovers of a longer sort would show in a
 * shorter one.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

/// <summary>The renderer's sort must give exactly the draw order's comparison, field by field
/// and with the height compared as a float compares, whatever the spread of its keys.</summary>
public class DrawSorterTests
{
    /// <summary>
    /// float.CompareTo holds 0 and -0 equal, and both NaNs equal to each other and below negative
    /// infinity; the sorter has to agree.
    /// </summary>
    private static readonly float[] Heights = { 0f, -0f, 1.5f, -1.5f, 3f, -3.25f, float.NaN, -float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, -float.Epsilon, 1e30f, -1e30f };

    [Theory]
    [InlineData("a crowd's keys", 10, 3, 1L << 14)]
    [InlineData("scene orders spread over all their bits", 10, 3, long.MaxValue / 4096)]
    [InlineData("layers and orders spread too wide to pack", int.MaxValue, int.MaxValue, 1L << 20)]
    public void Sorts_as_the_draw_order_compares(string what, int layerSpread, int orderSpread, long sceneStride)
    {
        var rng = new System.Random(19);
        var sorter = new DrawSorter();
        foreach (int n in new[] { 0, 1, 2, 17, 600, 5, 3000, 40 })
        {
            var raw = new (int Layer, bool YSort, float Y, int Order, long Scene)[n];
            var keys = new DrawKey[n];
            // A shuffled 0 to n - 1 gives each key its own scene value, so no two keys compare
            // equal and there is one right answer, although Array.Sort is not stable. The widest
            // stride still fits: 2999 times long.MaxValue / 4096 is below long.MaxValue.
            var scenes = Enumerable.Range(0, n).OrderBy(_ => rng.Next()).ToArray();
            for (int i = 0; i < n; i++)
            {
                int layer = layerSpread == int.MaxValue ? rng.Next(int.MinValue, int.MaxValue) : rng.Next(4) * layerSpread;
                int order = orderSpread == int.MaxValue ? rng.Next(int.MinValue, int.MaxValue) : rng.Next(-orderSpread, orderSpread);
                bool ySort = rng.Next(3) > 0;

                // Many heights tie, so the later fields have ties to settle.
                float y = rng.Next(4) == 0 ? Heights[rng.Next(Heights.Length)] : rng.Next(-40, 40) / 8f;
                long scene = 5 + (scenes[i] * sceneStride);
                raw[i] = (layer, ySort, y, order, scene);
                keys[i] = new DrawKey(layer, ySort, ySort ? y : 0f, order, scene, i);
            }

            var want = Enumerable.Range(0, n).ToArray();
            Array.Sort(want, (a, b) => Compare(raw[a], raw[b]));
            Assert.True(want.SequenceEqual(sorter.Sort(keys).ToArray()), $"{what}, {n} keys");
        }
    }

    /// <summary>The draw order as the renderer used to compare it.</summary>
    private static int Compare((int Layer, bool YSort, float Y, int Order, long Scene) a, (int Layer, bool YSort, float Y, int Order, long Scene) b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0)
        {
            return c;
        }

        // false sorts before true, so within a layer the keys without ySort come first, and their
        // height is ignored.
        c = a.YSort.CompareTo(b.YSort);
        if (c != 0)
        {
            return c;
        }

        if (a.YSort)
        {
            c = a.Y.CompareTo(b.Y);
            if (c != 0)
            {
                return c;
            }
        }

        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Scene.CompareTo(b.Scene);
    }
}
