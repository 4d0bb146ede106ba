/*
 * Reads the options and loads, then either hands them to Runs, which starts this program again for
 * each load and run, or measures the loads here in turn. The worlds built for most loads go
 * through Measure, which calls a frame action untimed for the warm-up and then timed; bot-run and
 * draw-1000 keep timing loops of their own. Result lines go to standard output and diagnostics to
 * standard error, a split Runs depends on when it reads a child's output. A load that cannot be
 * built prints a skipped line and the next one still runs.
 */
using System.Diagnostics;
using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Bench;

/// <summary>
/// Per-frame cost of World.Step (simulation only, nothing drawn) for defined loads. One line a
/// load: name, median and 99th-percentile ms, and bytes allocated per steady frame; the bot's
/// run of the first ten stages also says how many times faster than real time it plays.
/// Usage: OutpostZ.Bench [--frames N] [--warmup N] [--runs N] [--alloc-types] [load ...] (loads:
/// basecamp, stress, zombies-150, zombies-1000, zombies-2000, draw-1000, stage-29, bot-run; each warms up
/// for 3,000 frames unless told). --runs N measures each load N times in processes of their own
/// and prints medians with their spread. --alloc-types also prints, to standard error, what the
/// measured frames allocated by type, from the runtime's allocation samples.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 2 for arguments it cannot use, the result of Runs.Run under --runs, and otherwise 0,
    /// even when loads were skipped.
    /// </summary>
    public static int Main(string[] args)
    {
        int frames = 600;
        int? warmup = null;
        bool types = false;
        int runs = 0;
        var loads = new List<string>();
        // Options repeated to each child process. --runs is left out, so a child measures its load
        // instead of starting children again.
        var passOn = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The increment moves i onto the value, so the span from i - 1 holds the option
                // and its value. An option given last, with no value, falls through to the usage
                // message.
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); passOn.AddRange(args.AsSpan(i - 1, 2)); break;
                case "--warmup" when i + 1 < args.Length: warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); passOn.AddRange(args.AsSpan(i - 1, 2)); break;
                // A count that is not a number or is below 1 fails the guard and ends in the usage
                // message.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out runs) && runs > 0: i++; break;
                case "--alloc-types": types = true; passOn.Add(args[i]); break;
                case "basecamp" or "stress" or "zombies-150" or "zombies-1000" or "zombies-2000" or DrawLoad.Name or Stage29 or BotRun: loads.Add(args[i]); break;
                default:
                    Console.Error.WriteLine("usage: OutpostZ.Bench [--frames N] [--warmup N] [--runs N] [--alloc-types] [basecamp] [stress] [zombies-150] [zombies-1000] [zombies-2000] [draw-1000] [stage-29] [bot-run]");
                    return 2;
            }
        }

        if (loads.Count == 0)
        {
            loads.AddRange(new[] { "basecamp", "stress", "zombies-150", "zombies-1000", "zombies-2000", DrawLoad.Name, Stage29, BotRun });
        }

        // The parent measures nothing itself, so it leaves before a sampler is made.
        if (runs > 0)
        {
            return Runs.Run(runs, loads, passOn);
        }

        // Shared through the static field because Measure reads it there; bot-run and draw-1000 do
        // not go through Measure and print no samples.
        using var sampler = types ? new AllocationSampler() : null;
        Sampler = sampler;
        foreach (var load in loads)
        {
            if (load == BotRun)
            {
                // The frame count is not passed: this run ends at a stage or its own cap, and the
                // warm-up is played in a separate world.
                Console.WriteLine(BotStages.Measure(warmup ?? ZombieLoad.Warmup));
                continue;
            }

            if (load == DrawLoad.Name)
            {
                Console.WriteLine(DrawLoad.Measure(warmup ?? ZombieLoad.Warmup, frames));
                continue;
            }

            if (load == Stage29)
            {
                var fight = StageLoad.Build(out var bot, out string? why);
                if (fight == null)
                {
                    Console.WriteLine($"{Stage29} skipped: {why}");
                    continue;
                }

                // The keeper's own share starts where the measured frames do, after the warm-up.
                var keeper = fight.FindComponent<StageLoad.Driver>()!;
                int warm = warmup ?? ZombieLoad.Warmup, run = 0;
                long keeperBefore = 0;
                string line = Measure(Stage29, fight, warm, frames, () =>
                {
                    // Counts warm-up calls too. With a warm-up of 3,000, calls 0 to 2,999 pass by
                    // and call 3,000, the first measured one, reads the keeper's total before
                    // stepping.
                    if (run++ == warm)
                    {
                        keeperBefore = keeper.OwnBytes;
                    }

                    bot!.Act();
                    fight.Step();
                }, out _, out long total);
                // OwnBytes has been growing since the world was built, so only the difference
                // belongs to the measured frames. The keeper runs inside fight.Step, so its bytes
                // are part of total and can be subtracted from it.
                long keeperBytes = keeper.OwnBytes - keeperBefore;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{line} game_alloc_bytes_per_frame={(total - keeperBytes) / frames} replacements_alloc_bytes_per_frame={keeperBytes / frames}"));
                Console.Error.WriteLine(StageLoad.Describe(fight));
                continue;
            }

            var world = load switch
            {
                "stress" => Stress(),
                "zombies-150" => Horde(150),
                "zombies-1000" => Horde(1000),
                "zombies-2000" => Horde(2000),
                _ => Basecamp(),
            };
            // The builder has already printed why it was skipped.
            if (world == null)
            {
                continue;
            }

            // Read before the warm-up, so the difference printed below covers warm-up and measured
            // frames together.
            long contactsBefore = StressScene.Mill.Contacts;
            bool horde = load.StartsWith("zombies", StringComparison.Ordinal);
            Console.WriteLine(Measure(load, world, warmup ?? ZombieLoad.Warmup, frames));
            if (horde)
            {
                // Shows that the load held: the crowd still standing, and how near it pressed.
                Console.Error.WriteLine(ZombieLoad.Describe(load, world));
            }

            if (load == "stress")
            {
                // Shows whether the load really collides: with a stubbed physics step it would not.
                Console.Error.WriteLine($"stress contacts reported: {StressScene.Mill.Contacts - contactsBefore}");
            }
        }

        return 0;
    }

    /// <summary>
    /// Null unless --alloc-types was given; Measure then skips sampling and its report.
    /// </summary>
    private static AllocationSampler? Sampler;

    private const string BotRun = "bot-run";
    private const string Stage29 = "stage-29";

    private static World Stress()
    {
        var world = new World(Services.CreateHeadless(seed: 1));
        world.Scenes.Register(StressScene.Name, StressScene.Build);
        world.Scenes.LoadNow(StressScene.Name);
        return world;
    }

    private static World? Horde(int zombies)
    {
        var world = ZombieLoad.Build(zombies, out string? why);
        if (world == null)
        {
            // Starts with the load's name and a space because Runs.RunOnce finds a child's line by
            // that prefix and treats a missing one as a failed run.
            Console.WriteLine($"zombies-{zombies} skipped: {why}");
        }

        return world;
    }

    private static World? Basecamp()
    {
        var content = BenchContent.Load(out string? why);
        if (content == null)
        {
            Console.WriteLine($"basecamp skipped: {why}");
            return null;
        }

        var world = new World(Services.CreateHeadless(seed: 1, content: content));
        if (!world.Scenes.Has("IngameInfinite"))
        {
            Console.WriteLine("basecamp skipped: the content has no IngameInfinite scene yet");
            return null;
        }

        world.Scenes.LoadNow("IngameInfinite");
        return world;
    }

    private static string Measure(string name, World world, int warmup, int frames) =>
        Measure(name, world, warmup, frames, world.Step, out _, out _);

    public static string Measure(string name, World world, int warmup, int frames, Action frame, out double seconds) =>
        Measure(name, world, warmup, frames, frame, out seconds, out _);

    /// <summary>
    /// Needs at least one frame, since the figures index and divide by the count. seconds sums the
    /// timed calls alone, without the gaps between them, and allocated counts this thread only.
    /// </summary>
    public static string Measure(string name, World world, int warmup, int frames, Action frame, out double seconds, out long allocated)
    {
        for (int i = 0; i < warmup; i++)
        {
            frame();
        }

        // Allocated before the first byte reading, so the array is not charged to the frames; the
        // collection clears warm-up garbage ahead of the timing.
        var ticks = new long[frames];
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Sampler?.Begin();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }

        Sampler?.End();
        // Read before the report below, whose strings would otherwise count as the load's.
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (Sampler != null)
        {
            Console.Error.WriteLine($"{name} allocation samples by type:");
            foreach (var line in Sampler.Report(frames))
            {
                Console.Error.WriteLine(line);
            }
        }

        seconds = ticks.Sum() / (double)Stopwatch.Frequency;
        Array.Sort(ticks);
        double ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        // Both index the sorted times: for 600 frames the median is index 300 and the 99th
        // percentile index 593, the 594th smallest. The Min keeps the index inside the array.
        double median = ms(ticks[frames / 2]);
        double p99 = ms(ticks[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)]);
        // Figures are written as name=value with no inner spaces and a invariant decimal point,
        // the form Runs.Fields splits and parses.
        return string.Create(CultureInfo.InvariantCulture, $"{name} median_ms={median:0.###} p99_ms={p99:0.###} alloc_bytes_per_frame={allocated / frames}");
    }
}
