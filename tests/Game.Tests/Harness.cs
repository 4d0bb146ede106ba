using System.Numerics;
using OutpostZ.Engine;
namespace OutpostZ.Game.Tests;

/// <summary>The game's real content, read once and loaded once per test thread: a library
/// expands its scenes and prototypes for one world at a time, and tests run side by side.</summary>
public static class GameContent
{
    private static readonly Lazy<Dictionary<string, string>> files = new(() => ContentLibrary.ReadDirectory(Directory));

    private static readonly ThreadLocal<ContentLibrary> library = new(() =>
        ContentLibrary.Load(files.Value, new[] { typeof(Player).Assembly }, new MemoryLog()));

    public static ContentLibrary Library => library.Value!;

    public static string Directory
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "palette.yaml")))
                {
                    return candidate;
                }
            }

            throw new DirectoryNotFoundException("content/ not found above the test binaries");
        }
    }
}

/// <summary>A headless run of the game: one world with in-memory services, driven frame by
/// frame with scripted input. Preferences and files can be shared between runs to model a restart.</summary>
public sealed class Harness
{
    public Harness(BuildProfile profile = BuildProfile.Desktop, long seed = 1, IPreferences? preferences = null, ContentLibrary? content = null, IUserFiles? files = null, IHttpClient? http = null)
    {
        files ??= new MemoryUserFiles("/data");
        var settings = new Settings();
        var mainThread = new MainThreadQueue();
        Local = new LocalGameServices(files);
        GameServices = new CountingGameServices(Local);
        App = new HeadlessApp(profile);
        Services = new Services
        {
            Input = new Input(),
            Preferences = preferences ?? new MemoryPreferences(),
            Files = files,
            App = App,
            Audio = new SilentAudio(),
            Http = http ?? new OfflineHttp(),
            GameServices = GameServices,
            Ads = new LocalAdClient(mainThread, AdUnits.RewardTypes(settings)),
            MainThread = mainThread,
            Log = new MemoryLog(),
            Settings = settings,
            Content = content ?? GameContent.Library,
            Seed = seed,
        };
        World = new World(Services);
    }

    public Services Services { get; }

    public World World { get; }

    public HeadlessApp App { get; }

    public CountingGameServices GameServices { get; }

    public LocalGameServices Local { get; }

    public LocalAdClient Ads => (LocalAdClient)Services.Ads;

    public Input Input => World.Input;

    public IngameManager Manager => World.FindComponent<IngameManager>()!;

    public Player Player => World.FindComponent<Player>()!;

    public Controller Controller => World.FindComponent<Controller>()!;

    /// <summary>Loads the base camp and runs its first frame (every Start done).</summary>
    public Harness LoadCamp()
    {
        World.Scenes.LoadNow(SceneNames.IngameInfinite);
        World.Step();
        return this;
    }

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Presses, drags or lifts the pointer of this build: a finger on the phone, the
    /// mouse (which is one finger) on the desktop.</summary>
    public void Pointer(TouchPhase phase, Vector2 at, int finger = 0)
    {
        if (Services.Profile == BuildProfile.Phone)
        {
            Input.Touch(finger, phase, at);
            return;
        }

        var action = phase switch
        {
            TouchPhase.Began => MouseAction.Down,
            TouchPhase.Ended => MouseAction.Up,
            _ => MouseAction.Move,
        };
        Input.Mouse(action, at);
    }

    public SceneObject Find(string path)
    {
        var parts = path.Split('/', 2);
        var root = World.Find(parts[0]) ?? throw new InvalidOperationException($"no root '{parts[0]}'");
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.Object ?? throw new InvalidOperationException($"no '{path}'");
    }

    /// <summary>Screen pixels of an interface point.</summary>
    public Vector2 Screen(Vector3 interfacePoint) =>
        Controller.UICamera!.WorldToScreen(interfacePoint);

    public Vector2 ScreenOf(SceneObject obj) => Screen(obj.Transform.Position);
}

/// <summary>The local game services, counting what a run should do once and a visit every time.</summary>
public sealed class CountingGameServices : IGameServices
{
    private readonly IGameServices inner;

    public CountingGameServices(IGameServices inner) => this.inner = inner;

    public int Configures { get; private set; }

    public int SignIns { get; private set; }

    public bool Configured => inner.Configured;

    public bool SignedIn => inner.SignedIn;

    public void Configure(bool savedGames)
    {
        Configures++;
        inner.Configure(savedGames);
    }

    public void Initialize() => inner.Initialize();

    public void Activate() => inner.Activate();

    public void Authenticate(Action<bool> done)
    {
        SignIns++;
        inner.Authenticate(done);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done) => inner.ReportProgress(achievementId, progress, done);

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => inner.ReportScore(score, leaderboardId, done);

    public void ShowLeaderboard() => inner.ShowLeaderboard();

    public void OpenSavedGame(string name, SavedGameSource source, SavedGameConflict conflict, Action<SavedGameStatus, SavedGameSlot?> done) =>
        inner.OpenSavedGame(name, source, conflict, done);

    public void ReadSavedGame(SavedGameSlot slot, Action<SavedGameStatus, byte[]> done) => inner.ReadSavedGame(slot, done);

    public void CommitSavedGame(SavedGameSlot slot, byte[] data, TimeSpan playedTime, string description, Action<SavedGameStatus, SavedGameSlot?> done) =>
        inner.CommitSavedGame(slot, data, playedTime, description, done);

    public void DeleteSavedGame(SavedGameSlot slot) => inner.DeleteSavedGame(slot);
}
