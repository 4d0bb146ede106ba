using System.Globalization;

namespace OutpostZ.Engine;

/// <summary>Preferences kept in memory only.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, int> values = new();

    public int SaveCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void Save() => SaveCount++;
}

/// <summary>A per-user data directory held in memory. It fails like the disk would: a new file
/// never replaces an existing one and a move never lands on a taken name.</summary>
public sealed class MemoryUserFiles : IUserFiles
{
    private readonly Dictionary<string, byte[]> files = new();

    public MemoryUserFiles(string dataDirectory) => DataDirectory = dataDirectory;

    public string DataDirectory { get; }

    public bool Exists(string path) => files.ContainsKey(path);

    public StorageResult Read(string path, out byte[]? bytes, int cap = UserFileCaps.Default)
    {
        bytes = null;
        if (!files.TryGetValue(path, out var b))
        {
            return StorageResult.Success;
        }

        if (b.Length > cap)
        {
            return new StorageResult($"it is larger than {cap:N0} bytes");
        }

        bytes = (byte[])b.Clone();
        return StorageResult.Success;
    }

    /// <summary>Nothing in memory stops part-way, so the set is simply written in order.</summary>
    public StorageResult WriteTogether(string journal, IReadOnlyList<(string Path, byte[] Bytes)> files, bool keepBackup)
    {
        foreach (var (path, bytes) in files)
        {
            Write(path, bytes, keepBackup);
        }

        return StorageResult.Success;
    }

    public StorageResult Recover(string journal, IReadOnlyList<string> paths, out bool completed)
    {
        completed = false;
        return StorageResult.Success;
    }

    public void RemoveStaleTemporaries(string path)
    {
    }

    public StorageResult Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        if (keepBackup && files.TryGetValue(path, out var old))
        {
            files[AtomicFile.BackupPath(path)] = old;
        }

        files[path] = bytes.ToArray();
        return StorageResult.Success;
    }

    public StorageResult WriteNew(string path, ReadOnlySpan<byte> bytes) =>
        files.TryAdd(path, bytes.ToArray()) ? StorageResult.Success : new StorageResult($"{path} exists");

    public StorageResult MoveNew(string from, string to)
    {
        if (!files.TryGetValue(from, out var b))
        {
            return new StorageResult($"{from} does not exist");
        }

        if (!files.TryAdd(to, b))
        {
            return new StorageResult($"{to} exists");
        }

        files.Remove(from);
        return StorageResult.Success;
    }

    public StorageResult Delete(string path)
    {
        files.Remove(path);
        return StorageResult.Success;
    }
}

/// <summary>Application services of a run without a window.</summary>
public sealed class HeadlessApp : IAppServices, IDisplayChoices
{
    public HeadlessApp(BuildProfile profile, string version = "1.0.0")
    {
        Profile = profile;
        Version = version;
    }

    public string Version { get; }

    public BuildProfile Profile { get; }

    public int TargetFrameRate { get; set; } = -1;

    public bool NeverSleep { get; set; }

    public (int Width, int Height, bool FullScreen)? Resolution { get; private set; }

    public int ResolutionChanges { get; private set; }

    public bool QuitRequested { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public DateTime Now { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public void SetResolution(int width, int height, bool fullScreen)
    {
        Resolution = (width, height, fullScreen);
        ResolutionChanges++;
    }

    public void Quit() => QuitRequested = true;

    public bool PlayerWantsWindow { get; set; }

    public ScreenScaling Scaling { get; set; }

    public bool WindowKept { get; set; }

    public bool SystemCursorHidden { get; set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void CollectMemory()
    {
    }
}

/// <summary>No network: every request fails as a network error.</summary>
public sealed class OfflineHttp : IHttpClient
{
    public void Get(string url, Action<HttpResult> done) => done(new HttpResult(true, 0, string.Empty));
}

/// <summary>The game-services client of this machine: achievements and the leaderboard are
/// kept in a small text file under the per-user data directory, one report a line; saved-game
/// slots are files beside it.</summary>
public sealed partial class LocalGameServices : IGameServices
{
    private readonly IUserFiles files;
    private readonly MainThreadQueue? mainThread;
    private readonly ILog? log;
    private RecordFile? store;
    private List<string> stored = new();

    /// <summary>With a queue, answers arrive on the game thread at the next frame, as a real
    /// client's would; without one they come at once. Storage problems go to the log.</summary>
    public LocalGameServices(IUserFiles files, MainThreadQueue? mainThread = null, ILog? log = null)
    {
        this.files = files;
        this.mainThread = mainThread;
        this.log = log;
    }

    public bool Configured { get; private set; }

    public bool SignedIn { get; private set; }

    /// <summary>Every report of this run in order, as "achievement id progress" or "score board value".</summary>
    public List<string> Reports { get; } = new();

    /// <summary>One short line per achievement and board.</summary>
    public const int StoreCap = 256 * 1024;

    public string StorePath => Path.Combine(files.DataDirectory, "game-services.txt");

    public void Configure(bool savedGames) => Configured = true;

    public void Initialize()
    {
    }

    public void Activate()
    {
    }

    public void Authenticate(Action<bool> done)
    {
        SignedIn = true;
        Answer(done, true);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done) =>
        Answer(done, Append($"achievement {achievementId} {progress.ToString("0.##", CultureInfo.InvariantCulture)}"));

    public void ReportScore(long score, string leaderboardId, Action<bool> done) =>
        Answer(done, Append($"score {leaderboardId} {score.ToString(CultureInfo.InvariantCulture)}"));

    public void ShowLeaderboard() => Append("show leaderboard");

    /// <summary>A line this client writes: "show leaderboard", or a kind, a name and a number.</summary>
    private static bool IsReport(string line)
    {
        if (line == "show leaderboard")
        {
            return true;
        }

        string[] parts = line.Split(' ');
        return parts.Length >= 3 && parts[0] is "achievement" or "score"
            && double.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
    }

    private void Answer(Action<bool>? done, bool ok)
    {
        if (done == null)
        {
            return;
        }

        if (mainThread != null)
        {
            mainThread.Post(() => done(ok));
        }
        else
        {
            done(ok);
        }
    }

    /// <summary>False when the report could not be stored; the game goes on either way. The
    /// file keeps one line a name (an achievement, a board, the leaderboard shown) with the
    /// highest number reported for it, so a report that changes nothing writes nothing.</summary>
    private bool Append(string line)
    {
        Reports.Add(line);
        if (store == null)
        {
            store = new RecordFile(files, StorePath, "game-services file", log, StoreCap);
            stored = new List<string>();
            foreach (string old in store.Load(IsReport))
            {
                Keep(stored, old);
            }
        }

        return !Keep(stored, line) || store.Save(stored);
    }

    /// <summary>Puts <paramref name="line"/> in the place of its name's line when it raises that
    /// line's number (or the name has none yet); true when anything changed.</summary>
    private static bool Keep(List<string> lines, string line)
    {
        string name = NameOf(line);
        int at = lines.FindIndex(l => NameOf(l) == name);
        if (at < 0)
        {
            lines.Add(line);
            return true;
        }

        if (NumberOf(line) <= NumberOf(lines[at]))
        {
            return false;
        }

        lines[at] = line;
        return true;
    }

    private static string NameOf(string line)
    {
        int space = line.LastIndexOf(' ');
        return line == "show leaderboard" || space < 0 ? line : line[..space];
    }

    private static double NumberOf(string line) =>
        line != "show leaderboard" && double.TryParse(line.AsSpan(line.LastIndexOf(' ') + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;
}
