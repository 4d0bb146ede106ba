namespace OutpostZ.Game;

// Temporary: the manager's goals and ads come from other branches; the manager's own members
// take precedence over these as soon as they exist, and this file is deleted then.
internal static class IngameManagerPending
{
    public static int GetGoal(this IngameManager manager, int index) =>
        index < manager.goals.Length ? Masked.Reveal(manager.goals[index]) : 0;

    public static void ShowInterstitialAd(this IngameManager manager)
    {
    }
}
