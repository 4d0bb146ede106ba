/*
 * Applies a parsed map to the area's definition by adding or changing child objects and
 * components. Build runs the three steps in order: objects, tile layers, walls. Legend paths are
 * resolved to chains of written children, and positions are worked out in area space and then made
 * relative to the group that holds the object. The steps share the definition, the cell size, the
 * resolved paths and the marked places, so the marked places must be complete before an origin is
 * asked for.
 */
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine;

/// <summary>What the map adds to the area's definition: placed and marked objects, tile layers
/// and walls.</summary>
internal sealed partial class AreaBuild
{
    private const string WallsName = "Walls";

    /// <summary>
    /// Holds failed lookups as null too, so a path used by many cells is searched and reported
    /// once.
    /// </summary>
    private readonly Dictionary<YamlScalarNode, List<ObjectDefinition>?> paths = new();

    private void PlaceObjects(List<(AreaLegendEntry Entry, AreaCell Cell, Mark At)> placements)
    {
        // Marks first: a group's marked place is where the objects placed under it are measured from.
        foreach (var (e, c, _) in placements.Where(p => p.Entry.Mark != null))
        {
            // A resolved chain runs from the area's direct child down to the named one, so its
            // last element is the object being marked.
            if (Resolve(e.Mark!, e, "to mark") is { Count: > 0 } chain)
            {
                marked[chain[^1]] = Map.CenterOf(c);
            }
        }

        foreach (var (e, c, at) in placements)
        {
            var spot = Map.CenterOf(c);
            if (e.Mark != null)
            {
                // Only the groups above the marked object must be upright. Its own rotation or
                // scale does not affect where its origin lands.
                if (Resolve(e.Mark, e, "to mark") is { Count: > 0 } chain && Upright(chain[..^1], e.Mark))
                {
                    // Positions are relative to the parent: with cells of size 1, cell (2, 1) has
                    // its centre at (2.5, -1.5), and under a group at (2, -1) the object gets
                    // (0.5, -0.5).
                    chain[^1].Props["position"] = Located(AreaMapReader.Vector(spot - Origin(chain[..^1])));
                }

                continue;
            }

            // Without 'under' the chain is empty: it passes Upright, has its origin at zero, and
            // the child goes directly under the area.
            var group = e.Under == null ? new List<ObjectDefinition>() : Resolve(e.Under, e, "to place under");
            if (group == null || !Upright(group, e.Under!))
            {
                continue;
            }

            // The child carries the place of its map character, not of the legend entry, so two
            // objects from one entry can be told apart.
            var child = new ObjectDefinition { File = file, Mark = at, Placement = e.Place == null ? null : Located(e.Place) };
            if (e.Name != null)
            {
                child.Props["name"] = Located(e.Name);
            }

            child.Props["position"] = Located(AreaMapReader.Vector(spot - Origin(group)));
            (group.Count == 0 ? definition : group[^1]).Children.Add(child);
        }
    }

    /// <summary>One tile layer per name the legend draws on, its rows the map's own: each layer's
    /// legend holds just the characters that have a tile on it.</summary>
    private void AddTileLayers(AreaMapLegend legend)
    {
        // Taken after 'like' was folded, so a layer that a character only inherits counts as well.
        var layers = legend.Entries.SelectMany(e => e.Tiles.Keys).Distinct(StringComparer.Ordinal).ToList();
        foreach (string layer in layers)
        {
            // The characters and the sprites are both drawn from this one list, which keeps them
            // matched by index: the third character of 'legend' belongs to the third item of
            // 'tiles'.
            var drawn = legend.Entries.Where(e => e.Tiles.ContainsKey(layer)).ToList();
            var tiles = Component(
                typeof(TileLayer),
                ("rows", new YamlSequenceNode(rows.Select(r => new YamlScalarNode(r.Text)))),
                ("legend", new YamlScalarNode(new string(drawn.Select(e => e.Key).ToArray()))),
                ("tiles", new YamlSequenceNode(drawn.Select(e => e.Tiles[layer]))),
                ("tileSize", AreaMapReader.Number(cell)));
            var child = RootChild(layer);
            // A TileLayer already written on the child is merged into instead of being joined by a
            // second one.
            if (child.Components.Find(c => c.Type == typeof(TileLayer)) is { } authored)
            {
                authored.MergeFrom(tiles);
            }
            else
            {
                child.Components.Add(tiles);
            }

            // Tile layers draw upwards from their bottom-left corner.
            child.Props["position"] = Located(AreaMapReader.Vector(new Vector2(0f, -rows.Count * cell)));
        }
    }

