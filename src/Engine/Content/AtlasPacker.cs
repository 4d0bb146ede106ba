namespace OutpostZ.Engine;

/// <summary>Shelf packing: tallest first, left to right, a new shelf when a row is full. Every
/// rectangle keeps a one-pixel transparent gutter on its right and bottom so point sampling never
/// bleeds a neighbour in.</summary>
internal static class AtlasPacker
{
    public const int MaxSize = 4096;

    /// <summary>Positions (top-left) in input order; the atlas size is a power of two each way.
    /// Null when the rectangles do not fit in <see cref="MaxSize"/> × <see cref="MaxSize"/>.</summary>
    public static (int X, int Y)[]? Pack(IReadOnlyList<(int W, int H)> rects, out int width, out int height)
    {
        long area = 0;
        int widest = 1;
        foreach (var (w, h) in rects)
        {
            area += (long)(w + 1) * (h + 1);
            widest = Math.Max(widest, w + 1);
        }

        width = 64;
        while (width < widest || (long)width * width < area * 5 / 4)
        {
            width *= 2;
        }

        var order = Enumerable.Range(0, rects.Count).OrderByDescending(i => rects[i].H).ThenByDescending(i => rects[i].W).ThenBy(i => i).ToArray();
        var result = new (int X, int Y)[rects.Count];
        while (true)
        {
            int x = 0, y = 0, shelf = 0;
            foreach (int i in order)
            {
                var (w, h) = rects[i];
                if (x + w + 1 > width)
                {
                    x = 0;
                    y += shelf;
                    shelf = 0;
                }

                result[i] = (x, y);
                x += w + 1;
                shelf = Math.Max(shelf, h + 1);
            }

            int used = y + shelf;
            height = 1;
            while (height < used)
            {
                height *= 2;
            }

            if (height <= width || width >= MaxSize)
            {
                break;
            }

            width *= 2;
        }

        return width > MaxSize || height > MaxSize ? null : result;
    }
}
