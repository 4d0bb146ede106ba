/*
 * Checks the item templates and reports authoring mistakes as field and message pairs, produced
 * lazily as the caller enumerates. ContentProblems walks the array by id and runs its tests in a
 * fixed order: pickup present, id matching, kind known, enough stats, then the values. NeededStats
 * turns the kind into a minimum array length, and only an entry that meets it reaches
 * StatProblems, which indexes the stats by slot.
 */
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The item catalogue: a dropped item is made again from the entry its id names, so
/// every entry must sit at its own id and carry what its kind reads.</summary>
public sealed partial class IngameManager : IContentRule
{
    public IEnumerable<(string? Field, string Problem)> ContentProblems()
    {
        for (int id = 0; id < items.Length; id++)
        {
            // A null entry, an object without DropItem and a DropItem without an item all stop
            // here, so the name below is never read from null.
            if (items[id]?.GetComponent<DropItem>()?.item is not { } item)
            {
                yield return (nameof(items), $"entry {id} is no pickup");
                continue;
            }

            string who = $"entry {id} ({items[id]!.Name})";
            // No continue follows: a wrong id does not hinder the later tests, so one entry can
            // report several problems.
            if (item.itemId != id)
            {
                yield return (nameof(items), $"{who} has itemId {item.itemId}: a dropped one would come back as entry {item.itemId}");
            }

            if (!ItemKinds.Known(item.kind))
            {
                yield return (nameof(items), $"{who} has the kind {Excerpt.Quote(item.kind ?? string.Empty)}, which the game does nothing with");
                continue;
            }

            int needed = NeededStats(item);
            if (item.stats.Length < needed)
            {
                yield return (nameof(items), $"{who} has {item.stats.Length} stats; its kind reads {needed}");
                continue;
            }

            foreach (var problem in StatProblems(item))
            {
                yield return (nameof(items), $"{who}: {problem}");
            }
        }
    }

    /// <summary>
    /// The highest slot read, plus one, gives the length; other kinds need 1 because slot 0 is
    /// tested for all.
    /// </summary>
    private static int NeededStats(Item item) =>
        ItemKinds.IsGun(item) ? (int)GunStat.MuzzlePoint + 1
        : ItemKinds.Is(item, ItemKinds.Throwable) ? (int)ThrowStat.Projectile + 1
        : ItemKinds.Is(item, ItemKinds.Money) || ItemKinds.Is(item, ItemKinds.TvFee) ? (int)PickupStat.CoinSound + 1
        : 1;

    /// <summary>Templates are never set up, so their stats are read as authored.</summary>
    private IEnumerable<string> StatProblems(Item item)
    {
        if (item.AuthoredStat(0) <= 0)
        {
            yield return "slot 0 must be positive";
        }

        if (ItemKinds.IsGun(item))
        {
            int rate = item.AuthoredStat(GunStat.RateOfFire);
            // The zero test must come first, as it keeps the remainder from dividing by zero. At
            // 30 frames a second a minute has 1800 frames: 600 shots give 3 frames each, while 700
            // leave 400 over and are reported.
            if (rate <= 0 || (60 * World.FramesPerSecond) % rate != 0)
            {
                yield return $"a rate of fire of {rate} a minute is no whole number of frames a shot";
            }

            if (item.AuthoredStat(GunStat.ShotSound) is var sound && (sound < 0 || sound >= gunSounds.Length))
            {
                yield return $"shot sound {sound} is not one of the {gunSounds.Length} gun sounds";
            }
        }
        else if ((ItemKinds.Is(item, ItemKinds.Money) || ItemKinds.Is(item, ItemKinds.TvFee))
            && item.AuthoredStat(PickupStat.CoinSound) is var coin && (coin < 0 || coin >= coinSounds.Length))
        {
            yield return $"coin sound {coin} is not one of the {coinSounds.Length} coin sounds";
        }
    }
}
