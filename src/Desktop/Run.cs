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

    private readonly CommandLine options;
    private readonly Settings settings;
    private readonly ContentLibrary content;
    private readonly List<InputEvent>? replay;
    private readonly ILog log;
    private readonly RunStats stats = new();
    private readonly List<string> recorded = new();
    private int replayNext;

    public Run(CommandLine options, Settings settings, ContentLibrary content, List<InputEvent>? replay, ILog log)
    {
        this.options = options;
        this.settings = settings;
        this.content = content;
        this.replay = replay;
        this.log = log;
    }

    public int Execute()
    {
        // Opened before the run so a path that cannot be written is refused at once, not after
        // the whole run has been played.
        StreamWriter? recordFile = null;
        if (options.Record != null)
        {
            try
            {
                recordFile = new StreamWriter(options.Record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: cannot write {options.Record}: {e.Message}");
                return Program.ExitUsage;
            }
        }

        using var record = recordFile;
        string version = Program.VersionText(settings);
        DesktopApp? desktopApp = options.Headless ? null : new DesktopApp(version, options.Profile, options.Windowed, log);
        IAppServices app = (IAppServices?)desktopApp ?? new HeadlessApp(options.Profile, version);
        IAudioBackend audio = options.Headless ? new SilentAudio() : MonoAudio.Create(log);

        // A recorded or replayed run must not depend on when the network answers.
        bool reproducible = options.Replay != null || options.Record != null;
        var net = reproducible ? null : new NetHttp();

        var mainThread = new MainThreadQueue();
        var files = new DiskUserFiles(DiskUserFiles.DefaultDirectory());
        var services = new Services
        {
            Input = new Input(),
            Preferences = new FilePreferences(FilePreferences.DefaultDirectory(), log),
            Files = files,
            App = app,
            Audio = audio,
            Http = net ?? (IHttpClient)new OfflineHttp(),
            GameServices = new LocalGameServices(files, mainThread),
            Ads = new LocalAdClient(mainThread),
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
        world.Input.ResolveTarget = TargetResolver.For(world);
        if (options.Record != null)
        {
            world.Input.Recorder = e => recorded.Add(InputScript.Format(e));
        }

        DemoScene.Register(world);
        if (!world.Scenes.Has(options.Scene))
        {
            Console.Error.WriteLine($"error: no scene named '{options.Scene}'");
            return Program.ExitUsage;
        }

        world.Scenes.LoadNow(options.Scene);
        long limit = options.Frames ?? (options.Headless || replay != null ? DefaultLimit() : long.MaxValue);
        bool Tick()
        {
            Feed(world);
            stats.Begin();
            world.Step();
            stats.End();
            return stats.Frames < limit && !app.QuitRequested;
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
                LiveInput = replay == null,
                ScreenshotPath = options.Screenshot,
            });
            host.Run();
            if (host.ScreenshotError != null)
            {
                Console.Error.WriteLine($"error: screenshot not written: {host.ScreenshotError}");
                code = Program.ExitFailed;
            }
        }

        net?.Dispose();
        if (record != null)
        {
            try
            {
                foreach (var line in recorded)
                {
                    record.WriteLine(line);
                }

                record.Flush();
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"error: input not recorded: {e.Message}");
                code = Program.ExitFailed;
            }
        }

        if (options.Report)
        {
            Console.WriteLine(stats.Report(world, GameState.Read()));
        }

        return code;
    }

    private long DefaultLimit() => replay is { Count: > 0 } r ? r[^1].Frame + 1 : DefaultHeadlessFrames;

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
