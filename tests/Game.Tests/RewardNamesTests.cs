/*
 * Checks the name and figure that RewardNames gives for a reward item, first for chosen templates
 * and then for the whole of the four tier lists. The last test also rolls the panel and compares
 * the labels under its boxes with the same function's answer.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The words under the rolled reward boxes.</summary>
public class RewardNamesTests
{
    /// <summary>
    /// Searches the four tiers together and throws unless exactly one template matches, so an id
    /// that is a suffix of two names fails here.
    /// </summary>
    private static SceneObject Template(Harness h, string id) =>
        h.Manager.rewardT1.Concat(h.Manager.rewardT2).Concat(h.Manager.rewardT3).Concat(h.Manager.rewardT4)
            .Single(t => t!.Name == id || t.Name.EndsWith(id, StringComparison.Ordinal))!;

    [Theory]
    [InlineData("RewardPistolMk2", "PISTOL", "+1")]
    [InlineData("RewardPistolMk5", "PISTOL", "+4")]
    [InlineData("ItemArmor2", "ARMOUR", "30%")]
    [InlineData("ItemMedkitSmall", "MEDKIT", "+40 HP")]
    [InlineData("ItemAmmo9mm", "9MM", "+30")]
    [InlineData("ItemAk0", "AK", "DMG 22")]
    [InlineData("ItemSmg0", "COMPACT SMG", "DMG 12")]
    [InlineData("ItemGrenade", "GRENADE", "X3")]
    public void A_box_names_what_it_holds_and_its_figure(string template, string name, string figure)
    {
        var h = new Harness().LoadCamp();
        var item = Template(h, template).GetComponent<DropItem>()!.item;
        Assert.Equal((name, figure), RewardNames.Of(item));
    }

    [Fact]
    public void Every_reward_has_a_name_that_fits_its_box_and_a_roll_writes_them_under_the_boxes()
    {
        var h = new Harness().LoadCamp();
        var m = h.Manager;
        foreach (var t in m.rewardT1.Concat(m.rewardT2).Concat(m.rewardT3).Concat(m.rewardT4))
        {
            var (name, figure) = RewardNames.Of(t!.GetComponent<DropItem>()!.item);
            // The upper limit of 11 characters is just reached by COMPACT SMG.
            Assert.InRange(name.Length, 1, 11);
            Assert.InRange(figure.Length, 1, 11);
        }

        m.StageReward();
        // On a freshly opened panel this first choice rolls the boxes; it takes nothing yet.
        m.ChooseReward(0);
        Assert.Equal(IngameManager.RewardBoxes, m.rewardNames.Length);
        for (int i = 0; i < IngameManager.RewardBoxes; i++)
        {
            var expected = RewardNames.Of(m.rewardIds[i]!.GetComponent<DropItem>()!.item);
            Assert.Equal(expected, (m.rewardNames[i]!.text, m.rewardFigures[i]!.text));
        }
    }
}
