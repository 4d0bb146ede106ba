using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The data desk's two buttons and the question asked before a full slot is written over.</summary>
public sealed partial class Controller
{
    /// <summary>Asks whether to replace the progress the cloud slot already holds.</summary>
    public SceneObject? cloudConfirm;

    /// <summary>Shown when the data desk is used on a build without game services.</summary>
    [DrivesAnimator(States = new[] { Player.NoticeState })]
    public Animator? cloudNotice;

    /// <summary>Shows the overwrite question; its yes goes on with the upload that found the slot full.</summary>
    public void AskCloudOverwrite() => cloudConfirm?.SetActive(true);

    /// <summary>The menu closes at once; the transfer goes on through the answers of the game
    /// services, which only the phone build has.</summary>
    private void CloudTransfer(bool upload)
    {
        dataMenu?.SetActive(false);
        if (World.Services.Profile != BuildProfile.Phone)
        {
            player!.ingameManager?.failSound?.Play();
            cloudNotice?.Play(Player.NoticeState);
            return;
        }

        player!.SaveAndLoad(upload);
        ButtonSound();
    }

    private void ConfirmCloudOverwrite()
    {
        cloudConfirm?.SetActive(false);
        ButtonSound();
        player!.ConfirmCloudSave();
    }
}
