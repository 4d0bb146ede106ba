using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>The desktop's table of best runs, opened at the leaderboard station.</summary>
    public SceneObject? bestRunsMenu;

    private void WatchBestRun()
    {
        if (bestRunsMenu?.GetComponent<BestRunsBoard>() is not { } board)
        {
            return;
        }

        if (board.WatchNext())
        {
            ButtonSound();
        }
        else
        {
            player?.ingameManager?.failSound?.Play();
        }
    }
}
