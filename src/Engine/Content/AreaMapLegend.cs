/*
 * Turns the 'legend' node of an area into one entry per map character, saying which tiles it
 * draws, whether it blocks, and which object it places or moves. Read collects the entries first
 * and folds the 'like' references afterwards, so an entry may name a character written further
 * down. Faulty entries and keys are reported to the shared error list and skipped, which lets one
 * pass report several problems. Read has to run before AreaBuild uses Entries and ByKey; both hold
 * the same entry objects, so what is folded into one is seen through the other.
 */
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine;

/// <summary>What one map character stands for, as its legend entry writes it.</summary>
internal sealed class AreaLegendEntry
{
    public char Key;
    public YamlNode Node = null!;

    /// <summary>Tile layer name → the sprite's name as written (with its place in the file).</summary>
    public Dictionary<string, YamlScalarNode> Tiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means not written, which keeps it apart from a written false: only null takes over the
    /// value of the 'like' entry.
    /// </summary>
    public bool? Collider;
    /// <summary>
    /// Set only from a text of exactly one character, which FoldLike relies on when it takes index
    /// 0.
    /// </summary>
    public YamlScalarNode? Like;
    public YamlScalarNode? Place;
    public YamlScalarNode? Name;
    /// <summary>
    /// A path of child names separated by '/', as is Mark; AreaBuild.Resolve walks it.
    /// </summary>
    public YamlScalarNode? Under;
    public YamlScalarNode? Mark;

    /// <summary>
    /// A name without 'place' is enough: it puts a child with that name and no Placement on the
    /// cell.
    /// </summary>
    public bool PlacesObject => Place != null || Name != null;

    /// <summary>
    /// An entry that leaves the collider unset even after folding counts as open, so its cells
    /// become walkable.
    /// </summary>
    public bool IsCollider => Collider == true;
}

/// <summary>Reads an area's legend: one entry per character, `like` folded in.</summary>
internal sealed class AreaMapLegend
{
    private readonly string file;
    private readonly string who;
    private readonly ContentErrors errors;
    private readonly IReadOnlyDictionary<string, Sprite> sprites;

    public AreaMapLegend(string file, string who, ContentErrors errors, IReadOnlyDictionary<string, Sprite> sprites)
    {
        this.file = file;
        this.who = who;
        this.errors = errors;
        this.sprites = sprites;
    }

    /// <summary>In the order written, which is also the order of each tile layer's legend.</summary>
    public List<AreaLegendEntry> Entries { get; } = new();

    public Dictionary<char, AreaLegendEntry> ByKey { get; } = new();

    public void Read(YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            errors.Add(file, node.Start, $"{who}: 'legend' must be a map from map characters to what they stand for");
            return;
        }

        foreach (var (k, v) in map.Children)
        {
            // Length counts UTF-16 units, so a symbol made of two units is refused as well; the
            // map rows are looked up one char at a time.
            if (k is not YamlScalarNode { Value: { Length: 1 } key })
            {
                errors.Add(file, k.Start, $"{who}: a legend key must be one character, not {Excerpt.Quote((k as YamlScalarNode)?.Value ?? string.Empty)}");
                continue;
            }

            var entry = ReadEntry(key[0], v);
            // The entry is null when its value was not a map. TryAdd keeps the first entry of a
            // key, and the list grows only with it, so both collections stay in step.
            if (entry != null && ByKey.TryAdd(entry.Key, entry))
            {
                Entries.Add(entry);
            }
        }

