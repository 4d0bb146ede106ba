/*
 * Checks weapon skins: the menu entry each one gets, what choosing one repaints, and the
 * achievements for owning many. Entry, Tap and Camp come from OutfitTests through the static
 * import. GetCW gives the skin in use for a kind, weaponCount the number of entries placed, and
 * GetCC(3) the stored count of skins. A kind's number also fixes where its mark stands among the
 * menu's children, so the order of kinds matters throughout.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;
using static OutpostZ.Game.Tests.OutfitTests;

namespace OutpostZ.Game.Tests;

public class SkinTests
{
    /// <summary>
    /// Names each sprite after its set and slot, so a test can tell by name where a picture came
    /// from: "pistol1_2" is slot 2 of pistol skin 1.
    /// </summary>
    private static Images Set(string name, int sprites) =>
        new() { images = Enumerable.Range(0, sprites).Select(i => new Sprite($"{name}_{i}", 1, 1, Vector2.Zero)).ToArray() };

    [Fact]
    public void Every_kind_gets_its_entry_in_menu_order_with_its_mark_below_the_skin_in_use()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var menu = h.Controller.weaponSkinMenu!;
        int first = p.weaponCount;
        // Has to stay in the order of the kind numbers, because the loop below uses one k for the
        // name, the kind and the mark.
        var adds = new Action<int>[] { p.AddPistol, p.AddSmg, p.AddUzi, p.AddAk, p.AddM16, p.AddShotgun, p.AddGrenade, p.AddMolotov };
        // Puts another AK skin in use before skin 0 is added, which makes the AK the one kind
        // whose mark must not move to its new entry.
        p.SetCW(Player.AkKind, 1);
        foreach (var add in adds)
        {
            add(0);
        }

        var names = new[] { "PistolItem", "SmgItem", "UziItem", "AkItem", "M16Item", "ShotgunItem", "GrenadeItem", "MolotovItem" };
        for (int k = 0; k < 8; k++)
        {
            var entry = Entry(menu, first + k);
            Assert.Equal(names[k], entry.Name);
            // Index holds the skin's number within its kind, not the entry's place in the menu, so
            // all eight have 0.
            Assert.Equal(0, entry.GetComponent<Index>()!.index);
            Assert.Same(p.SkinKind(k).Icons[0].images[0], entry.Transform.GetChild(0).Object.GetComponent<SpriteRenderer>()!.sprite);
            if (k != Player.AkKind)
            {
                Assert.Equal(entry.Transform.Position + Player.okOffsetVector, menu.Transform.GetChild(k + 1).Position);
            }
        }

        // The AK's skin in use is not this one, so its mark stays below the entry the load placed.
        Assert.Equal(Entry(menu, Player.AkKind).Transform.Position + Player.okOffsetVector, menu.Transform.GetChild(Player.AkKind + 1).Position);

        // The cells fit three columns 2.25 apart, rows 1 apart and twelve entries to a page, with
        // the next page 11 to the right. Entry 7 is row 2, column 1, at (0, -0.75). Entry 12 opens
        // the second page at x = -2.25 + 11 = 8.75.
        var cells = new Dictionary<int, Vector2> { [0] = new(-2.25f, 1.25f), [3] = new(-2.25f, 0.25f), [7] = new(0f, -0.75f), [12] = new(8.75f, 1.25f) };
        foreach (var (n, cell) in cells)
        {
            var at = Entry(menu, n).Transform.Position;
            Assert.Equal(cell, new Vector2(at.X, at.Y));
        }

        // The eight the load placed and the eight added here, each counted once.
        Assert.Equal(16, p.weaponCount);
        Assert.Equal(16, p.GetCC(3));
    }

    [Fact]
    public void A_skin_paints_the_base_weapon_and_the_pickups_of_its_kind_and_puts_the_base_weapon_in_hand()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var menu = h.Controller.weaponSkinMenu!;
        menu.SetActive(true);
        p.pistolImages = new[] { Set("pistol0", 4), Set("pistol1", 4) };
        p.pistolUIImages = new[] { Set("uipistol0", 4), Set("uipistol1", 4) };
        p.smgImages = new[] { Set("smg0", 2), Set("smg1", 2) };
        p.smgUIImages = new[] { Set("uismg0", 4), Set("uismg1", 4) };
        // Kept for later: pistols[0] must keep its pictures, since slot 0 of a pistol skin goes to
        // the base weapon instead.
        var basePickup = (p.pistols[0]!.item.image, p.pistols[0]!.item.uiUIImage);
        p.AddPistol(1);
        var pistolEntry = Entry(menu, p.weaponCount - 1);
        p.AddSmg(1);
        var smgEntry = Entry(menu, p.weaponCount - 1);
        // Something other than the base weapon is in hand, so the later check proves that a change
        // of skin swaps it back.
        p.weapon = new Item { kind = ItemKinds.Automatic };
        int equips = h.Manager.equipSound!.PlayCount;

        Tap(h, pistolEntry);
        Tap(h, smgEntry);

        Assert.Equal((1, 1), (p.GetCW(Player.PistolKind), p.GetCW(Player.SmgKind)));
        Assert.Same(p.baseWeapon, p.weapon);
        Assert.Equal("pistol1_0", p.baseWeapon.image!.Name);
        Assert.Equal("uipistol1_0", p.baseWeapon.uiUIImage!.Name);
        Assert.Equal("pistol1_0", p.weaponRender!.sprite!.Name);
        Assert.Equal(basePickup, (p.pistols[0]!.item.image, p.pistols[0]!.item.uiUIImage));
        Assert.Equal(new[] { "pistol1_1", "pistol1_2", "pistol1_3" }, p.pistols.Skip(1).Select(t => t!.item.image!.Name));
        // The SMGs have no base weapon among them, so painting starts at their first pickup with
        // slot 0.
        Assert.Equal(new[] { "uismg1_0", "uismg1_1" }, p.smgs.Select(t => t!.item.uiUIImage!.Name));
        Assert.Equal(equips + 2, h.Manager.equipSound.PlayCount);
        Assert.Equal(smgEntry.Transform.Position + Player.okOffsetVector, menu.Transform.GetChild(Player.SmgKind + 1).Position);

        // A pickup dropped from now on wears the skin, on the floor and in its record.
        var pickup = h.World.Clone(p.smgs[1]!, Vector3.Zero);
        Assert.Equal("smg1_1", pickup.item.image!.Name);
        Assert.Equal("smg1_1", pickup.Object.GetComponent<SpriteRenderer>()!.sprite!.Name);

        // Any kind's change, a throwable's too, hands the base weapon back.
        p.weapon = new Item { kind = ItemKinds.Automatic };
        p.ChangeGrenade(0, null);
        Assert.Same(p.baseWeapon, p.weapon);
    }

    [Fact]
    public void A_throwable_draws_each_pair_of_its_models_with_one_world_sprite()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        p.grenades = Enumerable.Range(0, 3).Select(i => h.World.CreateObject($"Grenade{i}").AddComponent<DropItem>()).ToArray();
        // Two world sprites are enough for three models because model i takes sprite i / 2, giving
        // 0, 0, 1. The interface pictures are not shared: model i takes picture i.
        p.grenadeImages = new[] { Set("grenade", 2) };
        p.grenadeUIImages = new[] { Set("uigrenade", 4) };

        p.ChangeWeaponSkin();

        Assert.Equal(new[] { "grenade_0", "grenade_0", "grenade_1" }, p.grenades.Select(t => t!.item.image!.Name));
        Assert.Equal(new[] { "uigrenade_0", "uigrenade_1", "uigrenade_2" }, p.grenades.Select(t => t!.item.uiUIImage!.Name));
    }

    /// <summary>
    /// The tiers lie at 10, 15 and 20 skins, counted after the addition: 9 + 1 reaches the first,
    /// while 8 + 1 falls short. Past the last tier, 40 + 1 still reports that one again.
    /// </summary>
    public static TheoryData<BuildProfile, int, string?> AchievementCases() => new()
    {
        // build, skins before the addition, what it reports
        { BuildProfile.Phone, 8, null },
        { BuildProfile.Phone, 9, "achievement_28" },
        { BuildProfile.Phone, 14, "achievement_29" },
        { BuildProfile.Phone, 19, "achievement_30" },
        { BuildProfile.Phone, 40, "achievement_30" },
        { BuildProfile.Desktop, 19, null },
    };

    [Theory]
    [MemberData(nameof(AchievementCases))]
    public void Adding_a_skin_reports_the_highest_tier_reached(BuildProfile build, int before, string? expected)
    {
        var p = Camp(build, out var world);
        var reports = ((LocalGameServices)world.Services.GameServices).Reports;
        p.SetCC(3, before);
        // Whatever was reported before the addition is skipped, so only the reports it causes are
        // compared.
        int count = reports.Count;

        p.AddUzi(0);

        var wanted = expected == null ? Array.Empty<string>() : new[] { $"achievement {ServiceIds.Get(world.Services.Settings, expected)} 100" };
        Assert.Equal(wanted, reports.Skip(count));
        Assert.Equal(before + 1, p.GetCC(3));
    }
}
