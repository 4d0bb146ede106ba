/*
 * Drives the reward panel by presses in the loaded camp. AtPanel opens it at a given stage, the
 * first click on a box rolls all five, and a further click takes what the clicked box holds. Offer
 * makes that first click and then swaps a known template into box 0, so the tests of taking do not
 * depend on the roll. Armour and pistol grades change the survivor at once or are refused with the
 * panel left open, while a grenade drops as a pickup.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The stage's reward boxes in the real scene: the roll by tier, and taking one.</summary>
public class RewardTests
{
    /// <summary>
    /// Walks the tree depth first, giving the object itself before its descendants.
    /// </summary>
    private static IEnumerable<SceneObject> All(Transform t) => t.Children.SelectMany(All).Prepend(t.Object);

    private static string Box(int i) => $"Interface/Hud/StageReward/Box{i}/RewardItem";

    /// <summary>The camp with the reward panel open at a stage, as the stage cycle leaves it.</summary>
    private static Harness AtPanel(int stage, long seed = 1)
    {
        var h = new Harness(seed: seed).LoadCamp();
        h.Manager.SetStage(stage);
        h.Manager.StageReward();
        h.Step();
        return h;
    }

    private static SceneObject Template(Harness h, string name) => h.Services.Content!.GetTemplate(name, h.World);

    /// <summary>Puts a chosen reward in box 0 of a rolled panel.</summary>
    private static void Offer(Harness h, string template)
    {
        // The click has to come before the swap, because the roll fills rewardIds and would
        // overwrite the chosen template. The box's picture is left as rolled.
        Ui.Click(h, Box(0));
        Assert.True(h.Manager.rewardOpen);
        h.Manager.rewardIds[0] = Template(h, template);
    }

    [Theory]
    [InlineData(1, 0, 3)]
    [InlineData(13, 1, 3)]
    [InlineData(31, 2, 3)]
    [InlineData(98, 3, 3)]
    [InlineData(400, 3, 3)]
    public void The_first_tap_on_any_box_rolls_five_from_the_tiers_the_stage_allows(int stage, int lowest, int highest)
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var h = AtPanel(stage, seed);
            var m = h.Manager;
            var tiers = new[] { m.rewardT1, m.rewardT2, m.rewardT3, m.rewardT4 };
            Assert.All(tiers, t => Assert.True(t.Length >= 6));
            // The two numbers agree only if no template is listed twice, within a tier or across
            // tiers; otherwise the tier found for a reward below could be the wrong one.
            Assert.Equal(tiers.Sum(t => t.Length), tiers.SelectMany(t => t).Distinct().Count());
            int buttons = m.buttonSound!.PlayCount;
            // Box 3 is clicked to show that the roll does not depend on which box is tapped.
            Ui.Click(h, Box(3));

            Assert.True(m.rewardOpen);
            Assert.Equal(buttons + 1, m.buttonSound.PlayCount);
            Assert.Equal(1, m.RewardAnimator!.GetInteger("State"));
            for (int i = 0; i < 5; i++)
            {
                var reward = m.rewardIds[i]!;
                int tier = Array.FindIndex(tiers, t => t.Contains(reward));
                Assert.InRange(tier, lowest, highest);
                seen.Add(tier);
                Assert.Same(reward.GetComponent<DropItem>()!.item.uiUIImage, m.rewardRenderers[i]!.sprite);
            }

            Assert.True(m.stageReward!.ActiveSelf);
        }

        // Two hundred boxes reach every tier the stage still has.
        Assert.Equal(Enumerable.Range(lowest, highest - lowest + 1), seen.Order());
    }

    [Fact]
    public void Armour_no_better_than_the_survivors_is_refused_and_the_panel_stays_with_its_rewards()
    {
        var h = AtPanel(1);
        var m = h.Manager;
        var p = h.Player;
        Offer(h, "ItemArmor2");
        var offered = m.rewardIds.ToArray();
        // Worn armour equals the offered 30, so this is the edge case: a tie is refused too.
        p.SetArmorRate(30);
        int fails = m.failSound!.PlayCount;

        Ui.Click(h, Box(0));
        Assert.Equal(fails + 1, m.failSound.PlayCount);
        Assert.Equal(30, p.GetArmorRate());
        Assert.True(m.stageReward!.ActiveSelf);
        Assert.Equal(offered, m.rewardIds);
        Assert.True(m.rewardOpen);

        // Better armour is put on at once and closes the panel.
        p.SetArmorRate(15);
        int equips = m.equipSound!.PlayCount;
        Ui.Click(h, Box(0));
        Assert.Equal(30, p.GetArmorRate());
        Assert.Same(Template(h, "ItemArmor2").GetComponent<DropItem>()!.item.image, p.armorIcon!.sprite);
        Assert.Equal(equips + 1, m.equipSound.PlayCount);
        Assert.False(m.stageReward.ActiveSelf);
        Assert.All(m.rewardRenderers, r => Assert.Null(r!.sprite));
    }

    [Fact]
    public void A_pistol_grade_goes_into_the_base_weapon_and_the_hand_only_when_the_hand_holds_it()
    {
        var h = AtPanel(1);
        var m = h.Manager;
        var p = h.Player;
        var baseWeapon = p.baseWeapon;
        // The hand starts with the very object that is the base weapon, so the grade written into
        // it below also shows in the hand's icon, sprite and fire rate.
        Assert.Same(baseWeapon, p.weapon);

        Offer(h, "RewardPistolMk3");
        Ui.Click(h, Box(0));
        var grade = Template(h, "RewardPistolMk3").GetComponent<DropItem>()!.item;
        // The grade's figures are compared with those of the same baseWeapon object fetched before
        // the click, which proves it was changed in place and not replaced.
        Assert.Equal(grade.stats, Enumerable.Range(0, baseWeapon.StatCount).Select(baseWeapon.GetStat));
        Assert.True(baseWeapon.IsLive);
        Assert.Same(grade.uiUIImage, p.uiWeaponImage!.sprite);
        Assert.Same(grade.image, p.weaponRender!.sprite);
        // 60 / 300 gives 0.2.
        Assert.Equal(60f / 300f, p.fireRate);

        // A lower grade is refused; a higher one taken while a found gun is held leaves the hand alone.
        m.StageReward();
        Offer(h, "RewardPistolMk2");
        int fails = m.failSound!.PlayCount;
        Ui.Click(h, Box(0));
        Assert.Equal(fails + 1, m.failSound.PlayCount);
        // Stat 0 follows the grade: 3 after the Mk3, unchanged by the refused Mk2, and 5 after the
        // Mk5.
        Assert.Equal(3, baseWeapon.GetStat(0));

        var gun = h.World.Clone(Template(h, "ItemSmg0"), Vector3.Zero).GetComponent<DropItem>()!.item;
        p.weapon = gun;
        var handIcon = p.uiWeaponImage.sprite;
        // The refusal left the panel open and rolled, so the template is put in directly. Offer
        // would click box 0 first and so act on the reward lying there.
        h.Manager.rewardIds[0] = Template(h, "RewardPistolMk5");
        Ui.Click(h, Box(0));
        Assert.Equal(5, baseWeapon.GetStat(0));
        Assert.Same(gun, p.weapon);
        Assert.Same(handIcon, p.uiWeaponImage.sprite);
        Assert.False(m.stageReward!.ActiveSelf);
    }

    [Fact]
    public void Any_other_reward_drops_as_a_pickup_at_the_survivors_feet()
    {
        var h = AtPanel(1);
        var m = h.Manager;
        Offer(h, "ItemGrenade");
        int crafts = m.craftSound!.PlayCount;
        var feet = h.Player.Transform.Position2;

        Ui.Click(h, Box(0));
        Assert.Equal(crafts + 1, m.craftSound.PlayCount);
        // Searches the whole tree below the roots, and Single also fails if the reward dropped
        // more than once.
        var drop = h.World.Roots.SelectMany(r => All(r.Transform)).Select(o => o.GetComponent<DropItem>()).OfType<DropItem>().Single(d => ItemKinds.Is(d.item, ItemKinds.Throwable));
        Assert.True(Vector2.Distance(feet, drop.Transform.Position2) < 0.5f);
        Assert.True(drop.item.IsLive);
        Assert.False(m.stageReward!.ActiveSelf);
    }
}

/// <summary>Presses on the interface of a running scene.</summary>
public static class Ui
{
    /// <summary>A press and its release on the interface object at the path, a frame each.</summary>
    public static void Click(Harness h, string path)
    {
        // The position is worked out once, before the press, so press and release land on the same
        // point even if the object moves in between.
        var at = h.ScreenOf(h.Find(path));
        h.Pointer(TouchPhase.Began, at);
        h.Step();
        h.Pointer(TouchPhase.Ended, at);
        h.Step();
    }
}
