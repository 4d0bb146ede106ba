using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The screen an ad client that does not draw (the local one) plays its ads on: over
/// everything while the ad runs, taking every press, with a close button once the clip is done.
/// Closing it ends the ad; a rewarded video pays after that.</summary>
public sealed class AdStandIn : Component
{
    /// <summary>The overlay itself; hidden while no ad plays.</summary>
    public SceneObject? screen;
    public TextLabel? title;
    public TextLabel? timeText;
    public SceneObject? closeButton;
    [DrivesAnimator(States = new[] { "Play" })]
    public Animator? clip;
    public string interstitialTitle = "ADVERTISEMENT";
    public string videoTitle = "REWARDED VIDEO";

    /// <summary>Frames before the close button shows.</summary>
    public int interstitialFrames = 60;
    public int videoFrames = 150;

    private AdShowing shown;
    private int frames;

    public override void Update()
    {
        var showing = (World.Services.Ads as IAdStandIn)?.Showing ?? AdShowing.None;
        if (showing != shown)
        {
            shown = showing;
            frames = 0;
            screen?.SetActive(showing != AdShowing.None);
            closeButton?.SetActive(false);
            if (title != null)
            {
                title.text = showing == AdShowing.RewardedVideo ? videoTitle : interstitialTitle;
            }

            if (showing != AdShowing.None)
            {
                clip?.Play("Play");
            }
        }

        if (showing == AdShowing.None)
        {
            return;
        }

        frames++;
        int left = (showing == AdShowing.RewardedVideo ? videoFrames : interstitialFrames) - frames;
        if (timeText != null)
        {
            timeText.text = left > 0 ? ((left + 29) / 30).ToString(CultureInfo.InvariantCulture) : string.Empty;
        }

        closeButton?.SetActive(left <= 0);
    }
}
