using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The dye entries and the dye menu's two buttons; the roulette's spin and its result.</summary>
public sealed partial class Controller
{
    private void DyeItemTapped(SceneObject entry)
    {
        var index = entry.GetComponent<Index>();
        if (index == null)
        {
            return;
        }

        dyeIndex = index.index;
        player?.DyeButton(dyeIndex);
        preview?.SetActive(true);
    }

    /// <summary>A refused purchase closes the menu too: the survivor's own sound says why.</summary>
    private void BuyDye()
    {
        player?.Dye(dyeIndex);
        dyeMenu?.SetActive(false);
    }

    private void CancelDye()
    {
        dyeMenu?.SetActive(false);
        preview?.SetActive(false);
        ButtonSound();
        player?.ChangeLook();
    }

    private void SpinRoulette()
    {
        player?.RouletteFunction();
        rouletteDialog?.SetActive(false);
    }

    /// <summary>The prize stays up until the spin has given it.</summary>
    private void CloseRouletteResult()
    {
        if (player is { rouletteEnd: true })
        {
            rouletteMenu?.SetActive(false);
            ButtonSound();
        }
        else
        {
            player?.ingameManager?.failSound?.Play();
            Notices.Say(this, Notices.StillSpinning);
        }
    }
}
