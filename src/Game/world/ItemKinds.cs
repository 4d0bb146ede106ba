namespace OutpostZ.Game;

/// <summary>The kind literals that select what an item does; compared ordinally, as they stand.</summary>
public static class ItemKinds
{
    public const string Base = "기본";
    public const string Shotgun = "샷건";
    public const string Automatic = "자동";
    public const string Manual = "수동";
    public const string Throwable = "투척";
    public const string Medical = "의료 도구";
    public const string Food = "음식";
    public const string Money = "돈";
    public const string TvFee = "시청료";
    public const string Ammo9mm = "9MM 탄약";
    public const string Ammo556 = "5.56MM 탄약";
    public const string Ammo762 = "7.62MM 탄약";
    public const string AmmoSlug = "Slug 탄약";
    public const string Armor = "방어구";

    public static bool Is(Item? item, string kind) => item != null && string.Equals(item.kind, kind, StringComparison.Ordinal);

    private static readonly HashSet<string> All = new(StringComparer.Ordinal)
    {
        Base, Shotgun, Automatic, Manual, Throwable, Medical, Food, Money, TvFee, Ammo9mm, Ammo556, Ammo762, AmmoSlug, Armor,
    };

    /// <summary>A kind the game acts on; any other is carried and does nothing.</summary>
    public static bool Known(string? kind) => kind != null && All.Contains(kind);

    /// <summary>Every gun kind: the base weapon, shotguns, automatic and manual guns.</summary>
    public static bool IsGun(Item? item) =>
        Is(item, Base) || Is(item, Shotgun) || Is(item, Automatic) || Is(item, Manual);
}
