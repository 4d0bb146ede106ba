namespace OutpostZ.Engine;

/// <summary>Everything a world reaches the machine through. The host fills it with real
/// implementations; tests use <see cref="CreateHeadless"/>.</summary>
public sealed class Services
{
    public required Input Input { get; init; }

    public required IPreferences Preferences { get; init; }

    public required IUserFiles Files { get; init; }

    public required IAppServices App { get; init; }

    public required IAudioBackend Audio { get; init; }

    public required IHttpClient Http { get; init; }

    public required IGameServices GameServices { get; init; }

    public required IAdClient Ads { get; init; }

    public required ILog Log { get; init; }

    public required Settings Settings { get; init; }

    public MainThreadQueue MainThread { get; init; } = new();

    /// <summary>Authored content (sprites, sounds, prototypes, scenes); null in bare engine tests.</summary>
    public ContentLibrary? Content { get; init; }

    public long Seed { get; init; }

    public BuildProfile Profile => App.Profile;

    /// <summary>In-memory services for tests and headless runs: nothing touches the disk,
    /// sound is silent, answers of the online clients come on the next frame.</summary>
    public static Services CreateHeadless(long seed = 1, BuildProfile profile = BuildProfile.Desktop, ContentLibrary? content = null, string? dataDirectory = null)
    {
        var mainThread = new MainThreadQueue();
        var log = new MemoryLog();
        return new Services
        {
            MainThread = mainThread,
            Input = new Input(),
            Preferences = new MemoryPreferences(),
            Files = new MemoryUserFiles(dataDirectory ?? "/data"),
            App = new HeadlessApp(profile),
            Audio = new SilentAudio(),
            Http = new OfflineHttp(),
            GameServices = new LocalGameServices(new MemoryUserFiles(dataDirectory ?? "/data"), mainThread, log),
            Ads = new LocalAdClient(mainThread),
            Log = log,
            Settings = new Settings(),
            Content = content,
            Seed = seed,
        };
    }
}
