using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>
/// A best run played again inside the running game, in a world of its own: the files and
/// preferences its process started from, in memory, its seed and first scene, no network, and
/// its record for input. Nothing of it reaches the player's world, disk or table; the player's
/// world stands still meanwhile, so his own record goes on as if the watch had not been.
/// </summary>
public sealed class WatchedRun
{
    /// <summary>How long the run's last frame stays up before the player's game comes back.</summary>
    public const int EndHold = 2 * World.FramesPerSecond;

    /// <summary>What is shown of the camp before the run leaves it; all that came before (the
    /// title, the camp, earlier runs of the same sitting) goes by at once.</summary>
    public const int Lead = 3 * World.FramesPerSecond;

    /// <summary>How long a frame of the window may spend going by what comes before the run.</summary>
    public static readonly TimeSpan SkipBudget = TimeSpan.FromMilliseconds(20);

    private readonly IReadOnlyList<InputEvent> events;
    private readonly HeadlessApp app;
    private int next;
    private int held;
    private bool stopped;

    private WatchedRun(RunToWatch run, World world, HeadlessApp app)
    {
        Run = run;
        World = world;
        this.app = app;
        events = run.Events;
        SkipTo = Math.Max(0, run.Run.Begun - Lead);
    }

    /// <summary>The frame the watch goes by quickly up to.</summary>
    public long SkipTo { get; }

    /// <summary>Still going by what comes before the run.</summary>
    public bool Skipping => !Ended && World.Frame < SkipTo;

    public RunToWatch Run { get; }

    public World World { get; }

    /// <summary>The record has played to its last frame (or the run in it quit the game).</summary>
    public bool Ended { get; private set; }

    /// <summary>Stage, kills and score of the watched world when its record ended.</summary>
    public (int Stage, int Kills, int Score)? Outcome { get; private set; }

    /// <summary>The line shown over the picture while it plays.</summary>
    public string Caption
    {
        get
        {
            int n = Run.Place + 1;
            if (Ended)
            {
                return string.Create(CultureInfo.InvariantCulture, $"END OF RUN {n} - ESC TO GO BACK");
            }

            string fresh = Run.Start == null ? " (FROM A FRESH START)" : string.Empty;
            if (Skipping)
            {
                return string.Create(CultureInfo.InvariantCulture, $"RUN {n}{fresh} - ON TO WHERE IT LEAVES THE CAMP - ESC TO STOP");
            }

            return string.Create(CultureInfo.InvariantCulture, $"WATCHING RUN {n}{fresh} - ESC TO STOP");
        }
    }

    /// <summary>A world for the run, its first scene loaded. <paramref name="prepare"/> lets the
    /// host add what its own worlds have (scenes of its own, where input targets point) before.</summary>
    public static WatchedRun Start(RunToWatch run, Services player, IAudioBackend audio, Action<World>? prepare = null)
    {
        string dir = player.Files.DataDirectory;
        var files = run.Start?.FilesInMemory(dir) ?? new MemoryUserFiles(dir);
        var mainThread = new MainThreadQueue();
        var app = new HeadlessApp(player.Profile, player.App.Version);
        var services = new Services
        {
            Input = new Input(),
            Preferences = run.Start?.PreferencesInMemory() ?? new MemoryPreferences(),
            Files = files,
            App = app,
            Audio = audio,
            Http = new NoAnswerHttp(),
            GameServices = new LocalGameServices(files, mainThread, player.Log),
            Ads = new LocalAdClient(mainThread, AdUnits.RewardTypes(player.Settings)),
            MainThread = mainThread,
            Log = player.Log,
            Settings = player.Settings,
            Content = player.Content,
            Seed = run.Run.Seed,
        };
        var world = new World(services);
        PlayerSettings.Of(world).ApplyDisplay(app);
        world.Register(new InputTape(run.Run.Scene, run.Run.Seed, player.Profile) { Replaying = true });
        prepare?.Invoke(world);
        world.Scenes.LoadNow(run.Run.Scene);
        return new WatchedRun(run, world, app);
    }

    /// <summary>One frame of the window: the record's input of the frame, then the world's
    /// step; what comes before the run goes by many frames at a time (as many as fit in
    /// <see cref="SkipBudget"/>); after the record's end the last picture holds a moment.
    /// False once the watch is over.</summary>
    public bool Step()
    {
        if (stopped)
        {
            return false;
        }

        if (Ended)
        {
            return ++held < EndHold;
        }

        long until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(SkipBudget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        do
        {
            StepFrame();
        }
        while (Skipping && System.Diagnostics.Stopwatch.GetTimestamp() < until);

        return true;
    }

    private void StepFrame()
    {
        while (next < events.Count && events[next].Frame <= World.Frame)
        {
            World.Input.Enqueue(events[next++]);
        }

        Controller.StepFrame(World);
        if (World.Frame >= Run.Run.Frames || app.QuitRequested)
        {
            Ended = true;
            var m = World.Registered<IngameManager>();
            Outcome = m != null && World.Exists(m) ? (m.GetStage(), m.GetKillCount(), m.GetGoal(2)) : (0, 0, 0);
        }
    }

    /// <summary>What a report tells of a watch once its world is gone: the run's number, its
    /// outcome when the record played to its end, the frame it stopped at, and its faults.</summary>
    public sealed record Summary(int Run, (int Stage, int Kills, int Score)? Outcome, long Frame, int Faults);

    public Summary Summarize() => new(Run.Place + 1, Outcome, World.Frame, World.FailingSteps.Values.Sum());

    /// <summary>The player asked to go back to his game.</summary>
    public void Stop() => stopped = true;

    /// <summary>The check's answer is in the record, at the frame it came: nothing is asked.</summary>
    private sealed class NoAnswerHttp : IHttpClient
    {
        public void Get(string url, Action<HttpResult> done)
        {
        }
    }
}

/// <summary>Keeps the run WATCH asked for until the host, between two frames, can play it.</summary>
public sealed class RunWatchRequests : IRunWatcher
{
    private RunToWatch? pending;

    public void Watch(RunToWatch run) => pending = run;

    /// <summary>The run asked for since the last call, if any.</summary>
    public RunToWatch? Take()
    {
        var run = pending;
        pending = null;
        return run;
    }
}
