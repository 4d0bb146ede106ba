using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Ad unit ids of the phone build, read from the build settings.</summary>
public static class AdUnits
{
    public const string InterstitialSetting = "interstitialUnitId";
    public const string MoneyRewardSetting = "moneyRewardUnitId";
    public const string ResumeRewardSetting = "resumeRewardUnitId";

    public static string Interstitial(Settings s) => s.GetString(InterstitialSetting, "outpostz.interstitial");

    public static string MoneyReward(Settings s) => s.GetString(MoneyRewardSetting, "outpostz.reward.money");

    public static string ResumeReward(Settings s) => s.GetString(ResumeRewardSetting, "outpostz.reward.resume");
}
