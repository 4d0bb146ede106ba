using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Ad unit ids of the phone build, read from the build settings, and the reward types
/// their rewarded videos pay.</summary>
public static class AdUnits
{
    public const string InterstitialSetting = "interstitialUnitId";
    public const string MoneyRewardSetting = "moneyRewardUnitId";
    public const string ResumeRewardSetting = "resumeRewardUnitId";

    /// <summary>Reward type of the money unit: the TV station's fee.</summary>
    public const string MoneyType = "Money";

    /// <summary>Reward type of the resume unit: back on the feet after death.</summary>
    public const string ResumeType = "Resume";

    public static string Interstitial(Settings s) => s.GetString(InterstitialSetting, "outpostz.interstitial");

    public static string MoneyReward(Settings s) => s.GetString(MoneyRewardSetting, "outpostz.reward.money");

    public static string ResumeReward(Settings s) => s.GetString(ResumeRewardSetting, "outpostz.reward.resume");

    /// <summary>What each rewarded unit pays, as the ad network is set up for this game.</summary>
    public static IReadOnlyDictionary<string, string> RewardTypes(Settings s) => new Dictionary<string, string>
    {
        [MoneyReward(s)] = MoneyType,
        [ResumeReward(s)] = ResumeType,
    };
}
