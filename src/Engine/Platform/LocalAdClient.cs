namespace OutpostZ.Engine;

/// <summary>The ad client of this machine. Towards the game it behaves like a real one: a load
/// answers on the next frame (or never, when there is no fill), an ad stays on screen until the
/// game's stand-in screen closes it, and a rewarded video pays after it has been closed, on the
/// game thread, with the reward type its unit was set up with.</summary>
public sealed class LocalAdClient : IAdClient, IAdStandIn
{
    /// <summary>The type a rewarded unit with no type of its own pays.</summary>
    public const string DefaultRewardType = "Reward";

    private readonly MainThreadQueue? mainThread;
    private readonly IReadOnlyDictionary<string, string> rewardTypes;
    private readonly LocalRewardedVideo rewarded;

    /// <summary>With a queue, answers and rewards arrive on the game thread at the next frame;
    /// without one they come at once. <paramref name="rewardTypes"/> maps a rewarded unit id to
    /// the type of the reward it pays.</summary>
    public LocalAdClient(MainThreadQueue? mainThread = null, IReadOnlyDictionary<string, string>? rewardTypes = null)
    {
        this.mainThread = mainThread;
        this.rewardTypes = rewardTypes ?? new Dictionary<string, string>();
        rewarded = new LocalRewardedVideo(this);
    }

    public string? AppId { get; private set; }

    /// <summary>When false no ad is available: every load answers "not loaded".</summary>
    public bool Fill { get; set; } = true;

    /// <summary>Every request of the run in order: "load UNIT", "show UNIT", "close".</summary>
    public List<string> Requests { get; } = new();

    public AdShowing Showing { get; private set; }

    public IRewardedVideo RewardedVideo => rewarded;

    public void Initialize(string appId) => AppId = appId;

    public IInterstitialAd CreateInterstitial(string unitId) => new LocalInterstitial(this, unitId);

    public void Close()
    {
        if (Showing == AdShowing.None)
        {
            return;
        }

        var closed = Showing;
        Showing = AdShowing.None;
        Requests.Add("close");
        if (closed == AdShowing.RewardedVideo)
        {
            rewarded.Pay();
        }
    }

    private void Later(Action answer)
    {
        if (mainThread != null)
        {
            mainThread.Post(answer);
        }
        else
        {
            answer();
        }
    }

    /// <summary>Only one ad is on screen at a time; a second show while one plays is not taken.</summary>
    private bool TryShow(string unitId, AdShowing what)
    {
        if (Showing != AdShowing.None)
        {
            return false;
        }

        Showing = what;
        Requests.Add($"show {unitId}");
        return true;
    }

    private sealed class LocalInterstitial : IInterstitialAd
    {
        private readonly LocalAdClient client;
        private readonly string unitId;
        private bool loaded;
        private bool destroyed;
        private int ticket;

        public LocalInterstitial(LocalAdClient client, string unitId)
        {
            this.client = client;
            this.unitId = unitId;
        }

        public bool IsLoaded => loaded && !destroyed;

        public void Load()
        {
            client.Requests.Add($"load {unitId}");
            if (destroyed || !client.Fill)
            {
                return;
            }

            int mine = ++ticket;
            client.Later(() =>
            {
                if (mine == ticket && !destroyed)
                {
                    loaded = true;
                }
            });
        }

        public void Show()
        {
            if (IsLoaded && client.TryShow(unitId, AdShowing.Interstitial))
            {
                loaded = false;
            }
        }

        /// <summary>An ad already on screen stays there until it is closed, as a real one
        /// outlives the scene that showed it.</summary>
        public void Destroy()
        {
            destroyed = true;
            loaded = false;
        }
    }

    private sealed class LocalRewardedVideo : IRewardedVideo
    {
        private readonly LocalAdClient client;
        private string? loadedUnit;
        private string? shownUnit;
        private int ticket;

        public LocalRewardedVideo(LocalAdClient client) => this.client = client;

        public event Action<string>? RewardEarned;

        public bool IsLoaded => loadedUnit != null;

        /// <summary>The last load asked for is the one that arrives.</summary>
        public void Load(string unitId)
        {
            client.Requests.Add($"load {unitId}");
            if (!client.Fill)
            {
                return;
            }

            int mine = ++ticket;
            client.Later(() =>
            {
                if (mine == ticket)
                {
                    loadedUnit = unitId;
                }
            });
        }

        public void Show()
        {
            if (loadedUnit != null && client.TryShow(loadedUnit, AdShowing.RewardedVideo))
            {
                shownUnit = loadedUnit;
                loadedUnit = null;
            }
        }

        public void Pay()
        {
            string type = shownUnit != null && client.rewardTypes.TryGetValue(shownUnit, out var t) ? t : DefaultRewardType;
            shownUnit = null;
            client.Later(() => RewardEarned?.Invoke(type));
        }
    }
}
