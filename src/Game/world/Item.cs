using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Everything the survivor can carry, hold, eat, spend or fire. Shared by reference:
/// looting, equipping and dropping move the same object around.</summary>
public sealed class Item
{
    /// <summary>Index of this item's pickup template in the catalogue; 0 is "no item".</summary>
    public int itemId;
    public string? kind;
    public string? description;
    public Sprite? image;
    public Sprite? uiUIImage;

    /// <summary>Per-kind parameters as authored, plain: what reading a template gives. A live
    /// item has handed them over to its masked stats and holds none here.</summary>
    public int[] stats = Array.Empty<int>();

    /// <summary>Null until <see cref="MaskStats"/>; copied with the item like any of its fields.</summary>
    private Masked[]? liveStats;

    /// <summary>True once the stats are masked counters (a pickup's, the base weapon's).</summary>
    public bool IsLive => liveStats != null;

    public int StatCount => liveStats?.Length ?? stats.Length;

    /// <summary>The one change from template to live item: every authored stat becomes a masked
    /// counter and no plain copy is left behind. Once only; masking twice would be a bug.</summary>
    public void MaskStats()
    {
        if (liveStats != null)
        {
            throw new InvalidOperationException($"Item {itemId} ({kind}) has its stats masked already.");
        }

        liveStats = Array.ConvertAll(stats, Masked.Of);
        stats = Array.Empty<int>();
    }

    public int GetStat(int index) => Live[index].Plain;

    public void SetStat(int index, int amount) => Live[index] = Masked.Of(amount);

    public void AddStat(int index, int amount) => Live[index] = Live[index].Add(amount);

    public int GetStat(GunStat slot) => GetStat((int)slot);

    public int GetStat(ThrowStat slot) => GetStat((int)slot);

    public int GetStat(PickupStat slot) => GetStat((int)slot);

    /// <summary>A slot of a template read plain (an absent slot reads 0): what the stage reward
    /// offers before anything is set up.</summary>
    public int AuthoredStat(int index) => index < stats.Length ? stats[index] : 0;

    public int AuthoredStat(GunStat slot) => AuthoredStat((int)slot);

    public int AuthoredStat(PickupStat slot) => AuthoredStat((int)slot);

    private Masked[] Live => liveStats
        ?? throw new InvalidOperationException($"Item {itemId} ({kind}) is a template: read its stats plain, or mask them first.");
}
