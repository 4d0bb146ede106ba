using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>The desktop's table of best runs, opened at the leaderboard station.</summary>
    public SceneObject? bestRunsMenu;
}
