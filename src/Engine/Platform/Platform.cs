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

/// <summary>The per-user data directory and its files. Nothing here throws on a storage
/// error: each call says whether it worked, and a failed write leaves the file as it was.</summary>
public interface IUserFiles
{
    /// <summary>Absolute path of the per-user data directory.</summary>
    string DataDirectory { get; }

    /// <summary>True when anything is at the path (a file, a folder, a link).</summary>
    bool Exists(string path);

    /// <summary>The file's bytes; none (and no error) when there is no file. Anything but a
    /// regular file, or a file of more than <paramref name="cap"/> bytes, is refused unread.</summary>
    StorageResult Read(string path, out byte[]? bytes, int cap = UserFileCaps.Default);

    /// <summary>Replaces the whole file at once, through a link to the file it points to. With
    /// <paramref name="keepBackup"/> the previous bytes are kept at "name.bak" first.</summary>
    StorageResult Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false);

    /// <summary>Replaces every file of the set as one: whatever stops the game part-way, the
    /// next <see cref="Recover"/> leaves all of them as they were or all of them new. The journal
    /// is the small file beside them that says which it is.</summary>
    StorageResult WriteTogether(string journal, IReadOnlyList<(string Path, byte[] Bytes)> files, bool keepBackup);

    /// <summary>Finishes a <see cref="WriteTogether"/> that was cut short (or undoes one that had
    /// not yet committed) and removes the stray temporary files of <paramref name="paths"/>.
    /// <paramref name="completed"/> says whether a cut-short set was found and finished.</summary>
    StorageResult Recover(string journal, IReadOnlyList<string> paths, out bool completed);

    /// <summary>Removes the temporary files that writes of <paramref name="path"/> left behind
    /// when the game was stopped mid-write.</summary>
    void RemoveStaleTemporaries(string path);

    /// <summary>Writes a file that must not exist yet; never replaces anything.</summary>
    StorageResult WriteNew(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames whatever is at <paramref name="from"/> to a name that must be free.</summary>
    StorageResult MoveNew(string from, string to);

    StorageResult Delete(string path);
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

    /// <summary>Opens the named saved-game slot, creating an empty one (played time zero) when
    /// there is none yet; <paramref name="conflict"/> says which version wins when copies differ.</summary>
    void OpenSavedGame(string name, SavedGameSource source, SavedGameConflict conflict, Action<SavedGameStatus, SavedGameSlot?> done);

    /// <summary>The bytes an opened slot holds; empty (never null) for a slot never written.</summary>
    void ReadSavedGame(SavedGameSlot slot, Action<SavedGameStatus, byte[]> done);

    /// <summary>Replaces an opened slot's bytes and its played time and description at once.</summary>
    void CommitSavedGame(SavedGameSlot slot, byte[] data, TimeSpan playedTime, string description, Action<SavedGameStatus, SavedGameSlot?> done);

    /// <summary>Removes an opened slot with everything it holds; nothing answers.</summary>
    void DeleteSavedGame(SavedGameSlot slot);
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

/// <summary>What an ad client that leaves the drawing to the game has on screen.</summary>
public enum AdShowing
{
    None,
    Interstitial,
    RewardedVideo,
}

/// <summary>An ad client whose ads the game draws itself: while <see cref="Showing"/> is not
/// <see cref="AdShowing.None"/> the game shows its own stand-in screen, and closing that screen
/// ends the ad (a rewarded video then pays its reward on the game thread).</summary>
public interface IAdStandIn
{
    AdShowing Showing { get; }

    void Close();
}

/// <summary>Work handed back to the game thread (answers of the web, ad and game-service
/// clients); drained every frame after the physics step, so every step of that frame sees
/// the answer.</summary>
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

/// <summary>How the 1280 × 720 picture is scaled to a bigger screen.</summary>
public enum ScreenScaling
{
    /// <summary>As large as fits, keeping its shape: up by the next whole number with sharp
    /// pixels, then down smoothly.</summary>
    Fill,

    /// <summary>By whole numbers only, in black bars.</summary>
    WholePixels,
}

/// <summary>The player's own choices about the window, on a build that has one. The game's
/// own request for full screen at the start of a run stays; a player who chose a window keeps it.</summary>
public interface IDisplayChoices
{
    bool PlayerWantsWindow { get; set; }

    ScreenScaling Scaling { get; set; }

    /// <summary>The program was started to keep a window (--windowed) whatever the player chooses.</summary>
    bool WindowKept { get; }

    /// <summary>The game draws its own pointer (a crosshair), so the system's arrow would only
    /// sit on top of it.</summary>
    bool SystemCursorHidden { get; set; }
}

/// <summary>Sounds held all at once (a paused game) and let go again where they were.</summary>
public interface IAudioHold
{
    void Hold(bool held);
}
