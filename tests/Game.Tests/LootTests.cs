/*
 * Checks what walking over a catalogue item does to the survivor, and holds the helpers that other
 * camp tests share. Catalogue turns an item number into a pickup under the survivor, or into a
 * loose live item that can be put straight on the belt. The cases drop pickups, step the world so
 * that contact does the looting, and read the reserve, money, healing or belt afterwards.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>Catalogue items in the camp, for the looting, belt and search tests.</summary>
internal static class Catalogue
{
    /// <summary>
    /// These numbers index the manager's item list and equal the itemId of the entry, so reordering
    /// the catalogue means changing them.
    /// </summary>
    public const int Pistol = 1;
    public const int Ak = 8;
    public const int Grenade = 14;
    public const int Rounds9mm = 16;
    public const int Rounds762 = 18;
    public const int MoneySmall = 20;
    public const int TvFee = 23;
    public const int FoodCan = 24;
    public const int MedkitSmall = 27;
    public const int Armor = 29;

    /// <summary>A pickup of the catalogue lying where the survivor stands.</summary>
    public static DropItem DropAtSurvivor(Harness h, int id) =>
        h.World.Clone(h.Manager.items[id]!, h.Player.Transform.Position, 0f).GetComponent<DropItem>()!;

    /// <summary>A live item of the catalogue, as a pickup would carry it, with no pickup left in the world.</summary>
    public static Item Live(Harness h, int id)
    {
        // The clone is what masks the stats. It is made far from the camp's survivor and destroyed
        // at once, so it cannot be looted, while the item it carried stays usable through the
        // returned reference.
        var pickup = h.World.Clone(h.Manager.items[id]!, new Vector3(-50f, 50f, 0f), 0f);
        h.World.Destroy(pickup);
        return pickup.GetComponent<DropItem>()!.item;
    }

    /// <summary>
    /// Fills a slot without looting. Item and picture are set together because the belt keeps them
    /// in separate arrays; setting one alone would leave the slot showing something it does not
    /// hold.
    /// </summary>
    public static void PutOnBelt(Player p, int slot, Item item)
    {
        p.Toolbelt[slot] = item;
        p.ToolbeltUI[slot]!.sprite = item.uiUIImage;
    }

    /// <summary>Every pickup in the world that can still be taken.</summary>
    public static List<DropItem> Pickups(Harness h) =>
        h.World.Roots.SelectMany(r => All(r.Transform)).Select(o => o.GetComponent<DropItem>())
            .OfType<DropItem>().Where(d => d.drop && !d.Object.IsDestroyed).ToList();

    /// <summary>
    /// Goes through the whole tree, parent before children, because settled pickups hang under an
    /// area and are not roots.
    /// </summary>
    private static IEnumerable<SceneObject> All(Transform t) => t.Children.SelectMany(All).Prepend(t.Object);
}

public class LootTests
{
    /// <summary>
    /// Pairs an item with the text the case builds from the survivor's state. The fee adds 1000 to
    /// the money but nothing to what was earned, unlike the small money, which adds 100 to both.
    /// </summary>
    public static TheoryData<int, string> Kinds() => new()
    {
        { Catalogue.Rounds9mm, "reserve 0 +30" },
        { Catalogue.MoneySmall, "money +100 earned +100" },
        { Catalogue.TvFee, "money +1000 earned +0" },
        { Catalogue.FoodCan, "heal +20 meals 1" },
        { Catalogue.Grenade, "slot 0" },
        { Catalogue.Armor, "slot 0" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Walking_over_a_pickup_takes_it_once_by_its_kind_though_the_contact_lasts(int id, string expected)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var pickup = Catalogue.DropAtSurvivor(h, id);
        var item = pickup.item;

        // Contact is reported on every step the two overlap: the first takes it, the rest find it taken.
        h.Step(8);
        Assert.False(pickup.drop);
        // A direct call for a pickup already taken must change nothing, or the amounts below would
        // come out doubled.
        p.LootItem(pickup.Object);

        string actual = id switch
        {
            Catalogue.Rounds9mm => $"reserve 0 +{p.GetAmmo(0)}",
            Catalogue.MoneySmall or Catalogue.TvFee => $"money +{p.GetMoney()} earned +{p.GetEarnMoney()}",
            Catalogue.FoodCan => $"heal +{p.GetRemainHeal()} meals {p.foodCount.Plain}",
            _ => $"slot {Array.FindIndex(p.Toolbelt, it => ReferenceEquals(it, item))}",
        };
        Assert.Equal(expected, actual);
        if (actual.StartsWith("slot", StringComparison.Ordinal))
        {
            Assert.Same(item.uiUIImage, p.ToolbeltUI[0]!.sprite);
            // An itemId of 0 marks an empty slot, so this proves that the item went into one slot
            // and no other.
            Assert.Equal(0, p.Toolbelt.Skip(1).Count(it => it.itemId != 0));
        }

        // The pickup flies into the survivor and is gone.
        h.Step(10);
        Assert.False(World.Exists(pickup.Object));
    }

    [Fact]
    public void With_every_slot_full_a_gun_stays_on_the_ground_but_rounds_are_still_taken()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var ak = Catalogue.Live(h, Catalogue.Ak);
        Catalogue.PutOnBelt(p, 0, ak);
        // The gun is put to use before the loop overwrites its slot with food. The belt is then
        // full, yet the reserve text still follows the gun's calibre and can show the 30 new
        // rounds.
        p.UseItem(0);
        for (int i = 0; i < p.GetMaxToolbelt(); i++)
        {
            Catalogue.PutOnBelt(p, i, Catalogue.Live(h, Catalogue.FoodCan));
        }

        var gun = Catalogue.DropAtSurvivor(h, Catalogue.Pistol);
        var rounds = Catalogue.DropAtSurvivor(h, Catalogue.Rounds762);
        h.Step(5);

        Assert.True(gun.drop);
        Assert.True(World.Exists(gun.Object));
        Assert.DoesNotContain(p.Toolbelt, it => ReferenceEquals(it, gun.item));
        Assert.False(rounds.drop);
        Assert.Equal(30, p.GetAmmo(StaticVariable.BulletType._7_62mm));
        Assert.Equal("30", p.haveAmmoText!.text);
    }

    [Fact]
    public void The_dead_loot_nothing()
    {
        var h = new Harness().LoadCamp();
        // The survivor has to die before the rounds are dropped, or the first contact would take
        // them.
        h.Player.HitPlayer(1000);
        var rounds = Catalogue.DropAtSurvivor(h, Catalogue.Rounds9mm);
        h.Step(5);

        Assert.True(rounds.drop);
        Assert.Equal(0, h.Player.GetAmmo(0));
    }
}
