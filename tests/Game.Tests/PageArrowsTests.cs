/*
 * Checks through the opacity of the hair menu's two arrows that each is dimmed when no page lies
 * its way, first with too few entries for a second page, then with enough for one.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class PageArrowsTests
{
    [Fact]
    public void An_arrow_is_dimmed_only_while_there_is_no_page_its_way()
    {
        var h = new Harness().LoadCamp();
        var c = h.Controller;
        var p = h.Player;
        c.hairMenu!.SetActive(true);
        var previous = h.Find("Interface/Menus/HairMenu/PreviousButton").GetComponent<SpriteRenderer>()!;
        var next = h.Find("Interface/Menus/HairMenu/NextButton").GetComponent<SpriteRenderer>()!;

        // The count is set directly, without adding entries, and the step lets the arrows follow
        // it.
        p.hairCount = Player.OutfitPageSize - 1;
        h.Step();
        Assert.True(previous.color.A < 255);
        Assert.True(next.color.A < 255);

        p.hairCount = Player.OutfitPageSize + 6;
        h.Step();
        Assert.Equal(255, next.color.A);
        DyeTests.Tap(h, next.Object);
        Assert.Equal(1, c.hairPage);
        Assert.Equal(255, previous.color.A);
        Assert.True(next.color.A < 255);
    }
}
