/*
 * Passes the fold flag to the player's manager; without one, nothing happens.
 */
namespace OutpostZ.Game;

public sealed partial class Controller
{
    private void FoldReward(bool fold) => player?.ingameManager?.FoldReward(fold);
}
