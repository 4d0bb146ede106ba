/*
 * Reads sprite definitions from YAML text and turns them into pixel arrays, reporting content
 * mistakes to a shared error list and carrying on with the rest. ReadPalette and ReadSheet only
 * collect colours and entries, so they may run in any order, but all of them must run before
 * Finish, which looks up the colours and the sources of variants. Finish resolves each entry
 * through Grid, which either checks the entry's own rows with ReadPixels or recurses into its
 * source and applies ApplySwap. Grids stay as characters until Finish colours them, so variants
 * can replace characters first.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine;

/// <summary>A sprite's pixels before packing.</summary>
internal sealed record SpriteImage(string Name, int Width, int Height, Color[] Pixels, Vector2 Pivot, float PixelsPerUnit, string File = "", YamlDotNet.Core.Mark Mark = default);

/// <summary>Turns the palette and the text pixel grids of content/sprites into images; `from`
/// plus `swap` derives a variant from another sprite by replacing palette characters. A sprite
/// with `fade: c` may also use the digits 1 to 9, which draw palette colour c at that many
/// ninths of full opacity: soft light and ground need more than on and off.</summary>
internal sealed class SpriteLoader
{
    private readonly ContentErrors errors;
    private readonly Dictionary<char, Color> palette = new();
    private readonly Dictionary<string, Entry> entries = new();
    /// <summary>
    /// Results of Grid by sprite name. A null value marks a sprite already found broken, so its
    /// errors are not reported again for each variant that uses it.
    /// </summary>
    private readonly Dictionary<string, string[]?> grids = new();
    /// <summary>
    /// Names on the current chain of Grid calls; meeting one again means the chain loops.
    /// </summary>
    private readonly HashSet<string> resolving = new();
    /// <summary>
    /// Pixels that swapped copies may still take, counted over all variants together. ApplySwap
    /// draws it down and nothing refills it.
    /// </summary>
    private long swapRoom = (long)AtlasPacker.MaxSize * AtlasPacker.MaxSize;

    public SpriteLoader(ContentErrors errors) => this.errors = errors;

    private sealed class Entry
    {
        public string Name = string.Empty;
        public string File = string.Empty;
        public YamlMappingNode Node = null!;
        public YamlScalarNode KeyNode = null!;
        /// <summary>
        /// All lines of the sheet, one array shared by its entries, kept so that RowMark can find
        /// the column of a bad pixel.
        /// </summary>
        public string[]? RawLines;
        public Located? Pixels, From, Swap, Pivot, Ppu, Fade;
    }

    public void ReadPalette(string file, string text)
    {
        if (ObjectParser.ParseYaml(file, text, errors) is not YamlMappingNode root)
        {
            return;
        }

        foreach (var (k, v) in root.Children)
        {
            if (k is YamlScalarNode { Value: "colors" } && v is YamlMappingNode colors)
            {
                foreach (var (ck, cv) in colors.Children)
                {
                    string ch = (ck as YamlScalarNode)?.Value ?? string.Empty;
                    // '.' and ' ' stand for transparent in every grid, so they cannot be given a
                    // colour. A key that is not a scalar became an empty string above and fails
                    // the length test.
                    if (ch.Length != 1 || ch is "." or " ")
                    {
                        errors.Add(file, ck.Start, $"palette: {Excerpt.Quote(ch)} must be one character other than '.' and ' '");
                    }
                    else if (cv is YamlScalarNode cs && Color.TryParse(cs.Value ?? string.Empty, out var c))
                    {
                        // A later palette that names the same character replaces its colour.
                        palette[ch[0]] = c;
                    }
                    else
                    {
                        errors.Add(file, cv.Start, $"palette: colour of {Excerpt.Quote(ch)} must be #rrggbb");
                    }
                }
            }
        }
    }

    public void ReadSheet(string file, string text)
    {
        var node = ObjectParser.ParseYaml(file, text, errors);
        // An empty sheet is accepted without an error; any other node that is not a map is
        // reported.
        if (node == null || node is YamlScalarNode { Value: null or "" })
        {
            return;
        }

        if (node is not YamlMappingNode root)
        {
            errors.Add(file, node.Start, "expected a map of sprite name to entry");
            return;
        }

        string[] lines = text.Split('\n');
        foreach (var (k, v) in root.Children)
        {
            if (k is not YamlScalarNode { Value: { } name } key)
            {
                errors.Add(file, k.Start, "a sprite name must be a plain value");
                continue;
            }

            // The first definition wins. Entries rejected further down are never stored, so they
            // do not hold their name, and a variant naming one gets the unknown sprite error.
            if (entries.TryGetValue(name, out var first))
            {
                errors.Add(file, k.Start, $"duplicate sprite name {Excerpt.Quote(name)} (first in {first.File}({first.KeyNode.Start.Line},{first.KeyNode.Start.Column}))");
                continue;
            }

            if (name == ContentLibrary.WhiteSprite)
            {
                errors.Add(file, k.Start, $"sprite name {Excerpt.Quote(name)} is reserved for the built-in fill sprite");
                continue;
            }

            if (v is not YamlMappingNode map)
            {
                errors.Add(file, v.Start, $"sprite {Excerpt.Quote(name)}: expected a map with pixels or from");
                continue;
            }

            var e = new Entry { Name = name, File = file, Node = map, KeyNode = key, RawLines = lines };
            foreach (var (ek, ev) in map.Children)
            {
                var at = new Located(ev, file);
                switch ((ek as YamlScalarNode)?.Value)
                {
                    case "pixels": e.Pixels = at; break;
                    case "from": e.From = at; break;
                    case "swap": e.Swap = at; break;
                    case "pivot": e.Pivot = at; break;
                    case "ppu": e.Ppu = at; break;
                    case "fade": e.Fade = at; break;
                    default:
                        errors.Add(file, ek.Start, $"sprite {Excerpt.Quote(name)}: unknown key {Excerpt.Quote((ek as YamlScalarNode)?.Value ?? string.Empty)}");
                        break;
                }
            }

            // True when both are given or both are missing; exactly one must say where the pixels
            // come from.
            if ((e.Pixels == null) == (e.From == null))
            {
                errors.Add(file, map.Start, $"sprite {Excerpt.Quote(name)}: give either pixels or from");
                continue;
            }

            entries[name] = e;
        }
    }

    public List<SpriteImage> Finish()
    {
        var result = new List<SpriteImage>();
        // Atlas area still free, in pixels. It is an area budget only; no positions are chosen
        // here.
        long room = (long)AtlasPacker.MaxSize * AtlasPacker.MaxSize;
        foreach (var e in entries.Values.OrderBy(x => x.Name, StringComparer.Ordinal))
        {
            var grid = Grid(e.Name);
            // Whatever broke the grid has already been reported, so the sprite is just left out.
            if (grid == null)
            {
                continue;
            }

            int h = grid.Length, w = h == 0 ? 0 : grid[0].Length;
            if (w == 0)
            {
                errors.Add(e.File, e.Node.Start, $"sprite {Excerpt.Quote(e.Name)}: no pixels");
                continue;
            }

            // Sprites are taken in name order while the atlas has room, so what is kept does not
            // depend on the order the files were read in.
            if (w >= AtlasPacker.MaxSize || h >= AtlasPacker.MaxSize || (long)(w + 1) * (h + 1) > room)
            {
                errors.Add(e.File, e.KeyNode.Start, $"sprite {Excerpt.Quote(e.Name)}: {w} × {h} pixels does not fit in the {AtlasPacker.MaxSize} × {AtlasPacker.MaxSize} atlas with the sprites before it");
                continue;
            }

            room -= (long)(w + 1) * (h + 1);

            // A variant keeps its source's pivot, scale and fade colour unless it gives its own.
            for (var src = e; src.From != null && (e.Pivot == null || e.Ppu == null || e.Fade == null) && entries.TryGetValue(src.From.Text ?? string.Empty, out var next) && next != e; src = next)
            {
                e.Pivot ??= next.Pivot;
                e.Ppu ??= next.Ppu;
                e.Fade ??= next.Fade;
            }

            var fade = FadeColour(e);
            // Stored row by row from the top, so pixel (x, y) is at y × w + x.
            var pixels = new Color[w * h];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    char c = grid[y][x];
                    // With a fade colour the digits 1 to 9 mean opacity even if the palette also
                    // has them: '3' gives 3/9, '9' full opacity. Without a valid one they fall
                    // through to the palette, and a character not found there becomes transparent.
                    pixels[(y * w) + x] = c is '.' or ' ' ? Color.Transparent
                        : c is >= '1' and <= '9' && fade is { } f ? f.WithAlpha((c - '0') / 9f)
                        : palette.GetValueOrDefault(c, Color.Transparent);
                }
            }

            // In pixels, the centre by default: a 16 × 24 sprite gets (8, 12). A malformed pivot
            // is reported, but the sprite is still made with this centre.
            var pivot = new Vector2(w / 2f, h / 2f);
            if (e.Pivot != null)
            {
                if (e.Pivot.Node is YamlSequenceNode { Children.Count: 2 } ps
                    && AuthoredText.TryFloat((ps[0] as YamlScalarNode)?.Value, out float px)
                    && AuthoredText.TryFloat((ps[1] as YamlScalarNode)?.Value, out float py))
                {
                    pivot = new Vector2(px, py);
                }
                else
                {
                    errors.Add(e.Pivot, $"sprite {Excerpt.Quote(e.Name)}: pivot must be [x, y]");
                }
            }

            float ppu = 32f;
            if (e.Ppu != null && (!AuthoredText.TryFloat(e.Ppu.Text, out ppu) || ppu <= 0f))
            {
                errors.Add(e.Ppu, $"sprite {Excerpt.Quote(e.Name)}: ppu must be a number above 0");
                // The failed parse or the refused value has overwritten ppu, so the default is put
                // back.
                ppu = 32f;
            }

            result.Add(new SpriteImage(e.Name, w, h, pixels, pivot, ppu, e.File, e.KeyNode.Start));
        }

        return result;
    }

    /// <summary>
    /// Must run after the inheritance loop in Finish, as the fade may come from a source sprite.
    /// Null, whether for no fade or a bad one, makes digits ordinary palette characters.
    /// </summary>
    private Color? FadeColour(Entry e)
    {
        if (e.Fade == null)
        {
            return null;
        }

        string text = e.Fade.Text ?? string.Empty;
        if (text.Length == 1 && palette.TryGetValue(text[0], out var c))
        {
            return c;
        }

        errors.Add(e.Fade, $"sprite {Excerpt.Quote(e.Name)}: fade must be one palette character");
        return null;
    }

    /// <summary>The sprite's rows of palette characters (after swaps), or null if broken.</summary>
    private string[]? Grid(string name)
    {
        if (grids.TryGetValue(name, out var done))
        {
            return done;
        }

        // The name must exist: Finish passes only stored names, and the recursion below checks the
        // source first.
        var e = entries[name];
        string[]? grid = null;
        if (!resolving.Add(name))
        {
            // Only sprites with 'from' recurse, so From is set here. With a from b and b from a,
            // resolving a reaches a again and reports once; as the calls return, both are cached
            // as null.
            errors.Add(e.From!, $"sprite {Excerpt.Quote(name)}: 'from' cycle");
            return null;
        }

        if (e.Pixels != null)
        {
            grid = ReadPixels(e);
        }
        else
        {
            string src = e.From!.Text ?? string.Empty;
            if (!entries.ContainsKey(src))
            {
                errors.Add(e.From, $"sprite {Excerpt.Quote(name)}: unknown sprite {Excerpt.Quote(src)} in from");
            }
            else if (Grid(src) is { } baseGrid)
            {
                grid = ApplySwap(e, baseGrid);
            }
        }

        // Taken off once resolved, so that the set holds just the open chain; later requests are
        // answered from the cache.
        resolving.Remove(name);
        grids[name] = grid;
        return grid;
    }

    private string[]? ApplySwap(Entry e, string[] baseGrid)
    {
        if (e.Swap == null)
        {
            // Without a swap the variant shares its source's array, which costs no swap room. Rows
            // must therefore never be changed in place.
            return baseGrid;
        }

        if (e.Swap.Node is not YamlMappingNode map)
        {
            errors.Add(e.Swap, $"sprite {Excerpt.Quote(e.Name)}: swap must be a map like {{a: b}}");
            return baseGrid;
        }

        // Every swap is a new grid: no more of them than the atlas could ever hold.
        long size = (long)baseGrid.Length * (baseGrid.Length == 0 ? 0 : baseGrid[0].Length);
        if (size > swapRoom)
        {
            errors.Add(e.File, e.KeyNode.Start, $"sprite {Excerpt.Quote(e.Name)}: does not fit in the {AtlasPacker.MaxSize} × {AtlasPacker.MaxSize} atlas with the variants before it");
            // Null drops this variant and those derived from it, whereas a bad swap map or entry
            // only loses the replacement.
            return null;
        }

        swapRoom -= size;
        var swap = new Dictionary<char, char>();
        foreach (var (k, v) in map.Children)
        {
            string a = (k as YamlScalarNode)?.Value ?? string.Empty, b = (v as YamlScalarNode)?.Value ?? string.Empty;
            if (a.Length != 1 || b.Length != 1)
            {
                errors.Add(e.File, k.Start, $"sprite {Excerpt.Quote(e.Name)}: swap entries are single characters");
                continue;
            }

            // Checked here because the replaced rows do not go through ReadPixels again.
            // Transparent characters are allowed, so a swap can erase part of a sprite.
            if (b[0] is not ('.' or ' ') && !palette.ContainsKey(b[0]))
            {
                errors.Add(e.File, v.Start, $"sprite {Excerpt.Quote(e.Name)}: {Excerpt.Quote(b)} is not a palette character");
                continue;
            }

            swap[a[0]] = b[0];
        }

        // Each character is looked up once in the source row, so swaps do not chain: {a: b, b: a}
        // turns "aab" into "bba".
        return baseGrid.Select(row => new string(row.Select(c => swap.TryGetValue(c, out var r) ? r : c).ToArray())).ToArray();
    }

    private string[]? ReadPixels(Entry e)
    {
        string text = e.Pixels!.Text ?? string.Empty;
        // Carriage returns and trailing line breaks go first, so they do not count as pixels or
        // extra rows. Empty text still gives one row of width 0, which Finish reports as having no
        // pixels.
        var rows = text.Replace("\r", string.Empty).TrimEnd('\n').Split('\n');
        bool block = e.Pixels.Node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Literal or YamlDotNet.Core.ScalarStyle.Folded };
        bool ok = true;
        int width = rows[0].Length;
        for (int r = 0; r < rows.Length; r++)
        {
            var (line, col) = RowMark(e, rows[r], r, block);
            if (rows[r].Length != width)
            {
                errors.Add(e.File, new YamlDotNet.Core.Mark(0, line, col), $"sprite {Excerpt.Quote(e.Name)}: row {r + 1} is {rows[r].Length} pixels wide, the first row is {width}");
                ok = false;
                // A row of the wrong width skips the character check, but the loop goes on so that
                // one load reports the faults of the other rows too.
                continue;
            }

            for (int x = 0; x < rows[r].Length; x++)
            {
                char c = rows[r][x];
                // Digits pass only if this entry itself has a fade; one set on a variant comes too
                // late for its source's rows.
                if (c is not ('.' or ' ') && !palette.ContainsKey(c) && !(e.Fade != null && c is >= '1' and <= '9'))
                {
                    errors.Add(e.File, new YamlDotNet.Core.Mark(0, line, col + x), $"sprite {Excerpt.Quote(e.Name)}: {Excerpt.Quote(c.ToString())} is not a palette character");
                    ok = false;
                }
            }
        }

        return ok ? rows : null;
    }

    /// <summary>Where a row of a block scalar sits in the file (rows follow the '|' line).</summary>
    private static (long Line, long Col) RowMark(Entry e, string row, int index, bool block)
    {
        var start = e.Pixels!.Node.Start;
        // Without a block scalar the rows cannot be matched to lines of the file, so each is
        // reported at the start of the value.
        if (!block || e.RawLines == null)
        {
            return (start.Line, start.Column);
        }

        long line = start.Line + 1 + index;
        if (line - 1 < e.RawLines.Length)
        {
            string raw = e.RawLines[line - 1];
            // YAML has stripped the indentation from the row, so searching the raw line for it
            // gives the column where the pixels start. An empty or unmatched row falls back to
            // column 1.
            int at = row.Length == 0 ? -1 : raw.IndexOf(row, StringComparison.Ordinal);
            if (at >= 0)
            {
                return (line, at + 1);
            }
        }

        return (line, 1);
    }
}