        // Finished entries are shared between the calls, while each call gets a path of its own: a
        // cycle is an entry met twice on one path, not two entries with the same model.
        var done = new HashSet<AreaLegendEntry>();
        foreach (var e in Entries)
        {
            FoldLike(e, done, new HashSet<AreaLegendEntry>());
        }
    }

    private AreaLegendEntry? ReadEntry(char key, YamlNode node)
    {
        string at = $"{who}: legend {Excerpt.Quote(key.ToString())}";
        if (node is not YamlMappingNode map)
        {
            errors.Add(file, node.Start, $"{at}: expected a map of tiles, collider, like, place, name, under or mark");
            return null;
        }

        var e = new AreaLegendEntry { Key = key, Node = node };
        foreach (var (k, v) in map.Children)
        {
            string? name = (k as YamlScalarNode)?.Value;
            if (name == "tiles")
            {
                ReadTiles(e, v, at);
                continue;
            }

            if (name is not ("collider" or "like" or "place" or "name" or "under" or "mark"))
            {
                errors.Add(file, k.Start, $"{at}: unknown key {Excerpt.Quote(name ?? string.Empty)}");
                continue;
            }

            // Empty values stop here, so the cases below can count on at least one character.
            if (v is not YamlScalarNode { Value: { Length: > 0 } text } s)
            {
                errors.Add(file, v.Start, $"{at}: {Excerpt.Quote(name)} takes a single value");
                continue;
            }

            switch (name)
            {
                case "collider" when text is "true" or "false":
                    e.Collider = text == "true";
                    break;
                case "collider":
                    errors.Add(file, v.Start, $"{at}: 'collider' is true or false");
                    break;
                case "like" when text.Length == 1:
                    e.Like = s;
                    break;
                case "like":
                    errors.Add(file, v.Start, $"{at}: 'like' names one map character");
                    break;
                case "place":
                    e.Place = s;
                    break;
                case "name":
                    e.Name = s;
                    break;
                case "under":
                    e.Under = s;
                    break;
                // Only 'mark' is left, since the check above the switch lets no other name
                // through.
                default:
                    e.Mark = s;
                    break;
            }
        }

        // Checked after the loop because the keys may come in any order. Dropping the mark lets
        // the entry go on as a placing one: with 'mark' and 'place' both written, 'place' wins.
        if (e.Mark != null && (e.PlacesObject || e.Under != null))
        {
            errors.Add(file, e.Mark.Start, $"{at}: 'mark' moves a written child and goes with neither 'place', 'name' nor 'under'");
            e.Mark = null;
        }

        if (e.Under != null && !e.PlacesObject)
        {
            errors.Add(file, e.Under.Start, $"{at}: 'under' needs 'place' or 'name' (an object to put there)");
            e.Under = null;
        }

        return e;
    }

    private void ReadTiles(AreaLegendEntry e, YamlNode node, string at)
    {
        if (node is not YamlMappingNode tiles)
        {
            errors.Add(file, node.Start, $"{at}: 'tiles' must be a map from tile layer to sprite");
            return;
        }

        foreach (var (k, v) in tiles.Children)
        {
            // A layer becomes a direct child of the area, looked up by its whole name, whereas '/'
            // separates the steps of a path.
            if (k is not YamlScalarNode { Value: { Length: > 0 } layer } || layer.Contains('/'))
            {
                errors.Add(file, k.Start, $"{at}: a tile layer is named by a plain child name");
                continue;
            }

            if (v is not YamlScalarNode { Value: { } sprite } s)
            {
                errors.Add(file, v.Start, $"{at}: layer {Excerpt.Quote(layer)} takes one sprite name");
                continue;
            }

            if (!sprites.ContainsKey(sprite))
            {
                errors.Add(file, v.Start, $"{at}: unknown sprite {Excerpt.Quote(sprite)}");
                continue;
            }

            e.Tiles[layer] = s;
        }
    }

    /// <summary>Takes the tiles and collider of the character named by `like`, under the entry's own.</summary>
    private void FoldLike(AreaLegendEntry e, HashSet<AreaLegendEntry> done, HashSet<AreaLegendEntry> path)
    {
        // An entry without 'like' is complete as it stands, so it needs no place in the finished
        // set.
        if (e.Like == null || done.Contains(e))
        {
            return;
        }

        // With a like b and b like a, folding a visits b and then a again. The second visit
        // reports the circle and clears a's 'like'; b then takes a's own tiles, and a takes b's.
        if (!path.Add(e))
        {
            errors.Add(file, e.Like.Start, $"{who}: legend {Excerpt.Quote(e.Key.ToString())}: 'like' goes round in a circle");
            e.Like = null;
            return;
        }

        if (!ByKey.TryGetValue(e.Like.Value![0], out var model))
        {
            errors.Add(file, e.Like.Start, $"{who}: legend {Excerpt.Quote(e.Key.ToString())}: like {Excerpt.Quote(e.Like.Value)}, which is not in the legend");
        }
        else
        {
            // The model is folded first, so chains carry through: if a is like b and b like c, a
            // also gets c's tiles. Only tiles and collider are taken; place, name, under and mark
            // stay with the entry that wrote them.
            FoldLike(model, done, path);
            foreach (var (layer, sprite) in model.Tiles)
            {
                e.Tiles.TryAdd(layer, sprite);
            }

            e.Collider ??= model.Collider;
        }

        done.Add(e);
    }
}
