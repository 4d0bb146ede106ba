/*
 * Buys from the camp's vending machine, by tapping the entries of its panel or by calling Buy.
 * AtMachine must run first: it loads the camp, makes the machine the player's current loot object
 * and opens the panel. The cases then follow the money, the pickup that appears by the machine,
 * and its way onto the belt.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The camp's vending machine.</summary>
public class VendingTests
{
    private static (Harness H, VendingShop Shop) AtMachine()
    {
        var h = new Harness().LoadCamp();
        // Looks through the roots, their children and grandchildren, and throws if no machine is
        // found there.
        var machine = h.World.Roots.SelectMany(r => r.Transform.Children.SelectMany(c => c.Children.Prepend(c)).Prepend(r.Transform))
            .Select(t => t.Object).First(o => o.GetComponent<ObjectBase>() is { vendingMachine: true });
        h.Player.currentLootObject = machine;
        h.Controller.vendingMachineMenu!.SetActive(true);
        h.Step();
        return (h, h.Controller.vendingMachineMenu.GetComponent<VendingShop>()!);
    }

    [Fact]
    public void Each_entry_is_named_priced_and_bought_onto_the_floor_in_front_of_the_machine()
    {
        var (h, shop) = AtMachine();
        var p = h.Player;
        var machineAt = p.currentLootObject!.Transform.Position;
        // Leaves exactly the sum of all prices, so buying each entry once must end at zero.
        p.AddMoney(shop.prices.Sum() - p.GetMoney());
        Assert.Equal(6, shop.itemIds.Length);
        Assert.All(shop.names, n => Assert.NotEmpty(n!.text));
        Assert.Equal(Player.FormatMoney(shop.prices[0]), shop.priceTexts[0]!.text);

        for (int i = 0; i < shop.itemIds.Length; i++)
        {
            int before = p.GetMoney();
            DyeTests.Tap(h, h.Find($"Interface/Menus/VendingMachineMenu/Entry{i}/Slot"));
            Assert.Equal(before - shop.prices[i], p.GetMoney());
            // The id alone could match other loot in the camp, so the place counts too, within
            // 0.01 of the drop point.
            var bought = Catalogue.Pickups(h).Single(d => d.item.itemId == shop.itemIds[i] && Vector3.Distance(d.Transform.Position, machineAt + shop.dropOffset) < 0.01f);
            Assert.True(bought.drop);
        }

        Assert.Equal(0, p.GetMoney());
        Assert.True(h.Controller.vendingMachineMenu!.ActiveSelf);
    }

    [Fact]
    public void Without_the_money_nothing_comes_out_and_the_panel_stays_open()
    {
        var (h, shop) = AtMachine();
        var p = h.Player;
        // One short of the price, the closest refusal there is.
        p.AddMoney(shop.prices[4] - 1 - p.GetMoney());
        int pickups = Catalogue.Pickups(h).Count;
        DyeTests.Tap(h, h.Find("Interface/Menus/VendingMachineMenu/Entry4/Slot"));

        Assert.Equal(shop.prices[4] - 1, p.GetMoney());
        Assert.Equal(pickups, Catalogue.Pickups(h).Count);
        Assert.True(h.Controller.vendingMachineMenu!.ActiveSelf);
        Assert.Equal(Notices.NotEnoughMoney, h.World.Registered<Notices>()!.Shown);
    }

    [Fact]
    public void A_kit_bought_is_taken_onto_the_belt_and_with_a_full_belt_it_stays_on_the_floor()
    {
        foreach (bool full in new[] { false, true })
        {
            var (h, shop) = AtMachine();
            var p = h.Player;
            p.AddMoney(shop.prices[4]);
            if (full)
            {
                for (int i = 0; i < p.GetMaxToolbelt(); i++)
                {
                    Catalogue.PutOnBelt(p, i, Catalogue.Live(h, Catalogue.FoodCan));
                }
            }

            Assert.True(shop.Buy(4, p));
            h.Step();
            var kit = Catalogue.Pickups(h).Single(d => d.item.itemId == Catalogue.MedkitSmall);
            p.Transform.Position = kit.Transform.Position;
            h.Step(5);
            // The flag stays true while the kit lies on the floor and turns false once it is
            // taken.
            Assert.Equal(full, kit.drop);
            Assert.Equal(!full, p.Toolbelt.Any(it => it.itemId == Catalogue.MedkitSmall));
        }
    }
}
