/*
 * Checks how a Monster finds its way: which cells of its ways grid are open, which cell it takes,
 * and whether it goes for the survivor or a lure. The tests put named objects or markers near a
 * zombie from ZombieRig, begin the rig and read ways, bestIndex, lastIndex and target. The last
 * test runs 400 frames to check that the zombie's recurring habits keep separate clocks.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The way grid's probes, the cell choice and the lure.</summary>
public sealed class ZombieNavigationTests
{
    /// <summary>
    /// The zombie stands here, and the positions in the rows below are offsets from it. An offset
    /// of +0.3 in x falls in column 2 and -0.3 in column 0, both in row 1.
    /// </summary>
    private static readonly Vector2 Here = new(8f, 8f);

    /// <summary>What lies at a probe point: a name, trigger or not, and its body (null: none).</summary>
    public static TheoryData<string, (string Name, bool Trigger, BodyType? Body, Vector2 At)[], int, int, bool> Probes => new()
    {
        { "a wall", new[] { (SceneNames.Walls, false, (BodyType?)null, new Vector2(0.3f, 0f)) }, 1, 2, false },
        { "a trigger area", new[] { (SceneNames.Object, true, (BodyType?)BodyType.Static, new Vector2(0.3f, 0f)) }, 1, 2, true },
        { "a pushable object", new[] { (SceneNames.Object, false, (BodyType?)BodyType.Dynamic, new Vector2(0.3f, 0f)) }, 1, 2, true },
        { "a fixed object", new[] { (SceneNames.Object, false, (BodyType?)BodyType.Static, new Vector2(0.3f, 0f)) }, 1, 2, false },
        { "another zombie", new[] { (SceneNames.Monster, false, (BodyType?)BodyType.Dynamic, new Vector2(0.3f, 0f)) }, 1, 2, false },
        { "anything else", new[] { ("Crate", false, (BodyType?)null, new Vector2(0.3f, 0f)) }, 1, 2, true },
        {
            "wall low, pushable high: the second probe decides",
            new[] { (SceneNames.Walls, false, (BodyType?)null, new Vector2(-0.3f, -0.1f)), (SceneNames.Object, false, (BodyType?)BodyType.Dynamic, new Vector2(-0.3f, 0.1f)) },
            1, 0, true
        },
        {
            "pushable low, wall high",
            new[] { (SceneNames.Object, false, (BodyType?)BodyType.Dynamic, new Vector2(-0.3f, -0.1f)), (SceneNames.Walls, false, (BodyType?)null, new Vector2(-0.3f, 0.1f)) },
            1, 0, false
        },
    };

    /// <summary>
    /// The last two rows hold the same pair of things with their heights swapped. With the wall at
    /// -0.1 and the pushable object at +0.1 the cell is open; the other way round it is closed, so
    /// the upper probe has the last word.
    /// </summary>
    [Theory]
    [MemberData(nameof(Probes))]
    public void A_probe_judges_the_first_wall_object_or_zombie_at_its_point(string what, (string Name, bool Trigger, BodyType? Body, Vector2 At)[] things, int row, int col, bool open)
    {
        var z = new ZombieRig();
        foreach (var (name, trigger, body, at) in things)
        {
            var thing = new SceneObject(name);
            thing.Transform.Position = new Vector3(Here + at, 0f);
            // With no body given, the thing is a collider without a Rigidbody, as the walls are
            // here.
            if (body is { } type)
            {
                thing.AddComponent(new Rigidbody { bodyType = type });
            }

            // Across the whole side cell, or on one of its two probes.
            var size = at.Y == 0f ? new Vector2(0.06f, 0.3f) : new Vector2(0.06f, 0.06f);
            thing.AddComponent(new BoxCollider { isTrigger = trigger, size = size });
            // Everything must be in the world before Begin, because the grid is read right after
            // it without a step.
            z.World.Attach(thing, asRoot: true);
        }

        var m = z.Spawn<Monster>(Here);
        z.Rig.Begin();

        Assert.True(open == m.ways[row][col], what);
        Assert.False(m.ways[1][1], "the centre is never a way");
    }

    [Fact]
    public void The_cell_behind_the_one_taken_is_not_taken_next()
    {
        var z = new ZombieRig();
        var m = z.Spawn<Monster>(new Vector2(-3f, 0f));
        z.Rig.Begin();
        // The survivor is to the right, so [1, 2] is taken. The cell behind it is its mirror
        // through the centre [1, 1], which is [1, 0].
        Assert.Equal(new[] { 1, 2 }, m.bestIndex);
        Assert.Equal(new[] { 1, 0 }, m.lastIndex);

        // The goal jumps behind it: straight left is barred, so it turns up-left.
        m.SetTarget(z.Marker(new Vector2(-9f, 0f)));
        // Called by hand so that the single step below already chooses on a renewed grid.
        m.ResetWays();
        z.World.Step(1);

        Assert.Equal(new[] { 0, 0 }, m.bestIndex);
    }

    /// <summary>
    /// The rows try a lure inside the limit, one at exactly 10, which no longer counts, and one
    /// within reach but farther away than the survivor.
    /// </summary>
    [Theory]
    [InlineData(9f, 20f, true)]
    [InlineData(10f, 20f, false)]
    [InlineData(9f, 5f, false)]
    public void A_lure_draws_a_zombie_within_ten_units_when_nearer_than_the_survivor(float lureAway, float survivorAway, bool drawn)
    {
        var z = new ZombieRig();
        var m = z.Spawn<Monster>(new Vector2(survivorAway, 0f));
        // The lure lies beyond the zombie on the same line, so both distances are measured from
        // the zombie and do not affect each other.
        var lure = z.Marker(new Vector2(survivorAway + lureAway, 0f));
        z.Rig.Player.grenade = lure;
        z.Rig.Begin();

        Assert.Same(drawn ? lure : z.Rig.Player.Object, m.target);

        z.World.Destroy(lure);
        // The zombie has 15 frames to notice that the lure is gone and turn back to the survivor.
        z.World.Step(15);
        Assert.Same(z.Rig.Player.Object, m.target);
    }

    [Fact]
    public void Attacks_go_by_the_survivors_distance_while_a_lure_is_chased()
    {
        var z = new ZombieRig();
        var m = z.Spawn<Monster>(new Vector2(0.35f, 0f));
        // The lure is 0.2 from the zombie and the survivor 0.35, so the lure becomes the target
        // while the survivor stays close enough to be attacked.
        var lure = z.Marker(new Vector2(0.35f, 0.2f));
        z.Rig.Player.grenade = lure;
        z.Rig.Begin();
        z.World.Step(1);

        Assert.Same(lure, m.target);
        Assert.True(m.attackState, "swinging at the survivor");
    }

    /// <summary>The survivor's distance is read every third frame and a hit point comes back
    /// every sixtieth, each counted from the zombie's first frame; a habit that throws is logged
    /// once and stops, and the others keep their clocks.</summary>
    [Fact]
    public void Each_habit_keeps_its_own_clock_and_a_failing_one_stops_alone()
    {
        var z = new ZombieRig();
        // A voice on no object: playing it throws.
        z.Manager.zombieSounds = new[] { new AudioSource { clip = SurvivorRig.Beep } };
        // A maximum of 200 with health set to 100 leaves room for every point that comes back
        // during the run.
        var m = z.Spawn<Monster>(new Vector2(3f, 0f), a => a.maxHp = 200);
        z.Rig.Begin();
        // Taking one off makes the zombie's first frame number 1, so the loop covers frames 1 to
        // 400.
        long first = z.World.Frame - 1;
        m.SetHp(100);

        var read = new List<long>();
        var healed = new List<long>();
        float lastDistance = m.distance;
        int lastHp = m.GetHp();
        for (int i = 0; i < 400; i++)
        {
            // The survivor steps away every frame, so every reading of the distance is new.
            z.Rig.Player.Transform.Position += new Vector3(0f, 0.01f, 0f);
            // Read before the step, so it names the frame that the step is about to run.
            long frame = z.World.Frame;
            z.World.Step(1);
            // A plain comparison of floats is enough, because only a new reading can change the
            // value.
            if (m.distance != lastDistance)
            {
                read.Add(frame - first);
                lastDistance = m.distance;
            }

            if (m.GetHp() > lastHp)
            {
                healed.Add(frame - first);
            }

            lastHp = m.GetHp();
        }

        Assert.All(read, f => Assert.Equal(0, f % 3));
        // Whole-number division gives 133, the readings at frames 3, 6 and so on up to 399.
        Assert.Equal(400 / 3, read.Count);
        // The next point would come at frame 420, after the loop has ended.
        Assert.Equal(new long[] { 60, 120, 180, 240, 300, 360 }, healed);
        var voice = Assert.Single(z.World.FailingSteps, kv => kv.Key.EndsWith("Monster.routine", StringComparison.Ordinal));
        // A count of 1 after 400 frames shows that the failing habit was not run again, while the
        // two lists above show the others went on.
        Assert.Equal(1, voice.Value);
    }
}
