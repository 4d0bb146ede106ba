/*
 * Tests the real combat areas, the content check that turns down badly built ones, and the draw
 * that picks the next area. The real areas come from a Harness with the camp loaded. The check is
 * tried on a small yard and its door, kept as YAML text that LoadYard turns into a library. Each
 * theory row swaps one piece of that text and names the error with its line and column, so moving
 * a line or an indent in Door or Yard moves the expected places too. The draw is run against a
 * stuck random source, against a plain redraw loop and through a one-area camp.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The combat areas the stage cycle draws from, and the check every one of them must
/// pass when content loads.</summary>
public class AreaTests
{
    /// <summary>
    /// The order counts: the first test turns this list into templates and compares them one by one
    /// with the manager's areas, so an area that is added or moved must change in both places.
    /// </summary>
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
            // Calling the check directly proves the template itself, whatever the load did or did
            // not report.
            Assert.Empty(new AreaCheckAttribute().Check(id, template, lib));
            // Children are found by their place, not by name: child 0 holds the spawn points, as
            // Spawns does in the yard below.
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
            // The template itself stays untouched: a clone at the same place and turn is stepped
            // for a frame, then searched.
            var area = h.World.Clone(template!, template!.Transform.Position, template.Transform.Rotation);
            h.Step();
            // The query is lazy and runs once for Any and again for the message, so the clone has
            // to live until the assert is done. Triggers are left out because they block nobody,
            // and Item is let through beside the two names in the test's title.
            var snags = Descendants(area.Transform)
                .SelectMany(t => t.Object.GetComponents<Collider>())
                .Where(c => !c.isTrigger && c.Object.Name is not (SceneNames.Walls or SceneNames.Object or SceneNames.Item))
                .Select(c => $"{c.Transform.Parent!.Object.Name}/{c.Object.Name}");
            Assert.True(!snags.Any(), $"{template.Name}: {string.Join(", ", snags.Distinct())}");
            h.World.Destroy(area);
        }
    }

    /// <summary>
    /// Walks depth first, each child before its own children. The starting transform is left out,
    /// so each result has a parent, which the snag text above relies on.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t) => t.Children.SelectMany(c => Descendants(c).Prepend(c));

    /// <summary>
    /// The trigger's centre is (0.5, -0.6) from the door, so with the yard's door at (4, -1) it
    /// lies at (4.5, -1.6), in column 4 of the second map row, counting columns from 0. The manager
    /// lists two areas because fewer is itself an error.
    /// </summary>
    private const string Door = """
        - id: FixtureDoor
          components:
            - type: BoxCollider
              isTrigger: true
              size: [0.9, 0.3]
              offset: [0.5, -0.6]
            - type: NextAreaDoor
            - type: Animator
              states:
                - {name: Open, length: 0.1}
                - {name: Close, length: 0.1}
        - id: FixtureManager
          components:
            - type: IngameManager
              areas: ["$Broken", "$Other"]
        """;

    // A walled yard: the entry on the left, a spawn point on the right, a sealed pocket in the
    // bottom right corner, the door's trigger in the top row.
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

    /// <summary>The yard as area Broken, with a sound copy of it as the list's other area.</summary>
    private static ContentLibrary LoadYard(string yard, string door = Door) =>
        ContentLibrary.Load(
            new Dictionary<string, string>
            {
                ["prototypes/fixture.yaml"] = door,
                ["areas/broken.yaml"] = yard,
                ["areas/other.yaml"] = Yard.Replace("id: Broken", "id: Other", StringComparison.Ordinal),
            },
            new[] { typeof(Player).Assembly },
            null);

    /// <summary>One edit of the sound yard, and the error it must give, at its place.</summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // The door's cell walled in: the area's layout is at fault, so the entry's place is named.
        { "#E.....s.#\n  #......###", "#E.#.#.s.#\n  #...#..###", "areas/broken.yaml(16,5): error Broken: the exit door 'Door' at (4, -1) has no way to it from the entry point, so the area could never be left" },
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
        // Replace changes nothing when the text is not found, and the yard would stay sound. This
        // fails first and shows that the row no longer fits the fixture, in its wording, indent or
        // line ends.
        Assert.Contains(from, Yard, StringComparison.Ordinal);
        var lib = LoadYard(Yard.Replace(from, to, StringComparison.Ordinal));

        // One matching error is enough: an edit may cause others as well, and whatever follows the
        // expected text is free.
        Assert.Contains(lib.Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The base line for both theories: without an edit there is no error, so what they find comes
    /// from the edit.
    /// </summary>
    [Fact]
    public void The_sound_yard_passes()
    {
        Assert.Empty(LoadYard(Yard).Errors);
    }

    /// <summary>One edit of the fixture's door and manager, and the error it must give.</summary>
    public static TheoryData<string, string, string> BrokenList => new()
    {
        { "    - type: BoxCollider\n      isTrigger: true\n", "    - type: BoxCollider\n", "prototypes/fixture.yaml(1,3): error Broken: the exit door 'Door' has no trigger collider for the survivor to walk into" },
        { "[\"$Broken\", \"$Other\"]", "[\"$Broken\"]", "prototypes/fixture.yaml(15,14): error FixtureManager [IngameManager].areas: the next area is drawn to differ from the last, so the list needs at least two different areas; it has 1" },
        { "[\"$Broken\", \"$Other\"]", "[]", "prototypes/fixture.yaml(15,14): error FixtureManager [IngameManager].areas: the next area is drawn to differ from the last, so the list needs at least two different areas; it has 0" },
        { "[\"$Broken\", \"$Other\"]", "[\"$Broken\", \"$Other\", \"$Broken\"]", "prototypes/fixture.yaml(15,36): error FixtureManager [IngameManager].areas: '$Broken' is in the list twice, so an area could follow itself" },
    };

    [Theory]
    [MemberData(nameof(BrokenList))]
    public void A_door_without_a_trigger_or_a_list_that_cannot_give_another_area_is_an_error(string from, string to, string expected)
    {
        Assert.Contains(from, Door, StringComparison.Ordinal);
        // Both yards use FixtureDoor, so an edit of the door reaches Other too; the row expects
        // the error told for Broken. A double entry is reported at the repeat: with the list's
        // bracket in column 14, the third name starts in column 36.
        var lib = LoadYard(Yard, Door.Replace(from, to, StringComparison.Ordinal));

        Assert.Contains(lib.Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>Always gives the same number, the worst a source can do to a redraw.</summary>
    private sealed class StuckRandom(int value) : IRandom
    {
        public int Draws { get; private set; }

        public float Value => 0f;

        public int Range(int min, int max)
        {
            Draws++;
            // The result stays from min to max - 1, as max is exclusive. Math.Max covers an empty
            // range, where max - 1 falls below min and Clamp would throw.
            return Math.Clamp(value, min, Math.Max(min, max - 1));
        }

        public float Range(float min, float max) => min;
    }

    /// <summary>Area count, the last area, what the source is stuck on, and the area drawn.</summary>
    public static TheoryData<int, int, int, int> StuckDraws => new()
    {
        { 2, 1, 1, 0 },
        { 6, 3, 3, 4 },
        { 6, 5, 5, 4 },
        { 1, 0, 0, 0 },
        { 1, -1, 0, 0 },
        { 6, -1, 2, 2 },
    };

    /// <summary>
    /// A last area of -1 means there was none, so the stuck number is taken as it is: 2 gives 2.
    /// When the source keeps giving the last area, a neighbour is expected: 3 of 6 gives 4, while 5
    /// of 6 has nothing above it and gives 4, the one below. With a single area the answer is 0
    /// even if that was the last.
    /// </summary>
    [Theory]
    [MemberData(nameof(StuckDraws))]
    public void The_next_area_draw_ends_whatever_the_random_source_gives(int count, int last, int stuck, int expected)
    {
        var random = new StuckRandom(stuck);

        Assert.Equal(expected, IngameManager.DrawArea(random, count, last));
        // One first draw plus at most AreaRedraws more. Without a limit, the rows stuck on the
        // last area would never return.
        Assert.InRange(random.Draws, 0, IngameManager.AreaRedraws + 1);
    }

    [Fact]
    public void The_next_area_draw_redraws_as_it_always_did_so_recorded_runs_replay_alike()
    {
        // Two sources with one seed give the same numbers, so a and b stay in step only while
        // DrawArea uses up exactly as many draws as the plain loop below.
        var a = new SeededRandom(11);
        var b = new SeededRandom(11);
        // With last at -1 the first number is accepted at once; from then on last carries
        // DrawArea's own result into both sides.
        for (int last = -1, i = 0; i < 200; i++)
        {
            int expected;
            do
            {
                expected = b.Range(0, 3);
            }
            while (expected == last);

            last = IngameManager.DrawArea(a, 3, last);
            Assert.Equal(expected, last);
        }
    }

    [Fact]
    public void A_camp_whose_list_has_one_area_leads_into_it_again_instead_of_hanging()
    {
        var h = new Harness().LoadCamp();
        var m = h.Manager;
        // In the shortened list the area's index is 0, which is what areaId must show after both
        // stages.
        m.areas = new[] { m.areas[2] };
        // The second round is the telling one: the last area is then already 0 and the list offers
        // nothing else.
        for (int stage = 1; stage <= 2; stage++)
        {
            m.OpenDoor();
            var door = m.doorAnimator!.Transform.Position;
            var at = new Vector2(door.X + 0.5f, door.Y - 0.8f);
            // The survivor is put at the door instead of being walked there, with the transform
            // and the body given the same point so that the two agree.
            h.Player.Transform.Position = new Vector3(at, 0f);
            h.Player.Object.GetComponent<Rigidbody>()!.MovePosition(at);
            // The limit turns a door that leads nowhere into a failed assert on the stage instead
            // of an endless loop.
            for (int frame = 0; frame < 400 && m.GetStage() < stage; frame++)
            {
                h.Step();
            }

            Assert.Equal(stage, m.GetStage());
            Assert.Equal(0, m.areaId);
        }
    }
}
