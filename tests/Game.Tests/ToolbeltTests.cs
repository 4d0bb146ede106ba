/*
 * Checks how the player's belt of slots behaves in the loaded camp, first through direct calls on
 * the player and then through pointer taps, drags and keys. A case builds a fresh Harness, puts
 * live catalogue items into slots, acts, and compares three views of the result: the item in the
 * slot, the icon drawn for it, and the weapon in hand or the pickups on the ground. Input is read
 * frame by frame, so a pointer or key event is followed by a Step before anything is asserted. A
 * second class covers the opened belt fading over the survivor.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class ToolbeltTests
{
    /// <summary>
    /// Stat indexes of a gun: index 3 holds the rounds in its magazine and index 0 its wear. Their
    /// meaning depends on the kind of item, as a vest keeps its armour rate at index 0.
    /// </summary>
    private const int Loaded = 3;
    private const int Durability = 0;

    private static SceneObject SlotIcon(Harness h, int slot) => h.Find($"Interface/Hud/Toolbelt/Slots/Slot{slot}/ToolbeltItem");

    private static SceneObject WeaponIcon(Harness h) => h.Find("Interface/Hud/Weapon/WeaponSlot/WeaponItem");

    /// <summary>
    /// Empties the magazine before asking for the reload and asserts that the reload really began,
    /// so a later check that it was stopped can't pass by accident. It works on the base weapon, so
    /// call it while that is still in hand.
    /// </summary>
    private static void StartReload(Player p)
    {
        p.baseWeapon.SetStat(Loaded, 0);
        Assert.True(p.ReloadButtonPressed());
        Assert.True(p.reloadState);
    }

    [Fact]
    public void Taking_a_weapon_from_the_belt_exchanges_it_with_the_one_in_hand()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var ak = Catalogue.Live(h, Catalogue.Ak);
        var grenade = Catalogue.Live(h, Catalogue.Grenade);
        Catalogue.PutOnBelt(p, 2, ak);
        Catalogue.PutOnBelt(p, 4, grenade);
        p.AddAmmo(StaticVariable.BulletType._7_62mm, 45);

        // From the base weapon the slot is left free: the base weapon never goes on the belt.
        p.UseItem(2);
        Assert.Same(ak, p.weapon);
        // A free slot is not null: it holds an item whose id is 0, while its icon has a null
        // sprite.
        Assert.Equal(0, p.Toolbelt[2].itemId);
        Assert.Null(p.ToolbeltUI[2]!.sprite);
        Assert.Same(ak.uiUIImage, p.uiWeaponImage!.sprite);
        // The labels read 30 rounds loaded, 400 durability and the 45 spare rounds added above.
        Assert.Equal(("30", "400", "45"), (p.ammoText!.text, p.durabilityText!.text, p.haveAmmoText!.text));
        Assert.Equal(3, p.controller!.weaponIndex);

        // Holding a gun, a throwable changes places with it.
        p.UseItem(4);
        Assert.Same(grenade, p.weapon);
        Assert.Same(ak, p.Toolbelt[4]);
        Assert.Same(ak.uiUIImage, p.ToolbeltUI[4]!.sprite);
        // A throwable shows only its count of 3. It has no wear and no spare rounds, so those
        // labels must be emptied, or the gun's 400 and 45 would linger.
        Assert.Equal(("3", "", ""), (p.ammoText.text, p.durabilityText.text, p.haveAmmoText.text));
        Assert.Null(p.ammoImage!.sprite);
        Assert.Equal(5, p.controller.weaponIndex);

        // A free slot takes the weapon in hand and gives back the base weapon.
        p.UseItem(0);
        Assert.Same(grenade, p.Toolbelt[0]);
        Assert.Same(grenade.uiUIImage, p.ToolbeltUI[0]!.sprite);
        Assert.Same(p.baseWeapon, p.weapon);
        Assert.Equal(0, p.controller.weaponIndex);
    }

    /// <summary>
    /// The two rows share the reload check, because a refused kit must stop the reload just as a
    /// used one does. At 60 health the kit leaves its slot and 40 points wait in the heal pool; at
    /// 100 it stays with its icon and the pool stays at 0.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(100, false)]
    public void A_medical_kit_heals_only_the_hurt_and_any_use_stops_a_reload(int hp, bool used)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var kit = Catalogue.Live(h, Catalogue.MedkitSmall);
        Catalogue.PutOnBelt(p, 1, kit);
        p.SetHp(hp);
        StartReload(p);
        // Play counts only ever grow during a run, so the sound is judged by its difference from
        // this reading.
        int heals = h.Manager.healSound!.PlayCount;

        p.UseItem(1);

        Assert.False(p.reloadState);
        Assert.Equal(Vector3.Zero, p.reloadObject!.LocalScale);
        // The same value that resuming after death leaves in the delay, as VitalsTests checks.
        Assert.Equal(-131413, p.attackDelay);
        Assert.Equal(used ? 40 : 0, p.GetRemainHeal());
        Assert.Equal(used ? 0 : Catalogue.MedkitSmall, p.Toolbelt[1].itemId);
        Assert.Equal(used ? null : kit.uiUIImage, p.ToolbeltUI[1]!.sprite);
        Assert.Equal(used ? 1 : 0, h.Manager.healSound.PlayCount - heals);

        // The reload never finishes: the magazine stays empty.
        h.Step(45);
        Assert.Equal(0, p.baseWeapon.GetStat(Loaded));
    }

    /// <summary>A vest on the belt goes on the way a reward's does: only when it beats what he
    /// wears, freeing its slot; otherwise the fail sound, and it stays.</summary>
    [Theory]
    [InlineData(0, Catalogue.Armor, true)]       // 15 over nothing
    [InlineData(15, Catalogue.Armor, false)]     // the same again
    [InlineData(30, Catalogue.Armor, false)]     // worse than worn
    [InlineData(15, Catalogue.Armor + 2, true)]  // 50 over 15
    public void A_vest_on_the_belt_is_worn_when_it_beats_what_he_has_on(int worn, int vestId, bool taken)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var m = h.Manager;
        var vest = Catalogue.Live(h, vestId);
        Catalogue.PutOnBelt(p, 3, vest);
        p.SetArmorRate(worn);
        // Kept from before the use, since a refused vest must leave the worn icon untouched.
        var icon = p.armorIcon!.sprite;
        int equips = m.equipSound!.PlayCount, fails = m.failSound!.PlayCount;

        p.UseItem(3);

        // The new rate replaces the old one and is not added to it: a 50 vest over 15 gives 50,
        // and a 15 vest over 15 is refused, so a tie does not count as better.
        Assert.Equal(taken ? vest.GetStat(0) : worn, p.GetArmorRate());
        Assert.Same(taken ? vest.image : icon, p.armorIcon.sprite);
        Assert.Equal(taken ? 0 : vestId, p.Toolbelt[3].itemId);
        Assert.Same(taken ? null : vest.uiUIImage, p.ToolbeltUI[3]!.sprite);
        Assert.Equal((taken ? 1 : 0, taken ? 0 : 1), (m.equipSound.PlayCount - equips, m.failSound.PlayCount - fails));
        h.Step();
        // The armour display is read after a step and must be shown when the rate is above zero.
        // The rows end at 15, 15, 30 and 50, so it is expected in each of them.
        Assert.Equal(p.GetArmorRate() > 0, h.Find("Interface/Hud/Health/Armor").ActiveSelf);
    }

    /// <summary>
    /// The aim's rotation picks the side: at 0 the gun lands one unit toward positive X from the
    /// survivor, at 90 one unit toward negative X.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, -1f)]
    public void Dropping_a_gun_from_the_belt_returns_its_rounds_and_lays_the_same_gun_aside(float aim, float side)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var ak = Catalogue.Live(h, Catalogue.Ak);
        // Wears the rifle from 400 to 393, so the pickup can be told from a newly made one.
        ak.AddStat(Durability, -7);
        Catalogue.PutOnBelt(p, 3, ak);
        p.aim!.LocalRotation = aim;
        var at = p.Transform.Position;

        p.DropItem(3);

        Assert.Equal(30, p.GetAmmo(StaticVariable.BulletType._7_62mm));
        // The base weapon is in hand, and its label stays at "+" although 30 rifle rounds have
        // just gone into the reserve.
        Assert.Equal("+", p.haveAmmoText!.text);
        Assert.Equal(0, p.Toolbelt[3].itemId);
        Assert.Null(p.ToolbeltUI[3]!.sprite);
        var pickup = Assert.Single(Catalogue.Pickups(h));
        Assert.Same(ak, pickup.item);
        // The 30 loaded rounds moved to the reserve, so the gun must lie there empty; otherwise
        // dropping and looting it again would multiply ammunition. Its wear is kept.
        Assert.Equal((0, 393), (ak.GetStat(Loaded), ak.GetStat(Durability)));
        Assert.Equal(at.X + side, pickup.Transform.Position.X, 3);

        // A free slot has nothing to drop.
        int crafts = h.Manager.craftSound!.PlayCount;
        p.DropItem(3);
        Assert.Single(Catalogue.Pickups(h));
        Assert.Equal(crafts, h.Manager.craftSound.PlayCount);
    }

    [Fact]
    public void Swapping_exchanges_two_slots_and_their_icons_a_free_one_too()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var ak = Catalogue.Live(h, Catalogue.Ak);
        Catalogue.PutOnBelt(p, 0, ak);
        // The free slot's own item object is remembered, because the swap moves it to the other
        // slot instead of making a new one.
        var free = p.Toolbelt[5];

        p.SwapItem(0, 5);

        Assert.Same(ak, p.Toolbelt[5]);
        Assert.Same(free, p.Toolbelt[0]);
        Assert.Same(ak.uiUIImage, p.ToolbeltUI[5]!.sprite);
        Assert.Null(p.ToolbeltUI[0]!.sprite);
        Assert.Equal(1, h.Manager.swapSound!.PlayCount);
    }

    [Fact]
    public void The_belt_grows_to_21_slots_and_no_further()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        // The list takes in the inactive slots too, so growth shows as a rising count of active
        // ones: 7 at first, then 14, then 21.
        var slots = p.ToolbeltObject!.Children.Select(t => t.Object).ToList();
        Assert.Equal(7, slots.Count(s => s.ActiveSelf));

        p.AddMaxToolbelt(7);
        Assert.Equal(14, slots.Count(s => s.ActiveSelf));
        // 14 plus 100 would be 114; the size stops at 21.
        p.AddMaxToolbelt(100);
        Assert.Equal(21, p.GetMaxToolbelt());
        Assert.Equal(21, slots.Count(s => s.ActiveSelf));

        // Every one of them holds what is looted, and the next pickup finds the belt full.
        for (int i = 0; i < 22; i++)
        {
            // One grenade more than the 21 slots can hold, each given two steps to be picked up
            // before the next. The last one is the single pickup left on the ground.
            Catalogue.DropAtSurvivor(h, Catalogue.Grenade);
            h.Step(2);
        }

        Assert.All(p.Toolbelt.Take(21), it => Assert.Equal(Catalogue.Grenade, it.itemId));
        Assert.All(p.ToolbeltUI, icon => Assert.NotNull(icon!.sprite));
        Assert.Single(Catalogue.Pickups(h));
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void A_tap_on_a_slot_uses_it_and_a_tap_on_the_held_weapon_puts_it_back(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        var p = h.Player;
        var ak = Catalogue.Live(h, Catalogue.Ak);
        Catalogue.PutOnBelt(p, 1, ak);

        Tap(h, SlotIcon(h, 1));
        Assert.Same(ak, p.weapon);
        // A press picks the icon up even when it turns out to be a tap, so the icon must be back
        // at its resting place afterwards.
        Assert.Equal(Vector3.Zero, SlotIcon(h, 1).Transform.LocalPosition);

        Tap(h, WeaponIcon(h));
        Assert.Same(p.baseWeapon, p.weapon);
        // The rifle came from slot 1 but goes back to slot 0, the first free one.
        Assert.Same(ak, p.Toolbelt[0]);
        Assert.Equal(Vector3.Zero, WeaponIcon(h).Transform.LocalPosition);
        Assert.False(h.Controller.itemPick);
    }

    /// <summary>Drags as a player makes them: from an icon, through points, let go at the last.</summary>
    public static TheoryData<BuildProfile, string> Drags()
    {
        // Five drags under two build profiles give ten cases.
        var data = new TheoryData<BuildProfile, string>();
        foreach (var profile in new[] { BuildProfile.Desktop, BuildProfile.Phone })
        {
            foreach (var drag in new[] { "slot onto slot", "slot off the belt", "slot out and back", "slot onto the weapon", "weapon off" })
            {
                data.Add(profile, drag);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Drags))]
    public void Dragging_an_icon_swaps_drops_or_comes_back(BuildProfile profile, string drag)
    {
        var h = new Harness(profile).LoadCamp();
        var p = h.Player;
        var ak = Catalogue.Live(h, Catalogue.Ak);
        var pistol = Catalogue.Live(h, Catalogue.Pistol);
        Catalogue.PutOnBelt(p, 0, ak);
        // Set directly, without going through the belt, so the rifle stays in slot 0 and both a
        // held gun and a belt gun are there to drag.
        p.weapon = pistol;
        // A screen point clear of the belt and of the weapon slot, where letting go counts as
        // dropping.
        var middle = new Vector2(640f, 250f);
        // Picks the icon to grab and the points to pass. The way out and back ends 4 units beside
        // the slot's centre, so coming home does not need an exact hit.
        var (from, path) = drag switch
        {
            "slot onto slot" => (SlotIcon(h, 0), new[] { h.ScreenOf(SlotIcon(h, 2)) }),
            "slot off the belt" => (SlotIcon(h, 0), new[] { middle }),
            "slot out and back" => (SlotIcon(h, 0), new[] { middle, h.ScreenOf(SlotIcon(h, 0)) + new Vector2(4f, 0f) }),
            "slot onto the weapon" => (SlotIcon(h, 0), new[] { h.ScreenOf(WeaponIcon(h)) }),
            _ => (WeaponIcon(h), new[] { middle }),
        };

        // Each phase gets a frame of its own, so that the press, every move and the release are
        // seen one after the other.
        h.Pointer(TouchPhase.Began, h.ScreenOf(from));
        h.Step();
        foreach (var point in path)
        {
            h.Pointer(TouchPhase.Moved, point);
            h.Step();
        }

        // The release happens at the last point of the path, and that point alone decides what the
        // drag does.
        h.Pointer(TouchPhase.Ended, path[^1]);
        h.Step();

        var onGround = Catalogue.Pickups(h).Select(d => d.item).ToList();
        var belt = (p.Toolbelt[0].itemId, p.Toolbelt[2].itemId);
        switch (drag)
        {
            case "slot onto slot":
                Assert.Equal((0, Catalogue.Ak), belt);
                Assert.Same(ak.uiUIImage, p.ToolbeltUI[2]!.sprite);
                Assert.Empty(onGround);
                break;
            case "slot off the belt":
            // The weapon slot is no target for a belt icon: the rifle falls to the ground as if
            // let go in the open, and the pistol stays in hand.
            case "slot onto the weapon":
                Assert.Equal((0, 0), belt);
                Assert.Equal(new[] { ak }, onGround);
                Assert.Same(pistol, p.weapon);
                break;
            case "slot out and back":
                Assert.Equal((Catalogue.Ak, 0), belt);
                Assert.Empty(onGround);
                Assert.Same(pistol, p.weapon);
                break;
            // Dragging the held weapon off drops the pistol and puts the base weapon in hand. The
            // rifle in slot 0 is not drawn to replace it.
            default:
                Assert.Equal(new[] { pistol }, onGround);
                Assert.Same(p.baseWeapon, p.weapon);
                Assert.Same(ak, p.Toolbelt[0]);
                break;
        }

        // Whatever the outcome, the icon returns to its place and the controller forgets the drag;
        // anything left set here would leak into the next touch.
        Assert.Equal(Vector3.Zero, from.Transform.LocalPosition);
        Assert.False(h.Controller.itemPick);
        Assert.False(h.Controller.drop);
        Assert.Equal(-1, h.Controller.itemTouch);
    }

    [Fact]
    public void The_panel_opens_widens_within_its_three_steps_and_its_size_buttons_wait_for_it()
    {
        var h = new Harness().LoadCamp();
        var c = h.Controller;
        var panel = c.toolbeltAnimator!;
        var sound = h.Manager.buttonSound!;
        var plus = c.toolbeltPlus!;
        var minus = c.toolbeltMinus!;

        int before = sound.PlayCount;
        // While the panel is closed its plus button must be dead: no opening, no change of size
        // and no click sound.
        Tap(h, plus.Transform.Position);
        Assert.Equal((false, 0, before), (panel.GetBool("State"), panel.GetInteger("Value"), sound.PlayCount));

        Tap(h, c.toolbeltButton!);
        Assert.True(panel.GetBool("State"));
        var steps = new List<int>();
        foreach (var button in new[] { plus, plus, plus, minus, minus, minus })
        {
            Tap(h, button);
            steps.Add(panel.GetInteger("Value"));
        }

        // The size stays within 0 and 2, so the third plus leaves it at 2 and the third minus at
        // 0.
        Assert.Equal(new[] { 1, 2, 2, 1, 0, 0 }, steps);
        // Seven clicks: one for opening and six for the size buttons. The two presses at the
        // limits sound as well.
        Assert.Equal(before + 7, sound.PlayCount);

        // Widened, the panel brings up the next rows of the belt.
        Tap(h, plus);
        h.Step();
        var row0 = SlotIcon(h, 0).Transform.Position.Y;
        Tap(h, plus);
        h.Step();
        // Going from size 1 to size 2 lifts the first row by 1.05 units, which makes room beneath
        // it.
        Assert.Equal(row0 + 1.05f, SlotIcon(h, 0).Transform.Position.Y, 3);

        Tap(h, c.toolbeltButton!);
        h.Step();
        Assert.False(panel.GetBool("State"));
        Assert.False(plus.ActiveInHierarchy);
    }

    /// <summary>
    /// Worked through for "A-B----": the first press takes A and frees slot 0; the second takes B
    /// and leaves A in slot 2; the third finds no weapon further along, so B goes to free slot 0
    /// and the base weapon is drawn; the fourth takes B again. Food is passed over, as in
    /// "T-f-A--". In "fffffAB" no slot is free for B at the third press, so it changes places with
    /// A and the base weapon does not come up.
    /// </summary>
    public static TheoryData<string, int, string> Switches() => new()
    {
        // belt (first seven slots: A, B guns, T throwable, f food, - free), presses, what is held after each
        { "A-B----", 4, "A B base B" },
        { "-------", 2, "base base" },
        { "fffffAB", 3, "A B A" },
        { "T-f-A--", 3, "T A base" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void The_switch_walks_the_weapons_of_the_first_seven_slots(string belt, int presses, string held)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        // Turns the held item back into its letter, so that the presses can be compared with the
        // row as one string.
        var names = new Dictionary<Item, string> { [p.baseWeapon] = "base" };
        for (int i = 0; i < belt.Length; i++)
        {
            // A dash gives null, and that slot is left free.
            int? id = belt[i] switch { 'A' => Catalogue.Ak, 'B' => Catalogue.Pistol, 'T' => Catalogue.Grenade, 'f' => Catalogue.FoodCan, _ => null };
            if (id is { } known)
            {
                var item = Catalogue.Live(h, known);
                names[item] = belt[i].ToString();
                Catalogue.PutOnBelt(p, i, item);
            }
        }

        StartReload(p);
        var seen = new List<string>();
        for (int n = 0; n < presses; n++)
        {
            Tap(h, h.Controller.switchButton!);
            seen.Add(names[p.weapon!]);

            // A slot freed by taking its gun is filled again by looting, as in "fffffAB".
            if (belt.StartsWith("fffff", StringComparison.Ordinal) && p.Toolbelt[5].itemId == 0)
            {
                Catalogue.PutOnBelt(p, 5, Catalogue.Live(h, Catalogue.FoodCan));
            }
        }

        Assert.Equal(held, string.Join(" ", seen));
        // The reload ends in every row, even with an empty belt, where the base weapon never
        // leaves the hand.
        Assert.False(p.reloadState);
    }

    /// <summary>
    /// On the phone profile the same key must do nothing, so the base weapon stays in hand.
    /// </summary>
    [Theory]
    [InlineData(BuildProfile.Desktop, true)]
    [InlineData(BuildProfile.Phone, false)]
    public void Number_keys_use_the_first_seven_slots_on_the_desktop(BuildProfile profile, bool used)
    {
        var h = new Harness(profile).LoadCamp();
        var p = h.Player;
        var ak = Catalogue.Live(h, Catalogue.Ak);
        var grenade = Catalogue.Live(h, Catalogue.Grenade);
        Catalogue.PutOnBelt(p, 6, ak);

        // The eighth slot has no key: 7 is the seventh slot.
        Catalogue.PutOnBelt(p, 7, grenade);

        h.Input.Key(Key.D7, true);
        h.Step();
        // A key number read as a slot index without subtracting one would bring up the grenade
        // instead of the rifle.
        Assert.Same(used ? ak : p.baseWeapon, p.weapon);

        // Letting go must not use the slot again: slot 6 is free by now, so a second use would put
        // the rifle back and draw the base weapon.
        h.Input.Key(Key.D7, false);
        h.Step();
        Assert.Same(used ? ak : p.baseWeapon, p.weapon);
    }

    private static void Tap(Harness h, SceneObject target) => Tap(h, target.Transform.Position);

    /// <summary>
    /// Turns a world position into screen coordinates, then presses and releases at the same point
    /// with a step after each, so the press is handled before the release arrives.
    /// </summary>
    private static void Tap(Harness h, Vector3 at)
    {
        var screen = h.Screen(at);
        h.Pointer(TouchPhase.Began, screen);
        h.Step();
        h.Pointer(TouchPhase.Ended, screen);
        h.Step();
    }
}

/// <summary>The belt opened wide reaches up over the bottom of the view, where the camera leaves
/// a survivor standing at the bottom wall: he stays in sight through it.</summary>
public class ToolbeltSeeThroughTests
{
    [Fact]
    public void The_open_belt_fades_while_the_survivor_is_behind_it_and_comes_back_when_he_leaves()
    {
        var h = new Harness().LoadCamp();
        var plate = h.Find("Interface/Hud/Toolbelt/Plate").GetComponent<SpriteRenderer>()!;
        var label = h.Find("Interface/Hud/Toolbelt/Slots/Slot0/Key").GetComponent<TextLabel>()!;
        // Both colours are read before anything moves, as the reference for the fade and for the
        // full return.
        var plateColour = plate.color;
        byte plateAlpha = plate.color.A, labelAlpha = label.color.A;

        // Holding the key for 150 frames brings the survivor down to the bottom wall. With the
        // belt still closed, standing there must fade nothing.
        h.Input.Key(Key.S, true);
        h.Step(150);
        h.Input.Key(Key.S, false);
        h.Step(30);
        Assert.Equal((plateAlpha, labelAlpha), (plate.color.A, label.color.A));

        var belt = h.Controller.toolbeltAnimator!;
        // Opens the panel to its widest size through the animator itself, so no button is
        // involved.
        belt.SetBool("State", true);
        belt.SetInteger("Value", 2);
        h.Step(30);
        // Plate and key label must both lose at least half of their opacity.
        Assert.InRange(plate.color.A, 0, plateAlpha / 2);
        Assert.InRange(label.color.A, 0, labelAlpha / 2);
        // With the old alpha put back the colour must match, so only the opacity may change and
        // not the tint.
        Assert.Equal(plateColour, plate.color with { A = plateAlpha });

        // After 60 frames of walking up, the exact starting values are required, so a fade that
        // stops just short of full would fail.
        h.Input.Key(Key.W, true);
        h.Step(60);
        Assert.Equal(plateColour, plate.color);
        Assert.Equal(labelAlpha, label.color.A);
    }
}
