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

/// <summary>A per-user data directory held in memory.</summary>
public sealed class MemoryUserFiles : IUserFiles
{
    private readonly Dictionary<string, byte[]> files = new();

    public MemoryUserFiles(string dataDirectory) => DataDirectory = dataDirectory;

    public string DataDirectory { get; }

    public bool Exists(string path) => files.ContainsKey(path);

    public Stream Create(string path) => new CommitOnClose(bytes => files[path] = bytes);

    public Stream OpenRead(string path) =>
        files.TryGetValue(path, out var b) ? new MemoryStream(b, writable: false) : throw new FileNotFoundException(path);

    public void Delete(string path) => files.Remove(path);

    private sealed class CommitOnClose : MemoryStream
    {
        private readonly Action<byte[]> commit;

        public CommitOnClose(Action<byte[]> commit) => this.commit = commit;

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                commit(ToArray());
            }

            base.Dispose(disposing);
        }
    }
}

/// <summary>Application services of a run without a window.</summary>
public sealed class HeadlessApp : IAppServices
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
/// kept in a small text file under the per-user data directory.</summary>
public sealed class LocalGameServices : IGameServices
{
    private readonly IUserFiles files;
    private readonly MainThreadQueue? mainThread;

    /// <summary>With a queue, answers arrive on the game thread at the next frame, as a real
    /// client's would; without one they come at once.</summary>
    public LocalGameServices(IUserFiles files, MainThreadQueue? mainThread = null)
    {
        this.files = files;
        this.mainThread = mainThread;
    }

    public bool Configured { get; private set; }

    public bool SignedIn { get; private set; }

    /// <summary>Every report in order, as "achievement id progress" or "score board value".</summary>
    public List<string> Reports { get; } = new();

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

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        Append($"achievement {achievementId} {progress:0.##}");
        Answer(done, true);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Append($"score {leaderboardId} {score}");
        Answer(done, true);
    }

    public void ShowLeaderboard() => Append("show leaderboard");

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

    private void Append(string line)
    {
        Reports.Add(line);
        try
        {
            string old = string.Empty;
            if (files.Exists(StorePath))
            {
                using var r = new StreamReader(files.OpenRead(StorePath));
                old = r.ReadToEnd();
            }

            using var w = new StreamWriter(files.Create(StorePath));
            w.Write(old + line + "\n");
        }
        catch (IOException)
        {
            // A report that cannot be written is lost, never a crash.
        }
    }
}

/// <summary>The ad client of this machine: ads are "shown" at once and a rewarded video
/// always pays its reward.</summary>
public sealed class LocalAdClient : IAdClient
{
    private readonly LocalRewardedVideo rewarded;

    /// <summary>With a queue, the reward arrives on the game thread at the next frame.</summary>
    public LocalAdClient(MainThreadQueue? mainThread = null) => rewarded = new LocalRewardedVideo(mainThread);

    public string? AppId { get; private set; }

    public IRewardedVideo RewardedVideo => rewarded;

    public void Initialize(string appId) => AppId = appId;

    public IInterstitialAd CreateInterstitial(string unitId) => new LocalInterstitial();

    private sealed class LocalInterstitial : IInterstitialAd
    {
        public bool IsLoaded { get; private set; }

        public void Load() => IsLoaded = true;

        public void Show() => IsLoaded = false;

        public void Destroy() => IsLoaded = false;
    }

    private sealed class LocalRewardedVideo : IRewardedVideo
    {
        private readonly MainThreadQueue? mainThread;

        public LocalRewardedVideo(MainThreadQueue? mainThread) => this.mainThread = mainThread;

        public event Action<string>? RewardEarned;

        public bool IsLoaded { get; private set; }

        public void Load(string unitId) => IsLoaded = true;

        public void Show()
        {
            if (!IsLoaded)
            {
                return;
            }

            IsLoaded = false;
            if (mainThread != null)
            {
                mainThread.Post(() => RewardEarned?.Invoke("Reward"));
            }
            else
            {
                RewardEarned?.Invoke("Reward");
            }
        }
    }
}
