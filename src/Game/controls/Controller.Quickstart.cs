using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The way past the waiting of a stage's start: the countdown's GO NOW.</summary>
public sealed partial class Controller
{
    private void GoNow()
    {
        if (player?.ingameManager?.EndCountDown() == true)
        {
            ButtonSound();
        }
    }
}
