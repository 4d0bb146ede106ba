using System.Diagnostics;
using System.Globalization;
using OutpostZ.Engine;
using OutpostZ.Game;

namespace OutpostZ.Bench;

/// <summary>The bot-run load: a headless run played by the bot from the base camp until stage
/// 11 begins (or a frame cap), its look at the world and its input counted in each frame as
/// they are in a --bot run. A throwaway run warms the runtime up first, so the measured run's
/// first stages are not paid for with compilation.</summary>
public static class BotStages
{
    private const string Name = "bot-run";
    // A seed on which the bot lives to stage 11 with the grid broad phase and with the library's
    // tree before it, so the load measures ten stages of fighting on both, not a game-over panel.
    private const int Seed = 5;
    private const int EndStage = 11;

    /// <summary>Ten stages take the bot about 40,000 frames; a run that gets stuck stops here.</summary>
    private const int FrameCap = 60000;

    public static string Measure(int warmup)
    {
        var content = BenchContent.Load(out string? why);
        if (content == null)
        {
            return $"{Name} skipped: {why}";
        }

        var (throwaway, spare) = Start(content);
        spare.Play(warmup);
        GC.KeepAlive(throwaway);

        var (world, bot) = Start(content);
        var manager = world.Registered<IngameManager>()!;
        var ticks = new List<long>(FrameCap);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        while (manager.GetStage() < EndStage && ticks.Count < FrameCap)
        {
            long t0 = Stopwatch.GetTimestamp();
            bot.Act();
            world.Step();
            ticks.Add(Stopwatch.GetTimestamp() - t0);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int frames = ticks.Count;
        double seconds = ticks.Sum() / (double)Stopwatch.Frequency;
        ticks.Sort();
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        double median = Ms(ticks[frames / 2]);
        double p99 = Ms(ticks[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)]);
        double realTime = frames / seconds / World.FramesPerSecond;
        Console.Error.WriteLine($"{Name}: stage {manager.GetStage()} after {frames} frames, {manager.GetKillCount()} killed, survivor hp {manager.player?.GetHp()}, {world.CountObjects()} objects");
        return string.Create(CultureInfo.InvariantCulture, $"{Name} median_ms={median:0.###} p99_ms={p99:0.###} alloc_bytes_per_frame={allocated / frames} frames={frames} stage={manager.GetStage()} times_real_time={realTime:0.#}");
    }

    private static (World World, Bot Bot) Start(ContentLibrary content)
    {
        var world = new World(Services.CreateHeadless(seed: Seed, content: content));
        world.Scenes.LoadNow(SceneNames.IngameInfinite);
        return (world, Bot.Attach(world));
    }
}
