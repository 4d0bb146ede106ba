using System.Globalization;

namespace OutpostZ.Game;

/// <summary>What a reward box holds, in words short enough for the box: a name and the one
/// figure that makes it worth taking. Read from the template, whose stats are the authored plain
/// numbers.</summary>
public static class RewardNames
{
    private const int MaxName = 11;

    public static (string Name, string Figure) Of(Item item)
    {
        var stats = item.stats;
        int first = stats.Length > 0 ? stats[0] : 0;
        return item.kind switch
        {
            ItemKinds.Base => ("PISTOL", Signed(first - 1)),
            ItemKinds.Armor => ("ARMOUR", Text(first) + "%"),
            ItemKinds.Medical => ("MEDKIT", Signed(first) + " HP"),
            ItemKinds.Food => ("FOOD", Signed(first) + " HP"),
            ItemKinds.Money => ("MONEY", Signed(first)),
            ItemKinds.Ammo9mm => ("9MM", Signed(first)),
            ItemKinds.Ammo556 => ("5.56MM", Signed(first)),
            ItemKinds.Ammo762 => ("7.62MM", Signed(first)),
            ItemKinds.AmmoSlug => ("SLUGS", Signed(first)),
            ItemKinds.Throwable => (Short(item, "THROWABLE"), "X" + Text(first)),
            ItemKinds.Manual => (Short(item, "PISTOL"), Damage(stats)),
            ItemKinds.Shotgun => (Short(item, "SHOTGUN"), Damage(stats)),
            ItemKinds.Automatic => (Short(item, Calibre(stats) == 0 ? "SMG" : "RIFLE"), Damage(stats)),
            _ => (Short(item, string.Empty), string.Empty),
        };
    }

    /// <summary>The item's own name when it fits the box, else the word for its kind.</summary>
    private static string Short(Item item, string kindWord)
    {
        var name = (item.description ?? string.Empty).ToUpperInvariant();
        return name.Length is > 0 and <= MaxName ? name : kindWord;
    }

    private static int Calibre(int[] stats) => stats.Length > 6 ? stats[6] : 0;

    private static string Damage(int[] stats) => stats.Length > 1 ? "DMG " + Text(stats[1]) : string.Empty;

    private static string Signed(int n) => (n >= 0 ? "+" : string.Empty) + Text(n);

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
