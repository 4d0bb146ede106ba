/*
 * Tests the roulette from the paid tap to the stored result. Tests about price, timing and saving
 * go through the dialog or RouletteFunction, which charge the cost and spread the spin over
 * frames. Tests about prizes call Spin, which drains StartRoulette directly and so runs free of
 * charge and without stepping the world. Collections and Pictures give the owned markers and the
 * prize images in one shared order of twelve kinds, so a change found at a kind and id can be
 * matched to the picture shown.
 */
using System.Globalization;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The roulette in the real camp: the price of a spin, its 25 pictures, the prize or
/// the consolation, the result that stays up until the spin ends, and the odds shown.</summary>
public class RouletteTests
{
    /// <summary>A spin's display steps: 25 waits of 0.1 s, 3 frames each.</summary>
    private const int SpinFrames = Player.SpinSteps * 3;

    /// <summary>Runs a whole spin at once, outside the frame loop.</summary>
    private static void Spin(Player p)
    {
        // Only MoveNext is called, so the waits the routine yields are ignored and the whole spin
        // is over before this returns.
        var spin = p.StartRoulette();
        while (spin.MoveNext())
        {
        }
    }

    /// <summary>
    /// The index in this list is the kind used throughout the tests: 0 to 3 for hair, head, eyes
    /// and body, 4 to 11 for the weapons. The inner arrays are the survivor's own, so filling or
    /// clearing them changes what is owned. The order must stay the same as in Pictures.
    /// </summary>
    private static int[][] Collections(Player p) => new[]
    {
        p.hairCollection, p.headCollection, p.eyeCollection, p.bodyCollection,
        p.pistolCollection, p.smgCollection, p.uziCollection, p.akCollection,
        p.m16Collection, p.shotgunCollection, p.grenadeCollection, p.molotovCollection,
    };

    /// <summary>The picture each prize shows, by kind, in the order of the table.</summary>
    private static Sprite?[][] Pictures(Player p) => new[]
    {
        p.hairUIImages, p.headUIImages, p.eyeUIImages, p.bodyUIImages.Select(s => s.images[0]).ToArray(),
    }.Concat(new[]
    {
        p.pistolUIImages, p.smgUIImages, p.uziUIImages, p.akUIImages,
        p.m16UIImages, p.shotgunUIImages, p.grenadeUIImages, p.molotovUIImages,
    }.Select(sets => sets.Select(s => s.images.Length > 3 ? s.images[3] : s.images[^1]).ToArray())).ToArray();

    [Theory]
    [InlineData(10000, true)]
    [InlineData(9999, false)]
    public void A_spin_costs_exactly_ten_thousand(int money, bool spins)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var c = h.Controller;
        var m = h.Manager;
        p.SetMoney(money);
        c.rouletteDialog!.SetActive(true);
        int fails = m.failSound!.PlayCount, buys = m.buySound!.PlayCount;

        DyeTests.Tap(h, c.rouletteDialogButtons[0]!);

