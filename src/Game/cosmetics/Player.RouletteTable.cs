namespace OutpostZ.Game;

/// <summary>What a roulette prize can be.</summary>
public enum RoulettePrize
{
    HairStyle,
    HeadGear,
    EyeItem,
    ClothesSet,
    PistolSkin,
    SmgSkin,
    UziSkin,
    AkSkin,
    M16Skin,
    ShotgunSkin,
    GrenadeSkin,
    MolotovSkin,
}

/// <summary>A prize kind and how many of the hundred draws land on it.</summary>
public readonly record struct RouletteBucket(RoulettePrize Prize, int Chances, string Caption);

/// <summary>The one table both the spin and the dialog's odds read: buckets in draw order,
/// each taking the next <see cref="RouletteBucket.Chances"/> of the draws 0 to 99.</summary>
public static class RouletteTable
{
    public const int Draws = 100;

    public static readonly IReadOnlyList<RouletteBucket> Buckets = new RouletteBucket[]
    {
        new(RoulettePrize.HairStyle, 20, "HAIR STYLE"),
        new(RoulettePrize.HeadGear, 30, "HEAD GEAR"),
        new(RoulettePrize.EyeItem, 20, "EYE ITEM"),
        new(RoulettePrize.ClothesSet, 22, "CLOTHES SET"),
        new(RoulettePrize.PistolSkin, 1, "PISTOL SKIN"),
        new(RoulettePrize.SmgSkin, 1, "SMG SKIN"),
        new(RoulettePrize.UziSkin, 1, "UZI SKIN"),
        new(RoulettePrize.AkSkin, 1, "AK SKIN"),
        new(RoulettePrize.M16Skin, 1, "M16 SKIN"),
        new(RoulettePrize.ShotgunSkin, 1, "SHOTGUN SKIN"),
        new(RoulettePrize.GrenadeSkin, 1, "GRENADE SKIN"),
        new(RoulettePrize.MolotovSkin, 1, "FIRE BOTTLE SKIN"),
    };

    /// <summary>The bucket of a draw from 0 to 99.</summary>
    public static RoulettePrize PrizeOf(int draw)
    {
        int edge = 0;
        foreach (var b in Buckets)
        {
            edge += b.Chances;
            if (draw < edge)
            {
                return b.Prize;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(draw), draw, "a draw is 0 to 99");
    }

    /// <summary>One line a bucket, its share of the hundred draws in per cent.</summary>
    public static string OddsText() =>
        string.Join('\n', Buckets.Select(b => $"{b.Caption} {b.Chances * 100 / Draws}%"));
}
