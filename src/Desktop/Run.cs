using System.Globalization;
using OutpostZ.Engine.MonoGame;
using OutpostZ.Game;

namespace OutpostZ.Desktop;

/// <summary>One run of the game: the services wired for this machine, the world, the scene,
/// and the frame loop in the window or headless.</summary>
public sealed class Run
{
    /// <summary>Without --frames a replay ends with its last event, and a headless run without
    /// a replay stops after this many frames (a minute of play), so it can never hang a script.</summary>
    public const long DefaultHeadlessFrames = 1800;

    /// <summary>A report tells this many watches at most; an afternoon of them is not its business.</summary>
    private const int MaxWatchesTold = 100;

    private readonly CommandLine options;
    private readonly Settings settings;
    private readonly ContentLibrary content;
    private readonly List<InputEvent>? replay;
    private readonly ILog log;
    private readonly RunStats stats = new();
    private StreamWriter? record;
    private bool recordFailed;
    private int replayNext;
    private readonly RunWatchRequests watchRequests = new();
    private WatchedRun? watching;
    private WatchAudio? watchAudio;
    private readonly List<WatchedRun.Summary> watched = new();

    public Run(CommandLine options, Settings settings, ContentLibrary content, List<InputEvent>? replay, ILog log)
    {
        this.options = options;
        this.settings = settings;
        this.content = content;
        this.replay = replay;
        this.log = log;
    }

    /// <summary>The saves and preferences the replay's record says its run started from; the
    /// replay then starts from them, in memory, and leaves the player's own files alone.</summary>
    public StartState? ReplayStart { get; init; }

    /// <summary>How long a headless frame may run before the watchdog ends the run.</summary>
    public TimeSpan WatchdogLimit { get; init; } = FrameWatchdog.DefaultLimit;

