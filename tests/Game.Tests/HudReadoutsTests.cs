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
        p.HitPlayer(10);
        h.Step();
        Assert.Equal(p.GetHp().ToString(), hp.text);
        Assert.True(p.GetHp() < p.maxHp);
        Assert.True(shield.ActiveSelf);
        Assert.True(armour.visible);
        Assert.Equal("30%", armour.text);

        p.baseWeapon!.SetStat(3, 0);
        Assert.True(p.ReloadButtonPressed());
        h.Step();
        Assert.True(track.ActiveSelf);
        h.Step(60);
        Assert.False(p.reloadState);
        Assert.False(track.ActiveSelf);

        p.durabilityText!.text = "25";
        h.Step();
        Assert.True(durability.visible);
    }
}
