/*
 * Checks how the spawner picks a wave, scales its zombies, times them and counts them. Rig builds
 * a world with a survivor, a row of spawn points and one template per level, and Spawn sets the
 * stage before it starts the SpawnInvasion routine. The first zombie stands as soon as the routine
 * is started, so some tests read it without stepping the world, while the timing tests step frame
 * by frame. The last test reads the wave table of the loaded camp scene instead of a rig.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The wave spawner on a small fixture: a manager, a spawn group and zombie templates
/// built in code, so every spawned zombie can be counted and read.</summary>
public class WaveTests
{
    private sealed class Rig
    {
        public Rig(int points, int levels = 1, int perPoint = 1, long seed = 3)
        {
            World = new World(Services.CreateHeadless(seed));
            Survivor = World.CreateObject("Player");
            var group = World.CreateObject("SpawnPositions");
            for (int i = 0; i < points; i++)
            {
                World.CreateObject($"Point{i}", group.Transform).Transform.LocalPosition = new Vector3(i * 10, 0, 0);
            }

            var waves = new WaveRecord[levels];
            for (int l = 0; l < levels; l++)
            {
                // The two arrays run in parallel: amount[k] is how many of objects[k] a point
                // spawns. Here each level has one template.
                waves[l] = new WaveRecord { objects = new[] { Template($"Level{l}", 10, 12) }, amount = new[] { perPoint } };
            }

            Manager = new IngameManager
            {
                goals = new[] { Masked.Of(0), Masked.Of(0), Masked.Of(0) },
                spawnPositions = group.Transform,
                playerObject = Survivor,
                waves = waves,
                maxLevel = levels,
                goldener = Template("Golden", 10, 12),
            };
            World.CreateObject("Manager").AddComponent(Manager);
        }

        public World World { get; }

        public IngameManager Manager { get; }

        public SceneObject Survivor { get; }

        /// <summary>
        /// Computed anew at each read from the world's root objects, so a test sees the zombies
        /// standing at that moment.
        /// </summary>
        public List<Monster> Zombies => World.Roots.Select(r => r.GetComponent<Monster>()).OfType<Monster>().ToList();

        /// <summary>A zombie renames its object at set-up, so the template's name is carried by
        /// a child as well, which tells the clones apart.</summary>
        public static SceneObject Template(string name, int maxHp, int damage)
        {
            var t = new SceneObject(name).MarkAsTemplate();
            t.AddComponent(new Monster { maxHp = maxHp, damage = Masked.Of(damage), speed = 0.04f, score = 15 });
            new SceneObject(name).Transform.SetParent(t.Transform, keepWorld: false);
            return t;
        }

        /// <summary>
        /// Relies on the name-carrying child being the first child, as Template adds it.
        /// </summary>
        public static string TemplateOf(Monster zombie) => zombie.Transform.GetChild(0).Object.Name;

        public void Spawn(int stage)
        {
            Manager.SetStage(stage);
            Manager.StartRoutine(Manager.SpawnInvasion());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    public void The_spawn_order_uses_every_point_once(int n)
    {
        var rig = new Rig(n);
        for (int draw = 0; draw < 50; draw++)
        {
            // The order is random, so it is sorted before comparing: for 4 points any shuffle must
            // give 0, 1, 2, 3, with no index missing or repeated. Fifty draws try many shuffles.
            Assert.Equal(Enumerable.Range(0, n), rig.Manager.SpawnSequence(n).Order());
        }
    }

    /// <summary>
    /// Stage s takes index s - 1, so stage 29 gets Level28; stage 40 would point at index 39 and is
    /// held at the last level instead.
    /// </summary>
    [Theory]
    [InlineData(1, "Level0")]
    [InlineData(29, "Level28")]
    [InlineData(40, "Level28")]
    public void A_stage_takes_its_level_and_stages_past_the_table_keep_the_last(int stage, string template)
    {
        var rig = new Rig(points: 1, levels: 29);
        rig.Spawn(stage);

        Assert.Equal(template, Rig.TemplateOf(Assert.Single(rig.Zombies)));
    }

    /// <summary>
    /// The rows fit 5% more health and 10% more speed per stage and a score of 15 times the stage.
    /// At stage 3, 10 health becomes 11.5 and is cut to 11. Damage fits 2% per stage: 12 gives
    /// 12.72, cut to 12, while the row of 50 expects 52, one below the exact 53.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 12, 11, 1.3f, 12, 45)]
    [InlineData(3, 10, 50, 11, 1.3f, 52, 45)]
    [InlineData(10, 30, 100, 45, 2f, 120, 150)]
    [InlineData(20, 30, 100, 60, 3f, 140, 300)]
    public void Zombies_grow_with_the_stage_truncated(int stage, int maxHp, int damage, int hp, float speedFactor, int scaledDamage, int score)
    {
        var rig = new Rig(points: 1);
        // Replaced after the manager is built but before Spawn, since the routine reads the wave
        // when it runs.
        rig.Manager.waves[0].objects[0] = Rig.Template("Z", maxHp, damage);
        rig.Spawn(stage);

        var z = Assert.Single(rig.Zombies);
        Assert.Equal(hp, z.maxHp);
        Assert.Equal(hp, z.GetHp());
        Assert.Equal(0.04f * speedFactor, z.speed, 4);
        Assert.Equal(scaledDamage, z.GetDamge());
        Assert.Equal(score, z.score);
        Assert.Same(rig.Survivor, z.target);
        Assert.Equal(1, rig.Manager.GetGoal(0));
    }

    [Fact]
    public void Each_zombie_takes_a_fifth_of_a_second_each_point_ten_more_and_the_end_is_marked_after_the_last_zombie()
    {
        var rig = new Rig(points: 3, perPoint: 2);
        rig.Manager.SetClearTime(500);
        rig.Spawn(1);
        // Starting the routine has already cleared the time of 500, before any frame is stepped.
        Assert.Equal(0, rig.Manager.GetClearTime());

        // counts[f] is what stands after frame f; the spawner began just before frame 0.
        var counts = new List<int>();
        int endFrame = -1;
        // The limit of 800 leaves room past the expected 636; if the end is not marked by then,
        // endFrame stays -1 and the assertion fails.
        for (int f = 0; f < 800 && endFrame < 0; f++)
        {
            rig.World.Step();
            counts.Add(rig.Zombies.Count);
            if (rig.Manager.spawnEnd)
            {
                endFrame = f;
            }
        }

        // Points at 0 s, 10.4 s and 20.8 s, each two zombies 0.2 s apart; the end right after
        // the last zombie's wait: (3 - 1) * (10 + 0.4) + 0.4 = 21.2 s.
        Assert.Equal(636, endFrame);
        // At 30 frames a second 0.2 s is 6 frames and 10.4 s is 312, so the second point starts at
        // frame 312 and the third at 624. The samples sit on both sides of those frames.
        Assert.Equal(new[] { 1, 2, 2, 3, 4, 4, 5, 6 }, new[] { 0, 6, 311, 312, 318, 623, 624, 630 }.Select(f => counts[f]));
        Assert.Equal(6, rig.Manager.GetGoal(0));
    }

    [Fact]
    public void Goal_0_counts_every_zombie_the_golden_ones_too()
    {
        var rig = new Rig(points: 1, perPoint: 1500, seed: 11);
        rig.Spawn(1);
        // Six frames, 0.2 s, for each of the 1500 zombies of the wave.
        rig.World.Step(1500 * 6);

        var zombies = rig.Zombies;
        int golden = zombies.Count(z => Rig.TemplateOf(z) == "Golden");
        Assert.InRange(golden, 1, 10);
        // Golden zombies come on top of the wave's amount and do not replace any of it.
        Assert.Equal(1500 + golden, zombies.Count);
        Assert.Equal(zombies.Count, rig.Manager.GetGoal(0));
        Assert.All(zombies.Where(z => Rig.TemplateOf(z) == "Golden"), z => Assert.Equal(10, z.maxHp));
    }

    [Fact]
    public void The_scene_table_has_a_wave_for_every_level_and_each_spawns_more_than_the_one_before()
    {
        var h = new Harness().LoadCamp();
        var m = h.Manager;
        Assert.Equal(29, m.maxLevel);
        Assert.Equal(m.maxLevel, m.waves.Length);
        // Starting from 0 also requires the first level to spawn at least one zombie.
        int previous = 0;
        foreach (var wave in m.waves)
        {
            Assert.Equal(wave.objects.Length, wave.amount.Length);
            Assert.All(wave.objects, o => Assert.NotNull(o!.GetComponent<Monster>()));
            int total = wave.amount.Sum();
            Assert.True(total > previous, $"a level spawns {total}, the one before {previous}");
            previous = total;
        }
    }
}
