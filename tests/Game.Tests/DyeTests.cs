/*
 * Tests the dye station by running the camp without a display and comparing the player's colour,
 * money, texts, sounds and save files before and after an action. Each test loads a fresh camp, so
 * no purchase carries over to the next. The offer and purchase tests open the hair menu and tap a
 * colour entry, which brings up a second menu whose first button buys and whose second cancels.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The dye station in the real camp: the entries of the hair menu, the offer and its
/// preview, the purchase and the cancel.</summary>
public class DyeTests
{
    /// <summary>A press and its release on one interface object.</summary>
    internal static void Tap(Harness h, SceneObject target)
    {
        // Press and release each get their own frame, so the game meets the two phases one after
        // the other. The point is worked out once, so both land on the same spot even if the press
        // moves the target.
        var at = h.ScreenOf(target);
        h.Pointer(TouchPhase.Began, at);
        h.Step();
        h.Pointer(TouchPhase.Ended, at);
        h.Step();
    }

    /// <summary>Both save files as they are on disk now.</summary>
    internal static byte[][] SavedBytes(Harness h)
    {
        // A file that cannot be read counts as empty, so a file with content that appears between
        // two snapshots still shows up as a change.
        var files = h.Services.Files;
        return new[] { SaveFiles.OutfitPath(files), SaveFiles.WeaponPath(files) }
            .Select(path => files.Read(path, out var bytes).Ok ? bytes ?? Array.Empty<byte>() : Array.Empty<byte>())
            .ToArray();
    }

    internal static bool SameBytes(byte[][] a, byte[][] b) => a.Zip(b).All(pair => pair.First.AsSpan().SequenceEqual(pair.Second));

    /// <summary>
    /// Finds the entry by its Index component, not by its place among the children. Single throws
    /// if no entry or more than one carries the number.
    /// </summary>
    private static SceneObject Entry(Harness h, int index) =>
        h.Find("Interface/Menus/HairMenu/DyeSwatches").Transform.Children
            .Select(t => t.Object)
            .Single(o => o.GetComponent<Index>()!.index == index);

    [Fact]
    public void Every_entry_shows_the_colour_it_sells_and_the_price_list_matches_the_colours()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        h.Controller.hairMenu!.SetActive(true);
        h.Step();
        var entries = h.Find("Interface/Menus/HairMenu/DyeSwatches").Transform.Children.Select(t => t.Object).ToList();

        Assert.Equal(10, p.hairColors.Length);
        Assert.Equal(p.hairColors.Length, p.dyePrices.Length);
        Assert.Equal(Enumerable.Range(0, 10), entries.Select(e => e.GetComponent<Index>()!.index));
        Assert.All(entries, e => Assert.Equal(SceneNames.DyeItem, e.Name));
        Assert.All(entries, e => Assert.Equal(p.hairColors[e.GetComponent<Index>()!.index], e.GetComponent<SpriteRenderer>()!.color));
    }

    [Fact]
    public void An_offer_tints_only_the_preview_and_cancel_puts_the_worn_colour_back()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var c = h.Controller;
        c.hairMenu!.SetActive(true);
        c.preview!.SetActive(true);
        var worn = p.hair!.color;

        // The preview is switched off before the tap, so finding it active afterwards proves that
        // the offer turned it on.
        c.preview.SetActive(false);
        Tap(h, Entry(h, 3));

        Assert.Equal(3, c.dyeIndex);
        Assert.True(c.dyeMenu!.ActiveSelf);
        Assert.True(c.preview.ActiveSelf);
        Assert.Equal(p.hairColors[3], p.phair!.color);
        Assert.Equal(p.hairColors[3], p.dyeColor!.color);
        Assert.Equal(Player.FormatMoney(p.dyePrices[3]), p.dyePrice!.text);
        Assert.Equal(worn, p.hair.color);

        int sounds = h.Manager.buttonSound!.PlayCount;
        Tap(h, c.dyeMenuButtons[1]!);

        Assert.False(c.dyeMenu.ActiveSelf);
        Assert.False(c.preview.ActiveSelf);
        Assert.True(c.hairMenu.ActiveSelf);
        Assert.Equal(worn, p.phair.color);
        Assert.Equal(p.hair.sprite, p.phair.sprite);
        Assert.Equal(9, p.GetCE(0));
        Assert.Equal(sounds + 1, h.Manager.buttonSound.PlayCount);
    }

    [Fact]
    public void A_price_of_nothing_shows_no_text()
    {
        var h = new Harness().LoadCamp();
        h.Player.dyePrices[4] = 0;
        h.Player.DyeButton(4);
        Assert.Equal(string.Empty, h.Player.dyePrice!.text);
    }

    /// <summary>
    /// With colour 3, the exact price is enough and one less is refused. Colour 9 is refused with
    /// 50000 to spare: it is the colour a fresh camp already wears.
    /// </summary>
    public static TheoryData<int, int, bool> PurchaseCases() => new()
    {
        // colour, money over its price, whether it is bought
        { 3, 0, true },
        { 3, 700, true },
        { 3, -1, false },
        { 9, 50000, false },
    };

    /// <summary>Through the real buttons: a refusal still closes the menu and the preview.</summary>
    [Theory]
    [MemberData(nameof(PurchaseCases))]
    public void Buying_takes_the_price_and_changes_the_worn_colour_unless_refused(int colour, int spare, bool bought)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var c = h.Controller;
        var m = h.Manager;
        int price = p.dyePrices[colour];
        p.SetMoney(price + spare);
        c.hairMenu!.SetActive(true);
        Tap(h, Entry(h, colour));
        // Taken after the money is set and the offer is open, so a difference later can only come
        // from the buy button.
        var saved = SavedBytes(h);
        int buys = m.buySound!.PlayCount, fails = m.failSound!.PlayCount;
        var popups = p.totalMoneyTexts.Select(t => t!.text).ToList();

        Tap(h, c.dyeMenuButtons[0]!);

        Assert.False(c.dyeMenu!.ActiveSelf);
        Assert.False(c.preview!.ActiveSelf);
        Assert.Equal(bought ? spare : price + spare, p.GetMoney());
        Assert.Equal(bought ? colour : 9, p.GetCE(0));
        Assert.Equal(p.hairColors[p.GetCE(0)], p.hair!.color);
        Assert.Equal(bought ? 1 : 0, m.buySound.PlayCount - buys);
        Assert.Equal(bought ? 0 : 1, m.failSound.PlayCount - fails);
        Assert.Equal(!bought, SameBytes(saved, SavedBytes(h)));
        var files = h.Services.Files;
        var outfit = DataManager.BinaryDeserialize<ImportantData>(SaveFiles.OutfitPath(files), files);
        Assert.Equal(p.GetCE(0), Masked.FromRaw(outfit.currentEquip[0]).Plain);
        // Compares each text with its own earlier value by position. A purchase must change
        // exactly one, to the formatted price, and a refusal none.
        var changed = p.totalMoneyTexts.Select(t => t!.text).Where((text, i) => text != popups[i]).ToList();
        Assert.Equal(bought ? new[] { Player.FormatMoney(price) } : Array.Empty<string>(), changed);
    }
}
