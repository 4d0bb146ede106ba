using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class IngameManager
{
    private bool Phone => World.Services.Profile == BuildProfile.Phone;

    public override void Awake()
    {
        World.Register(this);
        // The authored goals arrive masked; setting each again puts its plain value on screen.
        for (int i = 0; i < goals.Length; i++)
        {
            SetGoal(i, GetGoal(i));
        }

        SetStage(0);
        SetClearTime(0);
        SetKillCount(0);
    }

    public override void Start()
    {
        var services = World.Services;
        DisplaySetup.ApplyOnce(services, startAds: false);

        if (Phone)
        {
            interstitialAd = services.Ads.CreateInterstitial(AdUnits.Interstitial(services.Settings));
            interstitialAd.Load();
            rewardAd = services.Ads.RewardedVideo;
            rewardAd.RewardEarned += OnRewardEarned;
            rewardAd.Load(AdUnits.MoneyReward(services.Settings));
        }

        PlayRandomBGM();
        doorAnimator?.Play("Open");
    }

    public override void Update() => AddClearTime(1);

    public override void OnDestroy()
    {
        World.Unregister(this);
        if (Phone)
        {
            interstitialAd?.Destroy();
        }

        // The video object outlives the scene; a reward must reach only the manager of the live one.
        if (rewardAd != null)
        {
            rewardAd.RewardEarned -= OnRewardEarned;
        }
    }
}
