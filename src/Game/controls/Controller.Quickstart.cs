using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Ways past the waiting of a stage's start: the countdown's GO NOW and stage notices
/// that a click puts away.</summary>
public sealed partial class Controller
{
    private void GoNow()
    {
        if (player?.ingameManager?.EndCountDown() == true)
        {
            ButtonSound();
        }
    }

    /// <summary>The banner is the button, so the banner is what goes; the stage goes on as it
    /// would have once the notice was over.</summary>
    private void DismissNotice(SceneObject banner)
    {
        banner.SetActive(false);
        ButtonSound();
    }
}
