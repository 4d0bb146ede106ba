/*
 * Checks how an area file, whose map is drawn in characters explained by a legend, becomes a
 * prototype and an AreaMap. Tests load YAML strings through LoadArea, then clone the template to
 * inspect tile layers, wall boxes and placed children, or query the map in lib.AreaMaps. The map
 * works in the area's own coordinates, so a clone's position must be added or taken off when
 * comparing with the world. The last test applies the reachability query to the real content.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests.Content;

public class AreaMapTests
{
    private const string Post = """
        - id: Post
          components:
            - type: Marker
              index: 4
        """;

    // Two cells a character: cell (c, r) has its centre at (2c + 1, -2r - 1).
    private const string Yard = """
        id: Yard
        cellSize: 2
        map: |
          #####
          #.P.#
          #.#E#
          #s#.#
          #####
        legend:
          "#": {collider: true, tiles: {Top: bar}}
          ".": {tiles: {Floor: dot}}
          P: {like: ".", place: Post, name: Pole}
          E: {like: ".", mark: Spawns}
          s: {like: ".", name: Point, under: Spawns}
        children:
          - name: Spawns
          - name: Floor
            components:
              - type: TileLayer
                sortingLayer: 5
        """;

    /// <summary>
    /// Stores the text as areas/a.yaml, the path the expected fault messages begin with, and adds
    /// the Post prototype so that a legend can place it.
    /// </summary>
    private static ContentLibrary LoadArea(string text) =>
        ContentFixtures.Load(("prototypes/post.yaml", Post), ("areas/a.yaml", text));

    private static Vector2 At(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);

    [Fact]
    public void A_map_becomes_tile_layers_walls_and_placed_children_of_an_ordinary_prototype()
    {
        var lib = LoadArea(Yard);
        Assert.Empty(lib.Errors);
        var world = ContentFixtures.NewWorld(lib);
        var area = world.Clone(lib.GetTemplate("Yard", world), new Vector3(10, 20, 0));

        // Written children first, in their order; then the map's objects; then layers and walls.
        Assert.Equal(new[] { "Spawns", "Floor", "Pole", "Top", "Walls" }, area.Transform.Children.Select(c => c.Object.Name));

        var floor = area.Transform.Find("Floor")!.Object.GetComponent<TileLayer>()!;
        var top = area.Transform.Find("Top")!.Object.GetComponent<TileLayer>()!;
        // The 5 comes from the written Floor child and the tiles from the map, so the map fills an
        // existing layer of that name instead of adding a second. Top is written nowhere and is
        // made for the legend.
        Assert.Equal(5, floor.sortingLayer);
        Assert.Equal(2f, floor.tileSize);
        Assert.Equal(new Vector2(10, 10), At(floor.Object));
        Assert.Equal("dot", floor.TileAt(1, 1)?.Name);
        Assert.Equal("dot", floor.TileAt(2, 1)?.Name);
        Assert.Null(floor.TileAt(0, 0));
        Assert.Equal("bar", top.TileAt(2, 2)?.Name);
        Assert.Null(top.TileAt(1, 1));

        var spawns = area.Transform.Find("Spawns")!.Object;
        // E is in cell (3, 2) with its centre at (7, -5); the clone's offset of (10, 20) makes
        // that (17, 15).
        Assert.Equal(new Vector2(17, 15), At(spawns));
        // s is in cell (1, 3) with its centre at (3, -7), hence (13, 13). Sitting under the moved
        // Spawns does not shift it, since the cell decides its place.
        Assert.Equal(new Vector2(13, 13), At(spawns.Transform.Find("Point")!.Object));

        var pole = area.Transform.Find("Pole")!.Object;
        Assert.Equal(new Vector2(15, 17), At(pole));
        Assert.Equal(4, pole.GetComponent<Marker>()!.index);

        var map = lib.AreaMaps["Yard"];
        Assert.Equal((5, 5), (map.Width, map.Height));
        Assert.Equal(new AreaCell(3, 2), map.CellAt(At(spawns) - new Vector2(10, 20)));
    }

    [Fact]
    public void The_wall_boxes_cover_exactly_the_wall_cells_without_overlap()
    {
        var lib = LoadArea("""
            id: Maze
            map: |
              #####
              #..##
              #.#.#
              ##..#
              #####
            legend:
              "#": {collider: true}
              ".": {}
            """);
        Assert.Empty(lib.Errors);
        var world = ContentFixtures.NewWorld(lib);
        var area = world.Clone(lib.GetTemplate("Maze", world), new Vector3(-3, 4, 0));
        var walls = area.Transform.Find("Walls")!.Object;
        Assert.Equal(BodyType.Static, walls.GetComponent<Rigidbody>()!.bodyType);

        // Runs along a row, merged downwards while the same run continues.
        var boxes = walls.Components.OfType<BoxCollider>().ToList();
        // The seven are the top row, the bottom row, the pair in row 1, the pair in row 3, the
        // lone middle block, and two merged columns: column 0 over rows 1 and 2, column 4 over
        // rows 2 and 3. Column 0 stops there because the run in row 3 is two wide.
        Assert.Equal(7, boxes.Count);
        // The text gives no cellSize and a cell is then 1 unit wide, so the area equals the number
        // of # characters, 19.
        Assert.Equal(19f, boxes.Sum(b => b.size.X * b.size.Y));

        var map = lib.AreaMaps["Maze"];
        for (int row = 0; row < 5; row++)
        {
            for (int column = 0; column < 5; column++)
            {
                var cell = new AreaCell(column, row);
                // Adding the clone's position turns the area coordinates of CenterOf into world
                // ones. One hit for each wall cell rules out gaps and overlaps, which could cancel
                // out in the summed area.
                var hits = world.Physics.OverlapPoint(map.CenterOf(cell) + new Vector2(-3, 4));
                Assert.True(hits.Count == (map.IsWalkable(cell) ? 0 : 1), $"cell {column},{row}");
            }
        }
    }

    [Fact]
    public void Reachability_goes_round_walls_and_never_through_them()
    {
        var lib = LoadArea("""
            id: Rooms
            map: |
              #########
              #..#..#.#
              #..#..#.#
              #.....###
              #########
            legend:
              "#": {collider: true}
              ".": {}
            """);
        var map = lib.AreaMaps["Rooms"];
        var start = new AreaCell(1, 1);

        Assert.Equal(15, map.WalkableCells.Count());
        // The way to the middle room leads along row 3, below the dividing wall.
        Assert.True(map.Reachable(start, new AreaCell(5, 1)));
        Assert.True(map.Reachable(start, start));
        // Column 7 is walled in on all sides. The next two targets are a wall cell and a column
        // one past the last, and both give false rather than an exception.
        Assert.False(map.Reachable(start, new AreaCell(7, 1)));
        Assert.False(map.Reachable(start, new AreaCell(3, 1)));
        Assert.False(map.Reachable(start, new AreaCell(9, 1)));
    }

    /// <summary>
    /// Each row is an area text and its complete list of errors. Positions count lines and columns
    /// from 1 and include the indent, so the first x is at 4,4; its repeat in the next row is not
    /// reported again. A short row is reported just past its end, a long one at its first extra
    /// character, and an oversized map at its 257th column or row. The tall map's inserted text
    /// carries its own indent and line breaks, because interpolated values are not re-indented.
    /// </summary>
    public static TheoryData<string, string[]> Faults => new()
    {
        {
            """
            id: A
            map: |
              ###
              #x#
              #x#
            legend:
              "#": {collider: true}
            """,
            new[] { "areas/a.yaml(4,4): error A: map character 'x' is not in the legend" }
        },
        {
            """
            id: A
            map: |
              ###
              ##
              ####
            legend:
              "#": {collider: true}
            """,
            new[]
            {
                "areas/a.yaml(4,5): error A: map row 2 is 2 characters wide, the first row 3",
                "areas/a.yaml(5,6): error A: map row 3 is 4 characters wide, the first row 3",
            }
        },
        {
            """
            id: A
            map: |
              ..
            legend:
              ".": {tiles: {Floor: dot, Top: nope}}
            """,
            new[] { "areas/a.yaml(5,34): error A: legend '.': unknown sprite 'nope'" }
        },
        {
            """
            id: A
            map: |
              .P
            legend:
              ".": {}
              P: {place: Nope}
            """,
            new[] { "areas/a.yaml(6,14): error A: unknown prototype 'Nope'" }
        },
        {
            $$"""
            id: A
            map: |
              {{new string('.', 257)}}
            legend:
              ".": {}
            """,
            new[] { "areas/a.yaml(3,259): error A: the map is larger than 256 × 256 cells" }
        },
        {
            $$"""
            id: A
            map: |
            {{string.Concat(Enumerable.Repeat("  .\n", 257))}}legend:
              ".": {}
            """,
            new[] { "areas/a.yaml(259,3): error A: the map is larger than 256 × 256 cells" }
        },
        {
            """
            id: A
            map: |
              E.E
            legend:
              ".": {}
              E: {mark: Start}
              s: {name: Point, under: Group}
            children:
              - name: Start
            """,
            new[]
            {
                "areas/a.yaml(3,5): error A: map character 'E' marks 'Start' a second time (first at 3,3)",
                "areas/a.yaml(7,27): error A: legend 's': no child 'Group' written in the area's children to place under",
            }
        },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_reported_where_it_was_written(string area, string[] expected)
    {
        var lib = LoadArea(area);
        Assert.Equal(expected, lib.Errors);
    }

    [Fact]
    public void Every_spawn_point_of_the_real_example_reaches_its_entry()
    {
        var lib = ContentLibrary.Load(ContentLibrary.ReadDirectory(ContentFixtures.RealContentDirectory()), Array.Empty<System.Reflection.Assembly>(), null, skipMissingTypes: true);
        var world = ContentFixtures.NewWorld(lib);
        var map = lib.AreaMaps["AreaStreet"];
        // Written children come before generated ones, so index 0 is the first child in the file,
        // and its position serves as the entry. The template is read without cloning, so no offset
        // is taken off before CellAt.
        var spawns = lib.GetTemplate("AreaStreet", world).Transform.Children[0];
        // Value throws when CellAt finds no cell, so an entry off the map fails the test, as does
        // a spawn point below.
        var entry = map.CellAt(new Vector2(spawns.Position.X, spawns.Position.Y))!.Value;

        // Without this check an area with no spawn points would pass by never entering the loop.
        Assert.NotEmpty(spawns.Children);
        foreach (var point in spawns.Children)
        {
            var cell = map.CellAt(new Vector2(point.Position.X, point.Position.Y))!.Value;
            Assert.True(map.Reachable(cell, entry), $"{point.Object.Name} at {cell}");
        }
    }
}
