using System.IO.Compression;

namespace OutpostZ.Desktop;

/// <summary>The pixels of a PNG (8-bit RGB or RGBA, as our screenshots and screen captures
/// are), read without any image tool installed, for the smoke tests' checks of a picture.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, int[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row by row from the top left, red in the low byte; alpha is dropped.</summary>
    public int[] Rgb { get; }

    /// <summary>How many distinct colours the picture has ("is it blank?").</summary>
    public int CountColours() => new HashSet<int>(Rgb).Count;

    /// <summary>The smallest box holding every pixel that is not black, or null when all are
    /// (where the picture sits on a captured screen).</summary>
    public (int X, int Y, int Width, int Height)? NonBlackBounds()
    {
        int left = Width, top = Height, right = -1, bottom = -1;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Rgb[(y * Width) + x] != 0)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return right < 0 ? null : (left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>A screen capture of the largest display we draw on is a few megabytes; a file
    /// far past that is not one of ours.</summary>
    public const int MaxFileBytes = 64 << 20;

    /// <summary>The pixels a picture may claim: 4096 × 4096. A few bytes of compressed data can
    /// claim any size, so the claim is checked before anything is made for it.</summary>
    public const long MaxPixels = 4096L * 4096;

    public static PngImage Read(byte[] file)
    {
        using var f = new MemoryStream(file, writable: false);
        using var r = new BinaryReader(f);
        if (!r.ReadBytes(8).AsSpan().SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (f.Position < f.Length)
        {
            int len = ReadInt(r);
            if (len < 0 || len > f.Length - f.Position - 8)
            {
                throw new InvalidDataException("a chunk runs past the end of the file");
            }

            string type = System.Text.Encoding.Latin1.GetString(Exactly(r, 4));
            byte[] data = Exactly(r, len);
            Exactly(r, 4);
            if (type == "IHDR")
            {
                if (data.Length < 13)
                {
                    throw new InvalidDataException("the picture's header is cut short");
                }

                width = ReadInt(data, 0);
                height = ReadInt(data, 4);
                if (data[8] != 8 || data[12] != 0 || data[10] != 0 || data[11] != 0)
                {
                    throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                }

                channels = data[9] switch
                {
                    2 => 3,
                    6 => 4,
                    _ => throw new InvalidDataException("only RGB and RGBA PNGs are read"),
                };
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
        }

        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
        {
            throw new InvalidDataException("the picture's size is missing or too large");
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new int[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(cur);
            Unfilter(filter, cur, prev, channels);
            for (int x = 0, i = y * width; x < stride; x += channels, i++)
            {
                rgb[i] = cur[x] | (cur[x + 1] << 8) | (cur[x + 2] << 16);
            }

            (prev, cur) = (cur, prev);
        }

        return new PngImage(width, height, rgb);
    }

    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int ReadInt(BinaryReader r) => ReadInt(Exactly(r, 4), 0);

    /// <summary>A file cut short ends in an answer, not an index past its end.</summary>
    private static byte[] Exactly(BinaryReader r, int count)
    {
        byte[] b = r.ReadBytes(count);
        return b.Length == count ? b : throw new EndOfStreamException("the file is cut short");
    }

    private static int ReadInt(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
