using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The buttons that reach the manager's rewards and ads: the reward boxes, the TV
/// station's dialog and result, the game-over panel's resume and the ad screen's close.</summary>
public sealed partial class Controller
{
    private IngameManager? Manager => player?.ingameManager;

    private void TakeReward(SceneObject box)
    {
        var index = box.GetComponent<Index>();
        if (index != null)
        {
            Manager?.ChooseReward(index.index);
        }
    }

    private void WatchTv()
    {
        tvDialog?.SetActive(false);
        Manager?.ShowMoneyAd();
    }

    /// <summary>The fee lands where its template was authored, by the TV.</summary>
    private void CollectTvFee()
    {
        if (resultMoney != null)
        {
            World.Clone(resultMoney, resultMoney.Transform.Position, resultMoney.Transform.Rotation);
        }

        tvResult?.SetActive(false);
        Manager?.craftSound?.Play();
    }

    /// <summary>The phone offers one resume a scene, and says when no video is there to pay for
    /// it; the desktop build resumes every time.</summary>
    private void ResumePressed()
    {
        var manager = Manager;
        if (manager == null)
        {
            return;
        }

        if (World.Services.Profile != BuildProfile.Phone)
        {
            ButtonSound();
            manager.ResumeGame();
            return;
        }

        if (manager.resume)
        {
            ShowResumeText(0, true);
            ShowResumeText(1, false);
            ButtonSound();
            return;
        }

        ShowResumeText(0, false);
        ShowResumeText(1, !manager.RewardedVideoReady);
        ButtonSound();
        manager.ResumeGame();
    }

    private void ShowResumeText(int index, bool shown)
    {
        if (index < resumeTexts.Length)
        {
            resumeTexts[index]?.SetActive(shown);
        }
    }

    private void CloseAd()
    {
        (World.Services.Ads as IAdStandIn)?.Close();
        ButtonSound();
    }
}
