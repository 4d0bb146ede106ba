/*
 * Brings about each refusal in the loaded camp and checks the words on the notice line, and for
 * most of them the fail sound as well. The table pairs a description with its words, and the
 * switch in the test turns that description into the actions that provoke the refusal, so the two
 * must use the same strings. A second test covers how the notice behaves over time: repeated words
 * leave the running popup alone, new words restart it, and the line hides by itself.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>Every refusal says what was refused, on the one line above the survivor.</summary>
public class NoticeTests
{
    private static SceneObject Line(Harness h) => h.Find("Interface/Hud/RefusalNotice/Text");

    /// <summary>
    /// Adds the negated balance, which leaves exactly 0 whatever the camp started with.
    /// </summary>
    private static void Broke(Harness h) => h.Player.AddMoney(-h.Player.GetMoney());

    /// <summary>
    /// A description with no matching case in the switch does nothing, and its row then fails
    /// because the line is still hidden.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "dye without the money", Notices.NotEnoughMoney },
        { "dye of the colour worn", Notices.AlreadyWorn },
        { "spin without the money", Notices.NotEnoughMoney },
        { "close the roulette mid-spin", Notices.StillSpinning },
        { "page back from the first page", Notices.FirstPage },
        { "page on past the last page", Notices.LastPage },
        { "a vest no better", Notices.VestNoBetter },
        { "a reward box that holds nothing", Notices.NoReward },
        { "a pistol grade no better", Notices.PistolNoBetter },
        { "a medical kit at full health", Notices.FullHealth },
        { "a gun over a full belt", Notices.BeltFull },
        { "a search that finds nothing", Notices.NothingInside },
        { "reload with a grenade held", Notices.NotAGun },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Every_refusal_puts_up_its_words(string refusal, string words)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var c = h.Controller;
        var m = h.Manager;
        Assert.False(Line(h).ActiveSelf);
        int fails = m.failSound!.PlayCount;
        // Set by the cases that skip the sound check. Their sound is left unchecked, not required
        // to be absent.
        bool silent = false;

        switch (refusal)
        {
            case "dye without the money":
                Broke(h);
                // Picks a colour that costs something and is not the one worn, since a free colour
                // needs no money and the worn one is refused with other words.
                c.dyeIndex = Enumerable.Range(0, p.dyePrices.Length).First(i => p.dyePrices[i] > 0 && i != p.GetCE(0));
                c.dyeMenu!.SetActive(true);
                DyeTests.Tap(h, c.dyeMenuButtons[0]!);
                break;
            case "dye of the colour worn":
                // Plenty of money rules out the price as the reason, leaving only the colour
                // already worn.
                p.AddMoney(1_000_000);
                c.dyeIndex = p.GetCE(0);
                c.dyeMenu!.SetActive(true);
                DyeTests.Tap(h, c.dyeMenuButtons[0]!);
                break;
            case "spin without the money":
                Broke(h);
                c.rouletteDialog!.SetActive(true);
                DyeTests.Tap(h, c.rouletteDialogButtons[0]!);
                break;
            case "close the roulette mid-spin":
                // Money for one spin lets the first tap start the roulette. The close button is
                // tapped straight after, while it is still turning.
                p.AddMoney(Player.SpinCost);
                c.rouletteDialog!.SetActive(true);
                DyeTests.Tap(h, c.rouletteDialogButtons[0]!);
                DyeTests.Tap(h, c.rouletteMenuButtons[0]!);
                break;
            case "page back from the first page":
                c.hairMenu!.SetActive(true);
                DyeTests.Tap(h, h.Find("Interface/Menus/HairMenu/PreviousButton"));
                break;
            case "page on past the last page":
                c.weaponSkinMenu!.SetActive(true);
                DyeTests.Tap(h, h.Find("Interface/Menus/WeaponSkinMenu/NextButton"));
                break;
            case "a vest no better":
                p.PutOnArmor(0, null);
                break;
            case "a reward box that holds nothing":
                m.StageReward();
                // The first choice is made with the box as it was staged. Only then is entry 0
                // emptied, so the second choice meets the null.
                m.ChooseReward(0);
                m.rewardIds[0] = null;
                m.ChooseReward(0);
                break;
            case "a pistol grade no better":
                m.StageReward();
                m.ChooseReward(0);
                // The box is given a template of the Base kind, and stat 0 of the survivor's own
                // pistol is raised to 1,000 so that the one offered cannot beat it.
                m.rewardIds[0] = m.rewardT1.First(t => ItemKinds.Is(t!.GetComponent<DropItem>()!.item, ItemKinds.Base));
                p.baseWeapon.SetStat(0, 1_000);
                m.ChooseReward(0);
                break;
            case "a medical kit at full health":
                silent = true;
                // The camp starts the survivor unhurt, so the kit is used at once, before anything
                // can lower his health.
                Catalogue.PutOnBelt(p, 0, Catalogue.Live(h, Catalogue.MedkitSmall));
                p.UseItem(0);
                break;
            case "a gun over a full belt":
                silent = true;
                // Filling each slot up to the current belt size leaves the dropped gun nowhere to
                // go. The steps after the drop let the survivor come upon it.
                for (int i = 0; i < p.GetMaxToolbelt(); i++)
                {
                    Catalogue.PutOnBelt(p, i, Catalogue.Live(h, Catalogue.FoodCan));
                }

                Catalogue.DropAtSurvivor(h, Catalogue.Ak);
                h.Step(3);
                break;
            case "a search that finds nothing":
                silent = true;
                // A bare crate with nothing in it, made searchable and set as the current loot
                // object by hand, so the survivor need not walk up to it.
                var crate = h.World.CreateObject("Crate");
                crate.Transform.Position = p.Transform.Position + new Vector3(3f, 0f, 0f);
                var o = crate.AddComponent<ObjectBase>();
                o.searchable = true;
                p.currentLootObject = crate;
                p.SearchButton();
                // The search takes several frames, so the loop waits for the crate to be marked
                // empty, for at most 90. The assertion after it tells a search that never ended
                // from a missing notice.
                for (int i = 0; i < 90 && !o.empty; i++)
                {
                    h.Step();
                }

                Assert.True(o.empty);
                break;
            case "reload with a grenade held":
                // Using the belt item puts the grenade in hand, which the reload button then
                // refuses.
                Catalogue.PutOnBelt(p, 0, Catalogue.Live(h, Catalogue.Grenade));
                p.UseItem(0);
                DyeTests.Tap(h, c.reloadButton!);
                break;
        }

        h.Step();
        Assert.True(Line(h).ActiveSelf, refusal);
        Assert.Equal(words, h.Find("Interface/Hud/RefusalNotice/Text").GetComponent<TextLabel>()!.text);
        if (!silent)
        {
            Assert.True(m.failSound.PlayCount > fails, refusal);
        }
    }

    [Fact]
    public void A_refusal_met_on_every_step_of_a_touch_pops_once_and_the_line_goes_away()
    {
        var h = new Harness().LoadCamp();
        var notices = h.World.Registered<Notices>()!;
        var popup = h.Find("Interface/Hud/RefusalNotice").GetComponent<Animator>()!;
        notices.Show(Notices.BeltFull);
        h.Step(10);
        var time = popup.StateTime;
        notices.Show(Notices.BeltFull);
        // No frame runs between the two readings, so the time could differ only if the repeated
        // call had restarted the animation.
        Assert.Equal(time, popup.StateTime);

        notices.Show(Notices.NothingInside);
        // Different words do restart it, so its time falls below the one read after ten frames.
        Assert.True(popup.StateTime < time);
        // Stops as soon as the line hides. If it is still showing after 120 frames, the assertion
        // below fails.
        for (int i = 0; i < 120 && Line(h).ActiveSelf; i++)
        {
            h.Step();
        }

        Assert.False(Line(h).ActiveSelf);
    }
}
