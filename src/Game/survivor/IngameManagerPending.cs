namespace OutpostZ.Game;

// Temporary: the manager's interstitial ad comes with the rewards and ads work; the manager's
// own method takes precedence over this one as soon as it exists, and this file goes then.
internal static class IngameManagerPending
{
    public static void ShowInterstitialAd(this IngameManager manager)
    {
    }
}
