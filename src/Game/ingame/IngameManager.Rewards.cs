using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The stage rewards and the interstitial ad.</summary>
public sealed partial class IngameManager
{
    /// <summary>Opens the reward panel with its boxes closed; the first tap on a box rolls.</summary>
    public void StageReward()
    {
        rewardOpen = false;
        stageReward?.SetActive(true);
        RewardAnimator?.SetInteger("State", 0);
        RewardAnimator?.Play("Fade");
    }

    /// <summary>Phone build: keeps a resume video coming, then shows the interstitial.</summary>
    public void ShowInterstitialAd()
    {
        if (!Phone)
        {
            return;
        }

        if (rewardAd is { IsLoaded: false } ad)
        {
            ad.Load(AdUnits.ResumeReward(World.Services.Settings));
        }

        interstitialAd?.Show();
    }
}
