/*
 * Turns the YAML text of a bitmap font into a list of glyph images, with their pixels and
 * advances, and a line height. Read goes through the root keys first, so height and spacing are
 * known before a glyph is cut, whatever their order in the text, and then converts the glyphs one
 * by one. Whole checks the numbers in both passes. Faults are added to the caller's ContentErrors
 * and reading goes on, so the returned list can be short or empty.
 */
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine;

internal sealed record FontGlyphImage(char Char, int Width, int Height, Color[] Pixels, int Advance);

/// <summary>Reads our bitmap font: each glyph is a grid of '#' (ink) and '.' rows, top row first,
/// all glyphs the same height (shorter grids are padded below), advance = width + spacing unless
/// the glyph gives its own.</summary>
internal static class FontLoader
{
    /// <summary>Largest glyph height, width, advance or spacing in art pixels.</summary>
    public const int MaxGlyphSize = 64;

    public static List<FontGlyphImage> Read(string file, string text, ContentErrors errors, out int lineHeight)
    {
        var result = new List<FontGlyphImage>();
        lineHeight = 0;
        if (ObjectParser.ParseYaml(file, text, errors) is not YamlMappingNode root)
        {
            return result;
        }

        int height = 9, spacing = 1;
        YamlMappingNode? glyphs = null;
        foreach (var (k, v) in root.Children)
        {
            string key = (k as YamlScalarNode)?.Value ?? string.Empty;
            switch (key)
            {
                case "height": height = Whole(file, v, "height", 1, MaxGlyphSize, height, errors); break;
                case "lineHeight": lineHeight = Whole(file, v, "lineHeight", 1, 4 * MaxGlyphSize, lineHeight, errors); break;
                case "spacing": spacing = Whole(file, v, "spacing", 0, MaxGlyphSize, spacing, errors); break;
                case "glyphs": glyphs = v as YamlMappingNode; break;
                default: errors.Add(file, k.Start, $"font: unknown key {Excerpt.Quote(key)}"); break;
            }
        }

        // Zero cannot be authored, as the range starts at 1, so here it means the key was absent
        // or refused. With the default height of 9 the line becomes 11.
        if (lineHeight == 0)
        {
            lineHeight = height + 2;
        }

        if (glyphs == null)
        {
            errors.Add(file, root.Start, "font: no glyphs");
            return result;
        }

        foreach (var (k, v) in glyphs.Children)
        {
            string ch = (k as YamlScalarNode)?.Value ?? string.Empty;
            // Length counts UTF-16 units, so a character that needs a surrogate pair has length 2
            // and is refused as well.
            if (ch.Length != 1)
            {
                errors.Add(file, k.Start, $"font: glyph key {Excerpt.Quote(ch)} must be one character");
                continue;
            }

            string? rowsText = (v as YamlScalarNode)?.Value;
            int? advance = null;
            if (v is YamlMappingNode m)
            {
                foreach (var (gk, gv) in m.Children)
                {
                    switch ((gk as YamlScalarNode)?.Value)
                    {
                        case "rows": rowsText = (gv as YamlScalarNode)?.Value; break;
                        case "advance": advance = Whole(file, gv, $"glyph {Excerpt.Quote(ch)}: advance", 0, MaxGlyphSize, 0, errors); break;
                        default: errors.Add(file, gk.Start, $"font: glyph {Excerpt.Quote(ch)}: unknown key"); break;
                    }
                }
            }

            // The trim drops the line break that ends a YAML block, which would otherwise count as
            // one more row. Splitting an empty text still gives one empty row, so Max has
            // something to look at and w becomes 0.
            var rows = (rowsText ?? string.Empty).TrimEnd('\n').Split('\n');
            int w = rows.Max(r => r.Length);
            if (rows.Length > height || rows.Any(r => r.Length != w) || w > MaxGlyphSize)
            {
                errors.Add(file, v.Start, $"font: glyph {Excerpt.Quote(ch)} must be at most {height} rows, all the same width of at most {MaxGlyphSize}");
                continue;
            }

            // Pixels lie row by row: in a glyph 5 wide, row 3, column 2 is index 3 * 5 + 2 = 17.
            // An empty grid still gets an image one pixel wide.
            var pixels = new Color[Math.Max(w, 1) * height];
            for (int y = 0; y < rows.Length; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    pixels[(y * w) + x] = rows[y][x] == '#' ? Color.White : Color.Transparent;
                }
            }

            result.Add(new FontGlyphImage(ch[0], Math.Max(w, 1), height, pixels, advance ?? (w + spacing)));
        }

        return result;
    }

    /// <summary>
    /// A refused number is reported and the fallback returned, so reading can go on; for a glyph's
    /// advance that is 0, not width plus spacing.
    /// </summary>
    private static int Whole(string file, YamlNode v, string what, int min, int max, int fallback, ContentErrors errors)
    {
        if (AuthoredText.TryInt((v as YamlScalarNode)?.Value, out int n) && n >= min && n <= max)
        {
            return n;
        }

        errors.Add(file, v.Start, $"font: {what} must be a whole number from {min} to {max}");
        return fallback;
    }
}
