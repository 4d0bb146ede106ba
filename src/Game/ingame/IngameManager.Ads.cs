using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>What a rewarded video paid: its type string, "Money" or "Resume".</summary>
public sealed record AdRewardEvent(string type);

/// <summary>Whether the TV owes the desktop build its fee: earned by coming back from a stage,
/// spent at the TV. It belongs to the run, since the way home builds the camp afresh.</summary>
public sealed class TvFeeDue
{
    public bool due;
}

/// <summary>The ads: one rewarded video shared by the TV's money and the resume after death, and
/// the interstitial at game over and on the way home. The desktop build skips every ad and
/// grants its reward at once.</summary>
public sealed partial class IngameManager
{
    /// <summary>Said on the desktop build when the TV has paid and waits for a stage to be played.</summary>
    [DrivesAnimator(States = new[] { Player.NoticeState })]
    public Animator? tvWaitText;

    /// <summary>Takes a reward in. A money video watched after a resume was asked for in this
    /// scene brings the survivor back instead: the one video object serves both rewards.</summary>
    public void AdReward(object? sender, AdRewardEvent e)
    {
        string type = e.type;
        if (type == AdUnits.MoneyType && resumeAd)
        {
            type = AdUnits.ResumeType;
        }

        if (type == AdUnits.ResumeType)
        {
            resume = true;
            player?.ResumeGame();
        }
        else if (type == AdUnits.MoneyType)
        {
            player?.controller?.tvResult?.SetActive(true);
            if (Phone)
            {
                rewardAd?.Load(AdUnits.MoneyReward(World.Services.Settings));
            }
        }

        if (Phone)
        {
            interstitialAd?.Load();
        }
    }

    /// <summary>The TV station's watch button: the fee is paid through <see cref="AdReward"/>.
    /// On the phone a video has to be watched for it. The desktop build shows none, so without
    /// a limit every click would pay: there the TV pays once for each return from a stage,
    /// and says so when it has paid already. A money reward that stands for a resume is no fee.</summary>
    public void ShowMoneyAd()
    {
        if (!Phone)
        {
            var fee = TvFee;
            if (!resumeAd)
            {
                if (!fee.due)
                {
                    failSound?.Play();
                    tvWaitText?.Play(Player.NoticeState);
                    return;
                }

                fee.due = false;
            }

            AdReward(this, new AdRewardEvent(AdUnits.MoneyType));
            return;
        }

        if (rewardAd is { IsLoaded: true } ad)
        {
            buttonSound?.Play();
            ad.Show();
            return;
        }

        rewardAd?.Load(AdUnits.MoneyReward(World.Services.Settings));
        failSound?.Play();
        noAdText?.Play(Player.NoticeState);
    }

    /// <summary>The game-over panel's resume button.</summary>
    public void ResumeGame()
    {
        ShowRewardAd();
        if (!Phone)
        {
            AdReward(this, new AdRewardEvent(AdUnits.ResumeType));
        }
    }

    /// <summary>Marks the resume as asked for; on the phone plays the video, or asks for one when
    /// none is there (the game-over panel tells the player itself).</summary>
    public void ShowRewardAd()
    {
        resumeAd = true;
        if (!Phone || rewardAd == null)
        {
            return;
        }

        if (rewardAd.IsLoaded)
        {
            rewardAd.Show();
        }
        else
        {
            rewardAd.Load(AdUnits.ResumeReward(World.Services.Settings));
        }
    }

    /// <summary>Phone build: keeps a resume video coming, then shows the interstitial.</summary>
    public void ShowInterstitialAd()
    {
        if (!Phone)
        {
            return;
        }

        if (rewardAd is { IsLoaded: false } ad)
        {
            ad.Load(AdUnits.ResumeReward(World.Services.Settings));
        }

        interstitialAd?.Show();
    }

    /// <summary>The way home is starting: having been in a stage, the TV owes its fee again.</summary>
    public void LeavingForCamp()
    {
        if (GetStage() >= 1)
        {
            TvFee.due = true;
        }
    }

    /// <summary>True while the phone build has a rewarded video ready to show.</summary>
    public bool RewardedVideoReady => rewardAd is { IsLoaded: true };

    private void OnRewardEarned(string type) => AdReward(rewardAd, new AdRewardEvent(type));

    /// <summary>The run's record, made the first time it is asked for.</summary>
    private TvFeeDue TvFee
    {
        get
        {
            var fee = World.Registered<TvFeeDue>();
            if (fee == null)
            {
                fee = new TvFeeDue();
                World.Register(fee);
            }

            return fee;
        }
    }
}
