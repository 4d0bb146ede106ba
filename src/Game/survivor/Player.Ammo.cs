/*
 * Redraws the reserves' text after SetAmmo or AddAmmo stores an amount, since both call
 * OnAmmoChanged, which leads to RefreshAmmosText.
 */
using System.Globalization;

namespace OutpostZ.Game;

/// <summary>The ammunition read-outs on the interface.</summary>
public sealed partial class Player
{
    partial void OnAmmoChanged() => RefreshAmmosText();

    /// <summary>All four reserves in calibre order, one a line.</summary>
    public void RefreshAmmosText()
    {
        // Reserves can change while no label is set; the amounts are kept and only the drawing is
        // skipped.
        if (ammosText == null)
        {
            return;
        }

        var lines = new string[ammos.Length];
        for (int i = 0; i < ammos.Length; i++)
        {
            // The array index doubles as the bullet type.
            lines[i] = TwoDigits(GetAmmo((StaticVariable.BulletType)i));
        }

        ammosText.text = string.Join("\n", lines);
    }

    /// <summary>
    /// Pads but never cuts: 7 gives 07, 120 stays 120.
    /// </summary>
    private static string TwoDigits(int value) => value.ToString("00", CultureInfo.InvariantCulture);

    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Show(Engine.TextLabel? label, string text)
    {
        if (label != null)
        {
            label.text = text;
        }
    }
}
