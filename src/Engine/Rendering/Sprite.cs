using System.Numerics;

namespace OutpostZ.Engine;

/// <summary>A picture in the packed atlas. Sizes are art pixels; the pivot is measured from the
/// top-left corner in art pixels and is where the object's position falls.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, Vector2 pivot, float pixelsPerUnit = 32f)
    {
        Name = name;
        Width = width;
        Height = height;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Pivot { get; }

    /// <summary>Art pixels per world unit: 32 for the world, 24 for the interface (both then
    /// draw at 3 screen pixels per art pixel).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Top-left corner in the atlas, set when the atlas is packed.</summary>
    public int AtlasX { get; internal set; }

    public int AtlasY { get; internal set; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>One RGBA texture holding every sprite and the font's glyphs.</summary>
public sealed class SpriteAtlas
{
    public SpriteAtlas(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color[] Pixels { get; }
}

/// <summary>Our bitmap font: one glyph a printable ASCII character, all in the atlas.</summary>
public sealed class BitmapFont
{
    public BitmapFont(int lineHeight, Dictionary<char, Glyph> glyphs)
    {
        LineHeight = lineHeight;
        Glyphs = glyphs;
    }

    /// <summary>Height of a line in font pixels.</summary>
    public int LineHeight { get; }

    public IReadOnlyDictionary<char, Glyph> Glyphs { get; }

    public readonly record struct Glyph(int AtlasX, int AtlasY, int Width, int Height, int Advance);

    /// <summary>Width of a single line of text in font pixels; unknown characters use '?'.</summary>
    public int Measure(string text)
    {
        int w = 0;
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(ch, out var g) || Glyphs.TryGetValue('?', out g))
            {
                w += g.Advance;
            }
        }

        return w;
    }
}
