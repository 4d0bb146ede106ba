/*
 * Checks the text shown for a roulette prize. The first test maps sample pictures of several kinds
 * to their names through RouletteCaption.NameOf, with no picture giving an empty text. The second
 * runs a real spin frame by frame and reads the label while it spins and after it lands, with the
 * collections as loaded or filled as if all were owned.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The roulette names what it landed on.</summary>
public class RouletteCaptionTests
{
    [Fact]
    public void Every_kind_of_prize_picture_has_its_name()
    {
        var p = new Harness().LoadCamp().Player;
        var cases = new (Sprite? Picture, string Name)[]
        {
            (p.hairUIImages[0], "HAIR STYLE"), (p.headUIImages[0], "HEAD GEAR"), (p.eyeUIImages[0], "EYE ITEM"),
            (p.bodyUIImages[1].images[0], "CLOTHES SET"), (p.pistolUIImages[1].images[3], "PISTOL SKIN"),
            (p.shotgunUIImages[1].images[3], "SHOTGUN SKIN"), (p.molotovUIImages[1].images[3], "FIRE BOTTLE SKIN"),
            (null, string.Empty),
        };
        Assert.All(cases, c => Assert.Equal(c.Name, RouletteCaption.NameOf(p, c.Picture)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_spin_that_lands_names_its_prize_and_says_when_it_was_owned(bool allOwned)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var caption = h.Find("Interface/Menus/RouletteMenu/PrizeName").GetComponent<TextLabel>()!;
        if (allOwned)
        {
            foreach (var c in new[] { p.hairCollection, p.headCollection, p.eyeCollection, p.bodyCollection, p.pistolCollection, p.smgCollection, p.uziCollection, p.akCollection, p.m16Collection, p.shotgunCollection, p.grenadeCollection, p.molotovCollection })
            {
                // Any marker other than zero would do; it makes each possible prize count as
                // owned.
                Array.Fill(c, 77);
            }
        }

        p.SetMoney(Player.SpinCost);
        p.RouletteFunction();
        h.Step();
        Assert.Equal(RouletteCaption.Spinning, caption.text);
        // The limit of 200 frames keeps a spin that does not end from hanging the test.
        for (int i = 0; i < 200 && !p.rouletteEnd; i++)
        {
            h.Step();
        }

        // One more frame lets the label take up the result after the spin has ended.
        h.Step();
        var name = RouletteCaption.NameOf(p, p.rouletteRenderer!.sprite);
        Assert.NotEmpty(name);
        Assert.Equal(allOwned ? name + RouletteCaption.OwnedSuffix : name, caption.text);
    }
}
