using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Ad unit ids of the phone build, read from the build settings.</summary>
public static class AdUnits
{
    public const string InterstitialSetting = "ad_interstitial";
    public const string MoneyRewardSetting = "ad_money_reward";
    public const string ResumeRewardSetting = "ad_resume_reward";

    public static string Interstitial(Settings s) => s.GetString(InterstitialSetting, "outpostz.interstitial");

    public static string MoneyReward(Settings s) => s.GetString(MoneyRewardSetting, "outpostz.reward.money");

    public static string ResumeReward(Settings s) => s.GetString(ResumeRewardSetting, "outpostz.reward.resume");
}
