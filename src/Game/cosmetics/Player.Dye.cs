using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The dye station: an offer tints the preview's hair, a purchase changes the worn
/// colour for good.</summary>
public sealed partial class Player
{
    /// <summary>A price of 0 shows no text at all.</summary>
    public const string DyePriceFormat = "#,###";

    /// <summary>Raised each time a purchase or a spin stores the progress.</summary>
    internal event Action? ProgressSaved;

    public void DyeButton(int index)
    {
        if (!IsDyeColour(index))
        {
            return;
        }

        if (dyePrice != null)
        {
            dyePrice.text = dyePrices[index].ToString(DyePriceFormat, CultureInfo.InvariantCulture);
        }

        var colour = hairColors[index];
        if (dyeColor != null)
        {
            dyeColor.color = colour;
        }

        if (phair != null)
        {
            phair.color = colour;
        }

        controller?.dyeMenu?.SetActive(true);
        ingameManager?.buttonSound?.Play();
    }

    /// <summary>The colour already worn is refused even with money to spare.</summary>
    public void Dye(int index)
    {
        if (!IsDyeColour(index) || GetMoney() < dyePrices[index] || index == GetCE(0))
        {
            ingameManager?.failSound?.Play();
        }
        else
        {
            int price = dyePrices[index];
            AddMoney(-price);
            SpendingPopup(FormatMoney(price));
            SetCE(0, index);
            RestoreWornColour();
            ingameManager?.buySound?.Play();
            SaveProgress();
        }

        controller?.preview?.SetActive(false);
    }

    /// <summary>Draws the worn colour on the figure and hands it, with the worn style, to the
    /// preview, undoing any offer shown there.</summary>
    internal void RestoreWornColour()
    {
        int worn = GetCE(0);
        if (hair != null && worn >= 0 && worn < hairColors.Length)
        {
            hair.color = hairColors[worn];
        }

        if (hair != null && phair != null)
        {
            phair.color = hair.color;
            phair.sprite = hair.sprite;
        }
    }

    private bool IsDyeColour(int index) => index >= 0 && index < hairColors.Length && index < dyePrices.Length;

    private void SaveProgress()
    {
        Save();
        ProgressSaved?.Invoke();
    }
}
