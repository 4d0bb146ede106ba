using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The dye station: an offer tints the preview's hair, a purchase changes the worn
/// colour for good.</summary>
public sealed partial class Player
{
    /// <summary>A price of 0 shows no text at all.</summary>
    public const string DyePriceFormat = "#,###";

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
            Notices.Say(this, IsDyeColour(index) && index == GetCE(0) ? Notices.AlreadyWorn : Notices.NotEnoughMoney);
        }
        else
        {
            int price = dyePrices[index];
            AddMoney(-price);
            SpendingPopup(FormatMoney(price));
            SetCE(0, index);
            ChangeLook();
            ingameManager?.buySound?.Play();
            Save();
        }

        controller?.preview?.SetActive(false);
    }

    private bool IsDyeColour(int index) => index >= 0 && index < hairColors.Length && index < dyePrices.Length;
}
