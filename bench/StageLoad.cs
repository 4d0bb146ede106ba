using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;

namespace OutpostZ.Bench;

/// <summary>The stage-29 load: the in-game scene at stage 29 in the largest combat area, its
/// wave sent out by the stage cycle and fought by the bot. Held steady so every measured frame
/// is alike: the survivor is healed each frame and his reserves kept full, and each zombie that
/// falls is replaced by a fresh one of the same kind at the next spawn point, scaled to the
/// stage, so the crowd stays at the wave's size. What the fallen leave on the floor (bodies and
/// stains, which last as long as the area) is kept to about what one wave leaves, the oldest
/// going first; the replacements' fallen would otherwise pile up without end.</summary>
public static class StageLoad
{
    public const int Stage = 29;

    /// <summary>Frames allowed for the area change, the introduction, the countdown and the
    /// spawning before the measuring's warm-up begins.</summary>
    private const int WaveOutCap = 12000;

    public static World? Build(out Bot? bot, out string? why)
    {
        bot = null;
        var content = BenchContent.Load(out why);
        if (content == null)
        {
            return null;
        }

        var world = new World(Services.CreateHeadless(seed: 1, content: content));
        if (!world.Scenes.Has(SceneNames.IngameInfinite))
        {
            why = "the content has no IngameInfinite scene";
            return null;
        }

        world.Scenes.LoadNow(SceneNames.IngameInfinite);
        world.Step();
        var manager = world.Registered<IngameManager>();
        if (manager == null || manager.areas.Length == 0)
        {
            why = "the scene has no manager or no areas";
            return null;
        }

        // The stage cycle itself brings the area in and sends the wave; with one area to draw
        // from it can only bring that one.
        var largest = manager.areas.OfType<SceneObject>().MaxBy(Extent)!;
        manager.areas = new SceneObject?[] { largest };
        manager.SetStage(Stage - 1);
        var driver = new SceneObject("BenchDriver");
        driver.AddComponent<Driver>().areaChildren = largest.Transform.ChildCount;
        world.Attach(driver, asRoot: true);
        manager.NextStage();

        bot = Bot.Attach(world);
        for (int i = 0; i < WaveOutCap && !manager.spawnEnd; i++)
        {
            bot.Act();
            world.Step();
        }

        if (!manager.spawnEnd)
        {
            why = $"the wave was not out after {WaveOutCap} frames";
            return null;
        }

        return world;
    }

    public static string Describe(World world)
    {
        var manager = world.Registered<IngameManager>();
        var driver = world.FindComponent<Driver>();
        int standing = world.Roots.Count(r => r.GetComponent<Monster>() != null);
        var most = world.Roots.GroupBy(r => r.Name).OrderByDescending(g => g.Count()).Take(6).Select(g => $"{g.Key} {g.Count()}");
        var area = manager?.currentArea?.Transform.Children.GroupBy(c => c.Object.Name).OrderByDescending(g => g.Count()).Take(4).Select(g => $"{g.Key} {g.Count()}");
        Console.Error.WriteLine($"stage-29 roots: {string.Join(", ", most)}; in the area: {string.Join(", ", area ?? Enumerable.Empty<string>())}");
        return $"stage-29: {manager?.currentArea?.Name} at stage {manager?.GetStage()}, {standing} zombies standing of a wave of {driver?.WaveSize}, {manager?.GetKillCount()} killed, {driver?.Replaced} replaced, survivor hp {manager?.player?.GetHp()}, {world.CountObjects()} objects";
    }

    /// <summary>The area's view bounds from its markers: top, bottom, right, left.</summary>
    private static float Extent(SceneObject area)
    {
        var bounds = area.Transform.GetChild(2);
        float height = bounds.GetChild(0).Position.Y - bounds.GetChild(1).Position.Y;
        float width = bounds.GetChild(2).Position.X - bounds.GetChild(3).Position.X;
        return width * height;
    }

    /// <summary>Keeps the survivor up and the crowd at the wave's size.</summary>
    public sealed class Driver : Component
    {
        private const int SurvivorHp = 1_000_000;
        private const int Reserve = 500;
        private const int FloorMarks = 300;

        private readonly List<SceneObject> crowd = new();
        private readonly List<SceneObject> kinds = new();
        private IngameManager? manager;
        private int nextPoint;

        /// <summary>The area's own children, before anything fell in it.</summary>
        public int areaChildren;

        public int WaveSize { get; private set; }

        public int Replaced { get; private set; }

        /// <summary>What this keeper itself allocated (the replacement zombies, mostly), so the
        /// game's own share of a frame can be told apart from the bench's.</summary>
        public long OwnBytes { get; private set; }

        public override void Update()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Keep();
            OwnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        private void Keep()
        {
            manager ??= World.Registered<IngameManager>();
            var player = manager?.player;
            if (manager == null || player == null)
            {
                return;
            }

            player.maxHp = SurvivorHp;
            player.SetHp(SurvivorHp);
            for (int i = 0; i < player.ammos.Length; i++)
            {
                if (player.GetAmmo(i) < Reserve / 2)
                {
                    player.SetAmmo(i, Reserve);
                }
            }

            if (!manager.spawnEnd || manager.GetStage() != Stage)
            {
                return;
            }

            var area = manager.currentArea!.Transform;
            for (int i = 0; i < area.ChildCount - areaChildren - FloorMarks; i++)
            {
                World.Destroy(area.GetChild(areaChildren + i).Object);
            }

            if (WaveSize == 0)
            {
                var wave = manager.waves[Stage - 1];
                for (int j = 0; j < wave.objects.Length; j++)
                {
                    for (int k = 0; k < wave.amount[j]; k++)
                    {
                        kinds.Add(wave.objects[j]!);
                    }
                }

                WaveSize = kinds.Count * manager.spawnPositions!.ChildCount;
                for (int i = 0; i < WaveSize; i++)
                {
                    crowd.Add(kinds[i % kinds.Count]);
                }
            }

            int standing = 0;
            var roots = World.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                if (roots[i].GetComponent<Monster>() != null)
                {
                    standing++;
                }
            }

            // The wave's kinds in its own mix, one replacement a frame at most, so the spawn
            // points never heap a crowd on one spot.
            if (standing < WaveSize)
            {
                var points = manager.spawnPositions!;
                var at = points.GetChild(nextPoint++ % points.ChildCount).Position;
                var zombie = World.Clone(crowd[Replaced % crowd.Count], at);
                if (zombie.GetComponent<Monster>() is { } m)
                {
                    manager.ScaleToStage(m, Stage);
                }

                manager.AddGoal(0, 1);
                Replaced++;
            }
        }
    }
}
