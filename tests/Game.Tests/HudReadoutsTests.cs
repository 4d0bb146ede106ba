/*
 * Compares the camp's HUD labels, icons and bars with the survivor's own state. Each case loads
 * the camp through a harness, changes the survivor, steps the world and then reads the HUD, so the
 * readouts get a frame to catch up. The first covers hit points, armour, reload and durability;
 * the second follows the reserve from base pistol to gun to grenade.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class HudReadoutsTests
{
    [Fact]
    public void Hit_points_armour_reload_track_and_captions_follow_the_survivor()
    {
        var h = new Harness().LoadCamp();
        h.Step();
        var p = h.Player;
        var hp = h.Find("Interface/Hud/HealthValue").GetComponent<TextLabel>()!;
        var shield = h.Find("Interface/Hud/Health/Armor");
        var armour = h.Find("Interface/Hud/ArmorValue").GetComponent<TextLabel>()!;
        var track = h.Find("Interface/Hud/ReloadBar/Track");
        var durability = h.Find("Interface/Hud/Weapon/DurabilityCaption").GetComponent<TextLabel>()!;

        Assert.Equal(p.GetHp().ToString(), hp.text);
        Assert.False(shield.ActiveSelf);
        Assert.False(armour.visible);
        Assert.False(durability.visible);

        p.SetArmorRate(30);
        // The hit comes after the rate is set and must still cost hit points: 30% does not absorb
        // a hit of 10 whole.
        p.HitPlayer(10);
        h.Step();
        Assert.Equal(p.GetHp().ToString(), hp.text);
        Assert.True(p.GetHp() < p.maxHp);
        Assert.True(shield.ActiveSelf);
        Assert.True(armour.visible);
        Assert.Equal("30%", armour.text);

        // Stat 3 is zeroed before the reload is asked for, and the request must then be accepted.
        // The track shows one step later and has to be gone after sixty more.
        p.baseWeapon!.SetStat(3, 0);
        Assert.True(p.ReloadButtonPressed());
        h.Step();
        Assert.True(track.ActiveSelf);
        h.Step(60);
        Assert.False(p.reloadState);
        Assert.False(track.ActiveSelf);

        // Text written straight into the survivor's label is enough to bring up the caption.
        p.durabilityText!.text = "25";
        h.Step();
        Assert.True(durability.visible);
    }

    [Fact]
    public void The_reserve_reads_endless_for_the_base_pistol_and_the_number_behind_the_calibre_for_a_gun()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var shown = h.Find("Interface/Hud/Weapon/ReserveShown").GetComponent<TextLabel>()!;
        var icon = h.Find("Interface/Hud/Weapon/ReserveIcon").GetComponent<SpriteRenderer>()!;
        h.Step();
        Assert.Equal("+", p.haveAmmoText!.text);
        Assert.False(p.haveAmmoText.visible);
        Assert.Equal(HudReadouts.Endless, shown.text);
        Assert.False(icon.visible);

        Catalogue.PutOnBelt(p, 0, Catalogue.Live(h, Catalogue.Ak));
        p.UseItem(0);
        // These 45 rounds and the 30 in the pickup dropped next make the expected 75. The three
        // steps leave time for the contact to take the pickup.
        p.AddAmmo((int)StaticVariable.BulletType._7_62mm, 45);
        Catalogue.DropAtSurvivor(h, Catalogue.Rounds762);
        h.Step(3);
        Assert.Equal(p.haveAmmoText.text, shown.text);
        Assert.Equal("75", shown.text);
        Assert.True(icon.visible);
        Assert.Same(p.ammoImage!.sprite, icon.sprite);

        Catalogue.PutOnBelt(p, 1, Catalogue.Live(h, Catalogue.Grenade));
        p.UseItem(1);
        h.Step();
        // The gun's 75 must not linger once a grenade is in use.
        Assert.Equal(string.Empty, shown.text);
        Assert.False(icon.visible);
    }
}
