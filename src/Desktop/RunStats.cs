using System.Diagnostics;
using System.Globalization;

namespace OutpostZ.Desktop;

/// <summary>Simulation time of every frame of the run, for --report.</summary>
public sealed class RunStats
{
    private readonly List<double> frameMs = new();
    private const int MaxStages = 10000;

    private readonly List<int> stageFrames = new();
    private readonly List<double> drawMs = new();
    private readonly Stopwatch watch = new();

    // A frame shown late: what was simulated since the last one drawn, and drawing it, took
    // longer than a frame's 1/30 s.
    private const double FrameBudgetMs = 1000.0 / 30.0;
    private double simSinceDraw;
    private int lateFrames;

    public int Frames => frameMs.Count;

    public void Begin() => watch.Restart();

    public void End()
    {
        double ms = watch.Elapsed.TotalMilliseconds;
        frameMs.Add(ms);
        simSinceDraw += ms;
    }

    /// <summary>Counts the frame just run towards the stage it ended in (0 is the base camp).</summary>
    public void CountStage(int stage)
    {
        // A counter gone wild must not make the report a million entries long.
        if (stage < 0 || stage > MaxStages)
        {
            return;
        }

        while (stageFrames.Count <= stage)
        {
            stageFrames.Add(0);
        }

        stageFrames[stage]++;
    }

    /// <summary>A frame drawn in the window took this long.</summary>
    public void Drawn(double ms)
    {
        drawMs.Add(ms);
        if (simSinceDraw + ms > FrameBudgetMs)
        {
            lateFrames++;
        }

        simSinceDraw = 0;
    }

    /// <summary>Whether a run of this process made the table of best runs.</summary>
    private static bool Best(World world) => world.Registered<OutpostZ.Game.BestRuns>()?.MadeTable == true;

    public double Percentile(double p) => Percentile(frameMs, p);

    private static double Percentile(List<double> ms, double p)
    {
        if (ms.Count == 0)
        {
            return 0;
        }

        var sorted = ms.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>One JSON line. Everything but the ms figures is the same for the same seed
    /// and input, in the window and headless; a run in the window adds the median and 99th
    /// percentile of the time it took to draw a frame, how many frames were drawn (fewer
    /// than were run when drawing falls behind) and how many of those came late (the simulation
    /// since the last one drawn and the drawing together over 1/30 s). <c>stage_frames</c> holds the frames spent in each stage up to the
    /// highest reached, the camp's first. <c>best</c> is true when a run made the table of best
    /// runs. <c>watched</c>, after a best run was watched again, tells each watch: the run's
    /// number and its stage, kills and score at the end of its record (or the frame it was
    /// stopped at). <c>faults</c> counts the steps of components that threw and were caught by the
    /// frame loop's guard (each repeat counted).</summary>
    public string Report(World world, GameState state, IReadOnlyList<OutpostZ.Game.WatchedRun.Summary>? watched = null)
    {
        var inv = CultureInfo.InvariantCulture;
        int faults = world.FailingSteps.Values.Sum() + (watched?.Sum(w => w.Faults) ?? 0);
        string Watched() => watched is not { Count: > 0 } ? string.Empty
            : "\"watched\":[" + string.Join(',', watched.Select(w => w.Outcome is { } o
                ? string.Create(inv, $"{{\"run\":{w.Run},\"watched_stage\":{o.Stage},\"watched_kills\":{o.Kills},\"watched_score\":{o.Score}}}")
                : string.Create(inv, $"{{\"run\":{w.Run},\"stopped_at\":{w.Frame}}}"))) + "],";
        string Draw() => drawMs.Count == 0 ? string.Empty : string.Create(inv, $"\"draw_median_ms\":{Percentile(drawMs, 0.5):0.###},\"draw_p99_ms\":{Percentile(drawMs, 0.99):0.###},\"frames_drawn\":{drawMs.Count},\"late_frames\":{lateFrames},");
        return string.Create(inv, $"{{\"frames\":{Frames},\"median_ms\":{Percentile(0.5):0.###},\"p99_ms\":{Percentile(0.99):0.###},\"objects\":{world.CountObjects()},\"stage\":{state.Stage},\"stage_frames\":[{string.Join(',', stageFrames)}],\"kills\":{state.Kills},\"score\":{state.Score},\"hp\":{state.Hp},\"money\":{state.Money},\"best\":{(Best(world) ? "true" : "false")},{Draw()}{Watched()}\"faults\":{faults}}}");
    }
}

/// <summary>The game's counters at the end of a run (0 outside the in-game scene).</summary>
public readonly record struct GameState(int Stage, int Kills, int Score, int Hp, int Money)
{
    /// <summary>The stage of the world's in-game scene, 0 outside it.</summary>
    public static int StageOf(World world) => world.Registered<OutpostZ.Game.IngameManager>() is { } m && World.Exists(m) ? m.GetStage() : 0;

    public static GameState Read(World world)
    {
        var manager = world.Registered<OutpostZ.Game.IngameManager>();
        if (manager == null || !World.Exists(manager))
        {
            return default;
        }

        var player = manager.player;
        bool alive = player != null && World.Exists(player);
        return new GameState(
            manager.GetStage(),
            manager.GetKillCount(),
            manager.GetGoal(2),
            alive ? player!.GetHp() : 0,
            alive ? player!.GetMoney() : 0);
    }
}
