namespace OutpostZ.Engine;

/// <summary>Which build the game runs as; chosen at launch.</summary>
public enum BuildProfile
{
    Desktop,
    Phone,
}

/// <summary>Integers kept between runs. A set value is only written to disk by <see cref="Save"/>.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void Save();
}

/// <summary>The per-user data directory and its files.</summary>
public interface IUserFiles
{
    /// <summary>Absolute path of the per-user data directory.</summary>
    string DataDirectory { get; }

    bool Exists(string path);

    /// <summary>Creates or truncates a file for writing.</summary>
    Stream Create(string path);

    /// <summary>Opens an existing file for reading.</summary>
    Stream OpenRead(string path);

    void Delete(string path);
}

/// <summary>Application-level services of the machine the game runs on.</summary>
public interface IAppServices
{
    string Version { get; }

    BuildProfile Profile { get; }

    int TargetFrameRate { get; set; }

    bool NeverSleep { get; set; }

    void SetResolution(int width, int height, bool fullScreen);

    void Quit();

    bool QuitRequested { get; }

    void OpenUrl(string url);

    void CollectMemory();

    DateTime Now { get; }
}

public sealed record HttpResult(bool NetworkError, int Status, string Text);

public interface IHttpClient
{
    /// <summary>Fetches a text page; the answer arrives later on the game thread.</summary>
    void Get(string url, Action<HttpResult> done);
}

/// <summary>Achievements, the leaderboard and the saved-game slot of an online game service.</summary>
public interface IGameServices
{
    bool Configured { get; }

    bool SignedIn { get; }

    void Configure(bool savedGames);

    void Initialize();

    void Activate();

    void Authenticate(Action<bool> done);

    void ReportProgress(string achievementId, double progress, Action<bool> done);

    void ReportScore(long score, string leaderboardId, Action<bool> done);

    void ShowLeaderboard();
}

public interface IInterstitialAd
{
    bool IsLoaded { get; }

    void Load();

    void Show();

    void Destroy();
}

/// <summary>The one rewarded-video object shared by every rewarded ad of the game.</summary>
public interface IRewardedVideo
{
    bool IsLoaded { get; }

    void Load(string unitId);

    void Show();

    /// <summary>Raised on the game thread with the reward's type string.</summary>
    event Action<string>? RewardEarned;
}

public interface IAdClient
{
    void Initialize(string appId);

    IInterstitialAd CreateInterstitial(string unitId);

    IRewardedVideo RewardedVideo { get; }
}

/// <summary>Work handed back to the game thread (answers of the web, ad and game-service
/// clients); drained at the start of every frame.</summary>
public sealed class MainThreadQueue
{
    private readonly Queue<Action> pending = new();

    public void Post(Action action)
    {
        lock (pending)
        {
            pending.Enqueue(action);
        }
    }

    /// <summary>Where a failing answer is reported; set by the world.</summary>
    public ILog? Log { get; set; }

    public int Count
    {
        get
        {
            lock (pending)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Runs the queued answers; one that throws is logged and the rest still run.</summary>
    public void Drain()
    {
        while (true)
        {
            Action next;
            lock (pending)
            {
                if (pending.Count == 0)
                {
                    return;
                }

                next = pending.Dequeue();
            }

            try
            {
                next();
            }
            catch (Exception e)
            {
                Log?.Error($"an answer on the game thread failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
