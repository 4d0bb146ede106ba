/*
 * Reads one area file and combines two things in it: an ordinary prototype and a drawn map. The
 * reader takes the map's own keys out of the YAML, has the object parser build the definition from
 * the rest, reads the legend, and hands rows and legend to AreaBuild. Build turns the rows into
 * grids and placements and then extends the definition in place. Errors are collected rather than
 * thrown here, so a definition can come back together with an incomplete or empty map, and callers
 * have to look at the error list as well.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine;

/// <summary>Reads an area file (content/areas/*.yaml) into an ordinary prototype: the map's
/// tile layers, its walls as a "Walls" child of static boxes, and the objects its characters
/// place, added to the children written in the file. The grid itself is kept as an
/// <see cref="AreaMap"/>.</summary>
internal sealed class AreaMapReader
{
    /// <summary>Cells along either side of a map; far beyond any area the view can show.</summary>
    public const int MaxSide = 256;

    private readonly ObjectParser parser;
    private readonly ContentErrors errors;
    private readonly IReadOnlyDictionary<string, Sprite> sprites;

    public AreaMapReader(ObjectParser parser, ContentErrors errors, IReadOnlyDictionary<string, Sprite> sprites)
    {
        this.parser = parser;
        this.errors = errors;
        this.sprites = sprites;
    }

    public (ObjectDefinition Definition, AreaMap Map)? Read(string file, string text)
    {
        var root = ObjectParser.ParseYaml(file, text, errors);
        // An empty document gives null without an error being added here.
        if (root == null || root is YamlScalarNode { Value: null or "" })
        {
            return null;
        }

        if (root is not YamlMappingNode map)
        {
            errors.Add(file, root.Start, "an area file holds one area: a map with 'id', 'map' and 'legend'");
            return null;
        }

        // The rest of the file is an ordinary prototype; the area's own keys are taken out first.
        var own = new Dictionary<string, YamlNode>();
        // Walks a copy, because the loop removes entries from the mapping itself.
        foreach (var (k, v) in map.Children.ToList())
        {
            if (k is YamlScalarNode { Value: "map" or "legend" or "cellSize" } key)
            {
                own[key.Value!] = v;
                map.Children.Remove(k);
            }
        }

        var definition = parser.ParsePrototype(file, map);
        // Without an id there is nothing to name the area by in messages or in its AreaMap, so
        // reading ends.
        if (definition?.Id is not { } id)
        {
            return null;
        }

        // Created before the keys are checked, so that area.Map exists, with no cells, even when
        // 'map' or 'legend' is missing.
        var area = new AreaBuild(file, text, id, definition, errors);
        if (!own.TryGetValue("map", out var rows))
        {
            errors.Add(file, map.Start, $"{id}: an area needs a 'map'");
        }
        else if (!own.TryGetValue("legend", out var legendNode))
        {
            errors.Add(file, map.Start, $"{id}: an area needs a 'legend'");
        }
        else
        {
            var legend = new AreaMapLegend(file, id, errors, sprites);
            legend.Read(legendNode);
            area.Build(rows, legend, own.GetValueOrDefault("cellSize"));
        }

        return (definition, area.Map);
    }

    internal static YamlSequenceNode Vector(Vector2 v) => new(Number(v.X), Number(v.Y));

    /// <summary>
    /// The invariant culture keeps the decimal point a point on every machine, and "R" writes a
    /// text that parses back to the same float.
    /// </summary>
    internal static YamlScalarNode Number(float f) => new(f.ToString("R", CultureInfo.InvariantCulture));
}

/// <summary>One area file being turned into its prototype.</summary>
internal sealed partial class AreaBuild
{
    private readonly string file;
    private readonly string text;
    private readonly string who;
    private readonly ObjectDefinition definition;
    private readonly ContentErrors errors;
    private readonly List<Row> rows = new();
    /// <summary>
    /// Centres, in area space, of the cells where written children were marked; Origin prefers them
    /// to the written position.
    /// </summary>
    private readonly Dictionary<ObjectDefinition, Vector2> marked = new();
    private float cell = 1f;

    public AreaBuild(string file, string text, string who, ObjectDefinition definition, ContentErrors errors)
    {
        this.file = file;
        this.text = text;
        this.who = who;
        this.definition = definition;
        this.errors = errors;
        Map = new AreaMap(who, file, cell, new bool[0, 0]);
    }

    public AreaMap Map { get; private set; }

    /// <summary>A map row with the line and column its first character was written at.</summary>
    private sealed record Row(string Text, long Line, long Column)
    {
        /// <summary>
        /// Takes a 0-based offset within the row. Only line and column are filled in; the index
        /// stays 0.
        /// </summary>
        public Mark At(int column) => new(0, Line, Column + column);
    }

    public void Build(YamlNode mapNode, AreaMapLegend legend, YamlNode? cellSize)
    {
        if (cellSize != null)
        {
            // A value that is refused leaves the cell size at 1, and the build goes on so that
            // later errors are found too.
            if (cellSize is YamlScalarNode { Value: var s } && AuthoredText.TryFloat(s, out float size) && size > 0f)
            {
                cell = size;
            }
            else
            {
                errors.Add(file, cellSize.Start, $"{who}: 'cellSize' must be a positive number");
            }
        }

        ReadRows(mapNode);
        // The widest row sets the width, so uneven rows still fit the arrays. Cells past the end
        // of a short row stay false in both, neither wall nor walkable, and so do cells with an
        // unknown character.
        int width = rows.Count == 0 ? 0 : rows.Max(r => r.Text.Length);
        var walkable = new bool[width, rows.Count];
        var walls = new bool[width, rows.Count];
        var unknown = new HashSet<char>();
        var firstUse = new Dictionary<AreaLegendEntry, Mark>();
        var placements = new List<(AreaLegendEntry Entry, AreaCell Cell, Mark At)>();
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Text.Length != rows[0].Text.Length)
            {
                // Points at the first column where the two rows differ in length: offset 8 for a
                // row of 8 against a first row of 10, offset 10 for a row of 12.
                int at = Math.Min(row.Text.Length, rows[0].Text.Length);
                errors.Add(file, row.At(at), $"{who}: map row {r + 1} is {row.Text.Length} characters wide, the first row {rows[0].Text.Length}");
            }

            for (int c = 0; c < row.Text.Length; c++)
            {
                char ch = row.Text[c];
                if (!legend.ByKey.TryGetValue(ch, out var entry))
                {
                    if (unknown.Add(ch))
                    {
                        errors.Add(file, row.At(c), $"{who}: map character {Excerpt.Quote(ch.ToString())} is not in the legend");
                    }

                    continue;
                }

                walls[c, r] = entry.IsCollider;
                walkable[c, r] = !entry.IsCollider;
                // A mark moves one object, so only its first cell counts. TryAdd records that cell
                // and falls through to the placement below; a later one is reported and not
                // placed.
                if (entry.Mark != null && !firstUse.TryAdd(entry, row.At(c)))
                {
                    var first = firstUse[entry];
                    errors.Add(file, row.At(c), $"{who}: map character {Excerpt.Quote(ch.ToString())} marks {Excerpt.Quote(entry.Mark.Value ?? string.Empty)} a second time (first at {first.Line},{first.Column})");
                }
                else if (entry.Mark != null || entry.PlacesObject)
                {
                    placements.Add((entry, new AreaCell(c, r), row.At(c)));
                }
            }
        }

        // Has to be set before PlaceObjects, which asks it for the cell centres.
        Map = new AreaMap(who, file, cell, walkable);
        foreach (var e in legend.Entries)
        {
            // Every path is looked up, the ones of characters the map does not use too.
            _ = e.Mark == null ? null : Resolve(e.Mark, e, "to mark");
            // Running these lookups before anything is placed also means that a path finds
            // children written in the file and not ones the map adds; PlaceObjects then gets the
            // stored results.
            _ = e.Under == null ? null : Resolve(e.Under, e, "to place under");
        }

        PlaceObjects(placements);
        AddTileLayers(legend);
        // Comes after the tile layers because a layer may be named "Walls" too: it then shares the
        // child and sets its position, which the box offsets must take into account.
        AddWalls(walls, mapNode.Start);
    }

    private void ReadRows(YamlNode node)
    {
        // Only the literal style keeps each line break and space as written; in a folded or plain
        // scalar the rows would run together.
        if (node is not YamlScalarNode { Style: ScalarStyle.Literal, Value: { } value })
        {
            errors.Add(file, node.Start, $"{who}: 'map' must be a literal block: 'map: |' with the rows on the lines below it");
            return;
        }

        string[] lines = value.Split('\n');
        // Blank lines at both ends are dropped, but one in the middle stays as a row of width 0
        // and is reported by the width check. If all are blank, both indexes are -1 and the loop
        // does not run.
        int first = Array.FindIndex(lines, l => l.Length > 0);
        int last = Array.FindLastIndex(lines, l => l.Length > 0);
        string[] raw = text.Split('\n');
        bool tooLarge = false;
        for (int i = Math.Max(first, 0); i <= last; i++)
        {
            // A literal block's rows start on the line below its '|', each after the block's indentation.
            long line = node.Start.Line + 1 + i;
            string source = line - 1 < raw.Length ? raw[line - 1].TrimEnd('\r') : string.Empty;
            string row = lines[i].TrimEnd('\r');
            // The parsed text has lost its indentation, so the column is found from the raw line:
            // "    ##.#" has 8 characters and its row 4, so the row starts at column 5. If the
            // line does not end with the row, the column of the block's start is used.
            long column = source.EndsWith(row, StringComparison.Ordinal) ? source.Length - row.Length + 1 : node.Start.Column;
            var r = new Row(row, line, column);
            // Reported once for the map, at the first cell beyond the limit. This runs before the
            // break below, so row 257 is reported before reading stops.
            if (!tooLarge && (rows.Count == AreaMapReader.MaxSide || row.Length > AreaMapReader.MaxSide))
            {
                tooLarge = true;
                errors.Add(file, r.At(rows.Count == AreaMapReader.MaxSide ? 0 : AreaMapReader.MaxSide), $"{who}: the map is larger than {AreaMapReader.MaxSide} × {AreaMapReader.MaxSide} cells");
            }

            if (rows.Count == AreaMapReader.MaxSide)
            {
                break;
            }

            // A row that is too wide is cut, so the grids stay within the limit and the rest can
            // still be checked.
            rows.Add(row.Length > AreaMapReader.MaxSide ? r with { Text = row[..AreaMapReader.MaxSide] } : r);
        }

        if (rows.Count == 0)
        {
            errors.Add(file, node.Start, $"{who}: the map has no rows");
        }
    }
}