    /// <summary>The collider cells as few boxes: runs along each row, a run merged with the same
    /// run in the row above.</summary>
    private void AddWalls(bool[,] walls, Mark at)
    {
        var boxes = new List<(int Column, int Row, int Width, int Height)>();
        // Runs of the row above, by start and length, each with the index of its box. Replacing it
        // after every row means a box can grow only while its run repeats without a gap.
        var open = new Dictionary<(int Start, int Length), int>();
        for (int r = 0; r < walls.GetLength(1); r++)
        {
            var next = new Dictionary<(int Start, int Length), int>();
            for (int c = 0; c < walls.GetLength(0); c++)
            {
                if (!walls[c, r])
                {
                    continue;
                }

                int start = c;
                while (c + 1 < walls.GetLength(0) && walls[c + 1, r])
                {
                    c++;
                }

                // Start and length must both match. Rows "###", "###", "#.#" give one box of 3 × 2
                // and then two single cells, because (0, 3) is found again in the second row but
                // not in the third.
                var run = (start, c - start + 1);
                if (open.TryGetValue(run, out int i))
                {
                    boxes[i] = boxes[i] with { Height = boxes[i].Height + 1 };
                }
                else
                {
                    i = boxes.Count;
                    boxes.Add((start, r, run.Item2, 1));
                }

                next[run] = i;
            }

            open = next;
        }

        // Leaving here keeps an area without colliders from getting an empty walls child.
        if (boxes.Count == 0)
        {
            return;
        }

        var holder = RootChild(WallsName);
        if (!Upright(new List<ObjectDefinition> { holder }, null, at))
        {
            return;
        }

        // A body written in the file is kept as it is; the boxes are added to it either way.
        if (!holder.Components.Exists(c => c.Type == typeof(Rigidbody)))
        {
            holder.Components.Add(Component(typeof(Rigidbody), ("bodyType", new YamlScalarNode(nameof(BodyType.Static)))));
        }

        var origin = Origin(new List<ObjectDefinition> { holder });
        foreach (var (column, row, width, height) in boxes)
        {
            // Rows count downwards and y upwards, hence the minus. A box at column 2, row 1, 3
            // wide and 2 high has its centre at (3.5, -2) for cells of size 1.
            var centre = new Vector2((column + (width / 2f)) * cell, -(row + (height / 2f)) * cell);
            holder.Components.Add(Component(
                typeof(BoxCollider),
                ("size", AreaMapReader.Vector(new Vector2(width * cell, height * cell))),
                ("offset", AreaMapReader.Vector(centre - origin))));
        }
    }

    /// <summary>The children written in the file along a path of names, or null (reported).</summary>
    private List<ObjectDefinition>? Resolve(YamlScalarNode path, AreaLegendEntry e, string purpose)
    {
        if (paths.TryGetValue(path, out var known))
        {
            return known;
        }

        var chain = new List<ObjectDefinition>();
        var at = definition;
        // The search starts among the area's direct children and goes down one level per name; the
        // area itself is not part of the chain.
        foreach (string name in (path.Value ?? string.Empty).Split('/'))
        {
            var next = at.Children.Find(c => c.ExplicitName == name);
            if (next == null)
            {
                errors.Add(file, path.Start, $"{who}: legend {Excerpt.Quote(e.Key.ToString())}: no child {ContentErrors.QuotePath(path.Value ?? string.Empty)} written in the area's children {purpose}");
                return paths[path] = null;
            }

            chain.Add(next);
            at = next;
        }

        return paths[path] = chain;
    }

    /// <summary>Cells land where the map shows them only inside groups that are neither turned,
    /// mirrored nor scaled.</summary>
    private bool Upright(List<ObjectDefinition> chain, YamlScalarNode? path, Mark? at = null)
    {
        // The key being present is enough; a written scale of 1 is refused too.
        var turned = chain.Find(d => d.Props.ContainsKey("rotation") || d.Props.ContainsKey("mirror") || d.Props.ContainsKey("scale"));
        if (turned != null)
        {
            // A caller without a path must pass a mark, unless its chain is empty.
            errors.Add(file, path?.Start ?? at!.Value, $"{who}: {Excerpt.Quote(turned.ExplicitName ?? string.Empty)} is rotated, mirrored or scaled, so the map cannot place objects in it");
        }

        return turned == null;
    }

    /// <summary>Where a written child's own origin is in area space.</summary>
    private Vector2 Origin(List<ObjectDefinition> chain)
    {
        var p = Vector2.Zero;
        foreach (var d in chain)
        {
            // A marked place is already in area space, so it replaces the sum so far instead of
            // adding to it. A group written at (3, -2) with a child at (1, 0) gives (4, -2); with
            // the group marked at (5.5, -0.5) it gives (6.5, -0.5).
            p = marked.TryGetValue(d, out var m) ? m : p + Authored(d);
        }

        return p;
    }

    /// <summary>
    /// A missing position, or one that is not two or three items starting with two numbers, counts
    /// as zero and is not reported here. A third item is ignored.
    /// </summary>
    private static Vector2 Authored(ObjectDefinition d) =>
        d.Props.TryGetValue("position", out var at) && at.Node is YamlSequenceNode { Children.Count: 2 or 3 } seq
        && AuthoredText.TryFloat((seq[0] as YamlScalarNode)?.Value, out float x) && AuthoredText.TryFloat((seq[1] as YamlScalarNode)?.Value, out float y)
            ? new Vector2(x, y)
            : Vector2.Zero;

    /// <summary>
    /// Reuses a direct child of that name, so what the file writes on it stays, and creates one
    /// only when there is none.
    /// </summary>
    private ObjectDefinition RootChild(string name)
    {
        var child = definition.Children.Find(c => c.ExplicitName == name);
        if (child == null)
        {
            child = new ObjectDefinition { File = file, Mark = definition.Mark };
            child.Props["name"] = Located(new YamlScalarNode(name));
            definition.Children.Add(child);
        }

        return child;
    }

    /// <summary>
    /// Generated components carry the mark of the area's definition, as they have no text of their
    /// own.
    /// </summary>
    private ComponentDefinition Component(Type type, params (string Field, YamlNode Value)[] fields)
    {
        var c = new ComponentDefinition { TypeName = type.Name, Type = type, File = file, Mark = definition.Mark };
        foreach (var (f, v) in fields)
        {
            c.Fields.Add(new(f, Located(v)));
        }

        return c;
    }

    private Located Located(YamlNode node) => new(node, file);
}