    public int Execute()
    {
        // Opened before the run so a path that cannot be written is refused at once, not after
        // the whole run has been played.
        if (options.Record != null)
        {
            try
            {
                record = new StreamWriter(options.Record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: cannot write {Excerpt.Escape(options.Record)}: {e.Message}");
                return Program.ExitUsage;
            }
        }

        try
        {
            return Play();
        }
        finally
        {
            CloseRecord();
        }
    }

    private int Play()
    {
        string version = Program.VersionText(settings);
        DesktopApp? desktopApp = options.Headless ? null : new DesktopApp(version, options.Profile, options.Windowed, log);
        IAppServices app = (IAppServices?)desktopApp ?? new HeadlessApp(options.Profile, version);
        IAudioBackend audio = options.Headless ? new SilentAudio() : MonoAudio.Create(log);

        // A replay asks nothing: the check's outcome is in its file, at the frame it came.
        var net = options.Replay != null ? null : new NetHttp();

        var mainThread = new MainThreadQueue();

        // A run of the player's own keeps what its files and preferences were as it first
        // touches them, so a best run's record can start its replay from the same saves.
        var start = replay == null ? new StartState() : null;
        IUserFiles files;
        IPreferences preferences;
        if (ReplayStart != null)
        {
            log.Info("the replay starts from the saves and preferences its record kept, in memory; the files on disk are left alone");
            files = ReplayStart.FilesInMemory(DiskUserFiles.DefaultDirectory());
            preferences = ReplayStart.PreferencesInMemory();
        }
        else
        {
            files = new DiskUserFiles(DiskUserFiles.DefaultDirectory());
            preferences = new FilePreferences(FilePreferences.DefaultDirectory(), log);
            if (start != null)
            {
                files = new StartKeepingFiles(files, start, BestRuns.IsRecordName);
                preferences = new StartKeepingPreferences(preferences, start);
            }
        }

        var services = new Services
        {
            Input = new Input(),
            Preferences = preferences,
            Files = files,
            App = app,
            Audio = audio,
            Http = net ?? (IHttpClient)new ReplayHttp(),
            GameServices = new LocalGameServices(files, mainThread, log),
            Ads = new LocalAdClient(mainThread, AdUnits.RewardTypes(settings)),
            MainThread = mainThread,
            Log = log,
            Settings = settings,
            Content = content,
            Seed = options.Seed,
        };
        if (net != null)
        {
            net.MainThread = services.MainThread;
        }

        var world = new World(services);
        PlayerSettings.Of(world).ApplyDisplay(app);
        world.Input.ResolveTarget = TargetResolver.For(world);

        // The tape always runs, so a run that makes the table of best runs can keep its record.
        var tape = new InputTape(options.Scene, options.Seed, options.Profile) { Replaying = replay != null, Start = start };
        world.Register(tape);

        // WATCH at the best runs' table plays the chosen run here, between two frames.
        world.Register<IRunWatcher>(watchRequests);
        world.Input.Recorder = record != null ? e => { tape.Add(e); Record(e); } : tape.Add;

        DemoScene.Register(world);
        SaveSoakScene.Register(world);
        if (!world.Scenes.Has(options.Scene))
        {
            var names = content.SceneNames.Append(DemoScene.Name).Append(SaveSoakScene.Name).Order(StringComparer.Ordinal);
            Console.Error.WriteLine($"error: no scene named {Excerpt.Quote(options.Scene)}; the scenes are {string.Join(", ", names)}");
            return Program.ExitUsage;
        }

        WarnOfIgnoredLines();
        var bot = options.Bot ? Bot.Attach(world, options.BotPad) : null;

        // Headless runs are what scripts and CI wait on: a frame that never ends must end the run.
        using var watchdog = options.Headless ? FrameWatchdog.Start(WatchdogLimit, Stuck) : null;
        watchdog?.Begin(0);
        world.Scenes.LoadNow(options.Scene);
        HordeScene.SetCount(world, options.Zombies);
        watchdog?.End();
        long limit = options.Frames ?? (options.Headless || replay != null ? DefaultLimit() : long.MaxValue);
        bool Tick()
        {
            if (watching != null)
            {
                watchdog?.Begin(watching.World.Frame);
                if (watchAudio != null)
                {
                    watchAudio.Muted = watching.Skipping;
                }

                if (!watching.Step())
                {
                    EndWatch();
                }

                watchdog?.End();
                return !app.QuitRequested && !StopSignals.Asked;
            }

            watchdog?.Begin(world.Frame);
            Feed(world);
            bot?.Act();
            stats.Begin();
            Controller.StepFrame(world);

            stats.End();
            stats.CountStage(GameState.StageOf(world));
            FlushRecord();
            if (watchRequests.Take() is { } asked)
            {
                BeginWatch(asked, world, audio);
            }

            watchdog?.End();
            return stats.Frames < limit && !app.QuitRequested && !StopSignals.Asked;
        }

        int code = Program.ExitOk;
        if (desktopApp == null)
        {
            while (Tick())
            {
            }
        }
        else
        {
            using var host = new GameHost(world, desktopApp, new HostOptions
            {
                Tick = Tick,
                Watching = () => watching?.World,
                WatchCaption = () => watching?.Caption ?? string.Empty,
                StopWatching = () => watching?.Stop(),
                LiveInput = replay == null && bot == null,
                ScreenshotPath = options.Screenshot,
                Drawn = ms =>
                {
                    // The figures are of the player's own game; a watched run's pictures are not in them.
                    if (watching == null)
                    {
                        stats.Drawn(ms);
                    }
                },
                FocusLost = desktopApp.Profile == BuildProfile.Desktop ? lost => FocusLost(world, lost) : null,
            });
            host.Run();
            if (host.ScreenshotError != null)
            {
                Console.Error.WriteLine($"error: screenshot not written: {host.ScreenshotError}");
                code = Program.ExitFailed;
            }
        }

        // However the run stops (its frames done, a quit, the window closed) it is over: it
        // counts for the table as a run left by the base-camp button does.
        EndWatch();
        world.Registered<RunSummary>()?.Finish(world.Frame);
        SaveProgress(world);
        net?.Dispose();
        CloseRecord();
        if (recordFailed)
        {
            code = Program.ExitFailed;
        }

        if (options.Report)
        {
            Console.WriteLine(stats.Report(world, GameState.Read(world), watched));
        }

        return code;
    }

    /// <summary>Plays the best run WATCH chose in a world of its own, from the next frame on;
    /// the player's world stands where it is until the watch is over.</summary>
    private void BeginWatch(RunToWatch run, World world, IAudioBackend audio)
    {
        watchAudio = audio is SilentAudio ? null : new WatchAudio(audio);
        try
        {
            watching = WatchedRun.Start(run, world.Services, (IAudioBackend?)watchAudio ?? new SilentAudio(), w =>
            {
                DemoScene.Register(w);
                SaveSoakScene.Register(w);
                w.Input.ResolveTarget = TargetResolver.For(w);
            });
            if (watchAudio != null)
            {
                watchAudio.Muted = watching.Skipping;
            }
        }
        catch (Exception e)
        {
            // Whatever a watched run's world fails on, the player's own game goes on.
            log.Error($"best run {run.Place + 1} cannot be played again: {e.Message}");
            EndWatch();
        }
    }

    private void EndWatch()
    {
        if (watching != null && watched.Count < MaxWatchesTold)
        {
            watched.Add(watching.Summarize());
        }

        watching = null;
        watchAudio?.Dispose();
        watchAudio = null;
    }

    /// <summary>The player's game hears of the window's focus, not a watched run's: his world
    /// stands still under the watch already, and the watch's sound goes quiet while it waits.</summary>
    private void FocusLost(World world, bool lost)
    {
        if (watching == null)
        {
            world.Registered<Controller>()?.FocusLost(lost);
        }
        else if (watchAudio != null)
        {
            watchAudio.Muted = lost || watching.Skipping;
        }
    }

    /// <summary>What the stage earned since its last save point (money picked up) would go
    /// with the run; every way a run ends (its frames done, a quit, the window closed, a
    /// signal) saves it first.</summary>
    private static void SaveProgress(World world)
    {
        if (world.Registered<IngameManager>() is not { } manager || !World.Exists(manager))
        {
            return;
        }

        // A survivor before its first frame has not read the saves yet: saving it would write
        // its fresh state over them.
        if (manager.player is { } player && World.Exists(player) && player.HasStarted)
        {
            player.Save();
        }
    }

    private static void Stuck(long frame, TimeSpan running)
    {
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"error: Outpost Z stopped on an internal fault: frame {frame} has not ended after {running.TotalSeconds:0.#} s"));
        Console.Error.Flush();
        Environment.Exit(Program.ExitFailed);
    }

    private void Record(InputEvent e)
    {
        if (record == null)
        {
            return;
        }

        try
        {
            record.WriteLine(InputScript.Format(e));
        }
        catch (IOException ex)
        {
            RecordFailed(ex);
        }
    }

    /// <summary>Each frame's lines reach the file when the frame ends, so a run that is killed
    /// loses at most the frame it was in.</summary>
    private void FlushRecord()
    {
        try
        {
            record?.Flush();
        }
        catch (IOException e)
        {
            RecordFailed(e);
        }
    }

    private void CloseRecord()
    {
        FlushRecord();
        record?.Dispose();
        record = null;
    }

    /// <summary>A record that cannot be written (a full disk) is said once; the run goes on
    /// without it and ends with the failure code.</summary>
    private void RecordFailed(IOException e)
    {
        Console.Error.WriteLine($"error: input not recorded to {Excerpt.Escape(options.Record ?? string.Empty)}: {e.Message}");
        recordFailed = true;
        var broken = record;
        record = null;
        try
        {
            broken?.Dispose();
        }
        catch (IOException)
        {
            // What was left in its buffer cannot be written either; it has been reported.
        }
    }

    /// <summary>Each build reads its own kind of pointer: the desktop build the mouse and the
    /// keys, the phone build touches and the back key. A replay made for the other build would
    /// otherwise play to no effect without a word.</summary>
    private void WarnOfIgnoredLines()
    {
        if (replay == null || options.Replay == null)
        {
            return;
        }

        bool phone = options.Profile == BuildProfile.Phone;
        var ignored = replay.Where(e => phone
            ? e.Kind is InputEventKind.Mouse or InputEventKind.Pad || (e.Kind == InputEventKind.Key && e.Key != Key.Escape)
            : e.Kind == InputEventKind.Touch).ToList();
        if (ignored.Count > 0)
        {
            string what = phone ? "mouse, pad and key (other than Escape)" : "touch";
            string build = phone ? "phone" : "desktop";
            log.Warn(string.Create(CultureInfo.InvariantCulture, $"{Excerpt.Escape(Path.GetFileName(options.Replay))}: {ignored.Count} {what} line(s), the first at frame {ignored[0].Frame}, are not read by the {build} build"));
        }
    }

    private long DefaultLimit() => replay is { Count: > 0 } r ? Math.Min(r[^1].Frame + 1, InputScript.MaxFrames) : DefaultHeadlessFrames;

    /// <summary>Hands the replay to the input one frame at a time: a scene change resets the
    /// input's queue, and events of later frames must survive it.</summary>
    private void Feed(World world)
    {
        if (replay == null)
        {
            return;
        }

        while (replayNext < replay.Count && replay[replayNext].Frame <= world.Frame)
        {
            world.Input.Enqueue(replay[replayNext++]);
        }
    }
}