        Assert.False(c.rouletteDialog.ActiveSelf);
        // With 10000 the money goes to exactly 0; with 9999 it is untouched, and only the fail
        // sound plays.
        Assert.Equal(spins ? 0 : money, p.GetMoney());
        Assert.Equal(spins, c.rouletteMenu!.ActiveSelf);
        Assert.Equal(spins ? 0 : 1, m.failSound.PlayCount - fails);
        Assert.Equal(spins ? 1 : 0, m.buySound.PlayCount - buys);
        Assert.Equal(spins, p.totalMoneyTexts.Any(t => t!.text == "10000"));
    }

    /// <summary>The button opens the dialog; the result refuses to close mid-spin, and the spin
    /// stores the progress only once its prize is given.</summary>
    [Fact]
    public void The_result_stays_up_while_spinning_and_the_spin_saves_only_at_its_end()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var c = h.Controller;
        var m = h.Manager;
        p.SetMoney(25000);
        c.dressUpMenu!.SetActive(true);
        DyeTests.Tap(h, c.rouletteButton!);
        Assert.True(c.rouletteDialog!.ActiveSelf);
        int loots = m.lootSound!.PlayCount, crafts = m.craftSound!.PlayCount;

        // Taken before the spin is paid for, so the comparisons below would notice a save made at
        // the payment as well as one made during the spin.
        var saved = DyeTests.SavedBytes(h);
        DyeTests.Tap(h, c.rouletteDialogButtons[0]!);
        int fails = m.failSound!.PlayCount;
        DyeTests.Tap(h, c.rouletteMenuButtons[0]!);

        Assert.True(c.rouletteMenu!.ActiveSelf);
        Assert.False(p.rouletteEnd);
        Assert.Equal(fails + 1, m.failSound.PlayCount);
        Assert.Equal(15000, p.GetMoney());

        // The count starts at 2 for the frames the refused tap has already used of the spin. With
        // 25 steps of 3 frames the loop adds the other 73 and ends at 75.
        int frames = 2;
        for (; !p.rouletteEnd && frames < 200; frames++)
        {
            // Checked ahead of each step while the spin has not ended, so the save belonging to
            // the final frame is not mistaken for an early one.
            Assert.True(DyeTests.SameBytes(saved, DyeTests.SavedBytes(h)), "saved mid-spin");
            h.Step();
        }

        Assert.Equal(SpinFrames, frames);
        Assert.False(DyeTests.SameBytes(saved, DyeTests.SavedBytes(h)), "the prize or the consolation is saved");
        Assert.Equal(Player.SpinSteps, m.lootSound.PlayCount - loots);
        Assert.Equal(crafts + 1, m.craftSound.PlayCount);
        int buttons = m.buttonSound!.PlayCount;
        // The same button that was refused during the spin now closes the menu, with the ordinary
        // button sound.
        DyeTests.Tap(h, c.rouletteMenuButtons[0]!);
        Assert.False(c.rouletteMenu.ActiveSelf);
        Assert.Equal(buttons + 1, m.buttonSound.PlayCount);
    }

    /// <summary>Collections shorter than the pictures, read from a save or held, never make a
    /// spin index past them: every paid spin ends with a prize or the consolation.</summary>
    [Theory]
    [InlineData("read from a save")]
    [InlineData("held by the survivor")]
    public void Every_spin_over_short_collections_ends_with_a_result(string where)
    {
        var files = new MemoryUserFiles("/data");
        var prefs = new MemoryPreferences();
        var first = new Harness(preferences: prefs, files: files).LoadCamp().Player;
        if (where == "read from a save")
        {
            // Reads back the save the first camp left, shortens some collections to one entry or
            // none, and writes it to the same path, so the next camp loads arrays shorter than its
            // pictures. A 5 marks the single entry as owned.
            var outfit = DataManager.BinaryDeserialize<ImportantData>(SaveFiles.OutfitPath(files), files);
            outfit.hairCollection = new int[1];
            outfit.headCollection = new int[1];
            outfit.eyeCollection = Array.Empty<int>();
            outfit.bodyCollection = new[] { 5 };
            files.Write(SaveFiles.OutfitPath(files), DataManager.Serialize(outfit, "x"));
            var weapons = DataManager.BinaryDeserialize<WeaponData>(SaveFiles.WeaponPath(files), files);
            weapons.pistolCollection = new[] { 5 };
            weapons.molotovCollection = Array.Empty<int>();
            files.Write(SaveFiles.WeaponPath(files), DataManager.Serialize(weapons, "x"));
        }

        var h = new Harness(preferences: prefs, files: files).LoadCamp();
        var p = h.Player;
        if (where == "held by the survivor")
        {
            // Here the arrays are replaced after loading, so whatever loading does to a short
            // collection cannot help.
            p.hairCollection = new int[1];
            p.headCollection = new int[2];
            p.eyeCollection = Array.Empty<int>();
            p.molotovCollection = Array.Empty<int>();
        }

        for (int spin = 0; spin < 40; spin++)
        {
            p.SetMoney(Player.SpinCost);
            p.RouletteFunction();
            // One frame more than a spin takes. The money is set back to the cost each round, so
            // none of the 40 spins is turned down for lack of it.
            h.Step(SpinFrames + 1);
            Assert.True(p.rouletteEnd, $"spin {spin} never ended");
        }

        // Reaching the end is not enough: the world must also have recorded no failing step along
        // the way.
        Assert.Empty(h.World.FailingSteps);
    }

    /// <summary>A save made while a spin runs (the game quit or killed mid-spin) stores the money
    /// from before the spin, so the cost is never kept without its prize.</summary>
    [Fact]
    public void A_save_during_a_spin_keeps_the_money_the_spin_has_not_yet_paid_out()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        p.SetMoney(Player.SpinCost + 5);
        p.RouletteFunction();
        h.Step(10);
        p.Save();
        var files = h.Services.Files;
        // Reads the file anew at each call and turns the stored raw number back into plain money.
        int SavedMoney() => Masked.FromRaw(DataManager.BinaryDeserialize<ImportantData>(SaveFiles.OutfitPath(files), files).money).Plain;

        // The survivor holds 5 after paying 10000 out of 10005, while the file must still say
        // 10005.
        Assert.Equal(5, p.GetMoney());
        Assert.Equal(Player.SpinCost + 5, SavedMoney());

        h.Step(SpinFrames);
        Assert.True(p.rouletteEnd);
        // By now the spin has saved on its own, so both sides agree whether it ended in a prize or
        // in the consolation.
        Assert.Equal(p.GetMoney(), SavedMoney());
    }

    [Fact]
    public void A_new_prize_is_marked_and_counted_once_and_its_picture_is_the_last_one_shown()
    {
        var h = new Harness(seed: 7).LoadCamp();
        var p = h.Player;
        for (int spin = 0; spin < 40; spin++)
        {
            // The arrays have to be copied, since a spin writes its marker into them in place and
            // the comparison below would otherwise find no difference.
            var before = Collections(p).Select(a => (int[])a.Clone()).ToArray();
            var counts = Enumerable.Range(0, 4).Select(p.GetCC).ToArray();
            int money = p.GetMoney();

            Spin(p);

            // Lists each entry whose marker changed as a pair of kind and id. An empty list means
            // the prize was already owned and the consolation was paid.
            var won = Enumerable.Range(0, 12)
                .SelectMany(k => Enumerable.Range(0, before[k].Length).Where(i => before[k][i] != Collections(p)[k][i]).Select(i => (Kind: k, Id: i)))
                .ToList();
            if (won.Count == 0)
            {
                Assert.Equal(money + Player.Consolation, p.GetMoney());
                continue;
            }

            var (kind, id) = Assert.Single(won);
            Assert.InRange(Collections(p)[kind][id], 1, 9999);
            // A new prize leaves the money alone, as Spin goes past the charge.
            Assert.Equal(money, p.GetMoney());
            Assert.Same(Pictures(p)[kind][id], p.rouletteRenderer!.sprite);
            // Which of the four counters go up by one: hair raises 0 and 2, the other three outfit
            // kinds raise 1 and 2, and a weapon skin raises only 3. Winning headgear, kind 1, with
            // counts of 4, 6, 10, 2 gives 4, 7, 11, 2.
            int[] added = kind == 0 ? new[] { 1, 0, 1, 0 } : kind < 4 ? new[] { 0, 1, 1, 0 } : new[] { 0, 0, 0, 1 };
            Assert.Equal(counts.Zip(added, (a, b) => a + b), Enumerable.Range(0, 4).Select(p.GetCC));
        }
    }

    [Fact]
    public void A_prize_already_owned_pays_three_thousand_with_its_popup_and_adds_nothing()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        foreach (var collection in Collections(p))
        {
            Array.Fill(collection, 77);
        }

        p.SetMoney(0);
        var counts = Enumerable.Range(0, 4).Select(p.GetCC).ToArray();
        Spin(p);

        Assert.Equal(Player.Consolation, p.GetMoney());
        Assert.Contains(p.totalEarnMoneyTexts, t => t!.text == "3000");
        // The markers must still be 77, so winning an owned piece does not give it a new number.
        Assert.All(Collections(p), c => Assert.All(c, marker => Assert.Equal(77, marker)));
        Assert.Equal(counts, Enumerable.Range(0, 4).Select(p.GetCC));
        Assert.Contains(Pictures(p).SelectMany(x => x), s => ReferenceEquals(s, p.rouletteRenderer!.sprite));
    }

    /// <summary>Every kind comes up as a prize across seeds, fire-bottle skins included, and the
    /// pieces everybody starts with never do. Nothing is owned before each spin, so every spin
    /// marks its prize.</summary>
    [Fact]
    public void Every_bucket_can_be_won_and_the_starting_pieces_never_are()
    {
        var seen = new HashSet<int>();
        // Seeds are tried in turn until all twelve kinds have come up, with at most 5 times 1000
        // spins; a kind still missing then fails the last check.
        for (long seed = 1; seed <= 5 && seen.Count < 12; seed++)
        {
            var h = new Harness(seed: seed).LoadCamp();
            var p = h.Player;
            // Kinds authored with a single skin get a second, so each has something to win.
            p.grenadeUIImages = p.grenadeUIImages.Append(p.smgUIImages[1]).ToArray();
            p.molotovUIImages = p.molotovUIImages.Append(p.uziUIImages[1]).ToArray();
            for (int spin = 0; spin < 1000 && seen.Count < 12; spin++)
            {
                // Clearing before each spin means that the one marker found afterwards is this
                // spin's prize, and that no spin ends in the consolation.
                Array.ForEach(Collections(p), c => Array.Clear(c));
                Spin(p);

                var (kind, id) = Assert.Single(Enumerable.Range(0, 12)
                    .SelectMany(k => Enumerable.Range(0, Collections(p)[k].Length).Where(i => Collections(p)[k][i] != 0).Select(i => (Kind: k, Id: i))));
                // The id that must not be won: 2 for hair and 0 for body and the weapons. Head and
                // eye pieces have none, and -1 matches no id.
                int starting = kind == 0 ? 2 : kind is 1 or 2 ? -1 : 0;
                Assert.NotEqual(starting, id);
                seen.Add(kind);
            }
        }

        Assert.Equal(Enumerable.Range(0, 12), seen.Order());
    }

    [Fact]
    public void The_odds_shown_are_the_share_of_draws_each_bucket_gets()
    {
        var h = new Harness().LoadCamp();
        h.Controller.rouletteDialog!.SetActive(true);
        h.Step();
        var lines = h.Find("Interface/Menus/RouletteDialog/Odds").GetComponent<TextLabel>()!.text.Split('\n');

        Assert.Equal(RouletteTable.Buckets.Count, lines.Length);
        for (int b = 0; b < lines.Length; b++)
        {
            var bucket = RouletteTable.Buckets[b];
            // Counts the share by running through the draws instead of trusting the Chances
            // figure, so the label is checked against what PrizeOf really gives.
            int draws = Enumerable.Range(0, RouletteTable.Draws).Count(d => RouletteTable.PrizeOf(d) == bucket.Prize);
            Assert.Equal($"{bucket.Caption} {draws.ToString(CultureInfo.InvariantCulture)}%", lines[b]);
        }

        // The chances add up to 100, 92 for the first four buckets and 1 for each of the eight
        // others, which is why a count of draws can be shown as a percentage.
        Assert.Equal(new[] { 20, 30, 20, 22, 1, 1, 1, 1, 1, 1, 1, 1 }, RouletteTable.Buckets.Select(b => b.Chances));
        Assert.Equal(RoulettePrize.MolotovSkin, RouletteTable.PrizeOf(99));
    }
}
