using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The combat areas the stage cycle draws from, and the check every one of them must
/// pass when content loads.</summary>
public class AreaTests
{
    private static readonly string[] RealAreas = { "AreaStreet", "AreaWarehouse", "AreaPark", "AreaParking", "AreaClinic", "AreaRooftop" };

    [Fact]
    public void The_camp_leads_to_six_drawn_areas_that_each_pass_the_check()
    {
        var h = new Harness().LoadCamp();
        var lib = GameContent.Library;
        Assert.True(lib.Errors.Count == 0, string.Join("\n", lib.Errors));

        var templates = RealAreas.Select(id => lib.GetTemplate(id, h.World)).ToArray();
        Assert.Equal(templates, h.Manager.areas);
        foreach (var (id, template) in RealAreas.Zip(templates))
        {
            Assert.Empty(new AreaCheckAttribute().Check(id, template, lib));
            Assert.InRange(template.Transform.GetChild(0).ChildCount, 3, 6);
            var map = lib.AreaMaps[id];
            Assert.InRange(map.Width, 20, 40);
            Assert.InRange(map.Height, 14, 24);
        }
    }

    [Fact]
    public void Everything_solid_in_an_area_is_a_wall_or_an_object_so_the_zombies_find_their_way_round_it()
    {
        // The zombies' way probes go by names: any other solid prop is a snag they walk into.
        var h = new Harness().LoadCamp();
        foreach (var template in h.Manager.areas)
        {
            var area = h.World.Clone(template!, template!.Transform.Position, template.Transform.Rotation);
            h.Step();
            var snags = Descendants(area.Transform)
                .SelectMany(t => t.Object.GetComponents<Collider>())
                .Where(c => !c.isTrigger && c.Object.Name is not (SceneNames.Walls or SceneNames.Object or SceneNames.Item))
                .Select(c => $"{c.Transform.Parent!.Object.Name}/{c.Object.Name}");
            Assert.True(!snags.Any(), $"{template.Name}: {string.Join(", ", snags.Distinct())}");
            h.World.Destroy(area);
        }
    }

    private static IEnumerable<Transform> Descendants(Transform t) => t.Children.SelectMany(c => Descendants(c).Prepend(c));

    private const string Door = """
        - id: FixtureDoor
          components:
            - type: NextAreaDoor
            - type: Animator
              states:
                - {name: Open, length: 0.1}
                - {name: Close, length: 0.1}
        - id: FixtureManager
          components:
            - type: IngameManager
              areas: ["$Broken"]
        """;

    // A walled yard: the entry on the left, a spawn point on the right, a sealed pocket in the
    // bottom right corner.
    private const string Yard = """
        id: Broken
        map: |
          ##########
          #E.....s.#
          #......###
          #......###
          ##########
        legend:
          "#": {collider: true}
          ".": {}
          E: {like: ".", mark: Spawns}
          s: {like: ".", name: Spawn, under: Spawns}
          q: {like: "#", name: Stuck, under: Spawns}
          o: {like: ".", name: Shut, under: Spawns}
        children:
          - name: Spawns
          - name: Door
            prototype: FixtureDoor
            position: [4, -1]
          - name: Bounds
            children:
              - {name: Top, position: [0, -2]}
              - {name: Bottom, position: [0, -3]}
              - {name: Right, position: [6, 0]}
              - {name: Left, position: [4, 0]}
        """;

    private static ContentLibrary LoadYard(string yard) =>
        ContentLibrary.Load(new Dictionary<string, string> { ["prototypes/fixture.yaml"] = Door, ["areas/broken.yaml"] = yard }, new[] { typeof(Player).Assembly }, null);

    /// <summary>One edit of the sound yard, and the error it must give, at its place.</summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "  - name: Door\n    prototype: FixtureDoor\n    position: [4, -1]\n", string.Empty, "areas/broken.yaml(17,5): error Broken: child 1 'Bounds' is the exit door and needs a NextAreaDoor" },
        { "\n      - {name: Left, position: [4, 0]}", string.Empty, "areas/broken.yaml(20,5): error Broken: child 2 'Bounds' holds the four bound markers (top, bottom, right, left); it has 3" },
        { "{name: Bottom, position: [0, -3]}", "{name: Bottom, position: [0, -1]}", "areas/broken.yaml(20,5): error Broken: the top bound (y -2) must lie above the bottom bound (y -1)" },
        { "  #......###\n  ####", "  #......##q\n  ####", "areas/broken.yaml(6,12): error Broken: spawn point 'Stuck' at (9.5, -3.5) is in a wall" },
        { "  #......###\n  ####", "  #......#o#\n  ####", "areas/broken.yaml(6,11): error Broken: spawn point 'Shut' at (8.5, -3.5) has no way to the entry point" },
        { "#E.....s.#", "#E.....#s#", "areas/broken.yaml(4,11): error Broken: spawn point 'Spawn' at (8.5, -1.5) has no way to the entry point" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_area_is_an_error_where_it_was_written(string from, string to, string expected)
    {
        Assert.Contains(from, Yard, StringComparison.Ordinal);
        var lib = LoadYard(Yard.Replace(from, to, StringComparison.Ordinal));

        Assert.Contains(lib.Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_sound_yard_passes()
    {
        Assert.Empty(LoadYard(Yard).Errors);
    }
}
