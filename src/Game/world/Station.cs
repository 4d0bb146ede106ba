using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>What a base-camp station offers when the survivor walks up to it.</summary>
public enum StationKind
{
    DressUp,
    HairChange,
    Leaderboard,
    DataDesk,
    VendingMachine,
    Tv,
    WeaponSkin,
}

/// <summary>Marks a base-camp object (named "Object") as one of the stations, so the contact
/// code can tell which search-button icon and menu belong to it.</summary>
public sealed class Station : Component
{
    public StationKind kind;

    /// <summary>Index of the station's icon in the survivor's search-button images (0 is the
    /// plain search of a container).</summary>
    public int SearchIcon => kind switch
    {
        StationKind.DressUp => 1,
        StationKind.HairChange => 2,
        StationKind.Leaderboard => 3,
        StationKind.DataDesk => 4,
        StationKind.VendingMachine => 5,
        StationKind.Tv => 6,
        StationKind.WeaponSkin => 7,
        _ => 0,
    };
}
