/*
 * Checks the survivor's health: hits and armour, the heal pool, burning, and death with resuming.
 * The cases run on a SurvivorRig, and those that let time pass call Begin on it before stepping.
 * HitPlayer acts at once, while the heal pool and the burn are worked off frame by frame, with 30
 * frames to a second. That makes the step counts exact: one frame more or less moves a heal or a
 * hit across an assertion.
 */
using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

public sealed class VitalsTests
{
    /// <summary>
    /// Armour is a percentage taken off the damage. With 50 armour a hit of 15 becomes 7.5 and
    /// costs 7 points, leaving 93. Sound and blood go by the damage dealt, not by what gets
    /// through, so a hit of 1 still bleeds though it costs nothing.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 1, 100, true)]   // half a point absorbed and truncated: nothing taken
    [InlineData(100, 50, 15, 93, true)]   // 7.5 truncates toward the survivor
    [InlineData(100, 0, 15, 85, true)]
    [InlineData(60, 0, -50, 100, false)]  // healing never passes the maximum
    [InlineData(100, 0, 0, 100, false)]   // only redraws the bar
    public void ArmourAbsorbsItsShareAndOnlyRealHitsBleed(int startHp, int armour, int damage, int expectedHp, bool hurts)
    {
        var rig = new SurvivorRig();
        var splash = new SceneObject("Splash");
        var stain = new SceneObject("Stain");
        rig.Player.bloodEffect = new[] { splash };
        rig.Manager.bloodEffect = new[] { stain };
        rig.Player.SetHp(startHp);
        rig.Player.SetArmorRate(armour);

        rig.Player.HitPlayer(damage);

        Assert.Equal(expectedHp, rig.Player.GetHp());
        Assert.Equal(hurts ? 1 : 0, rig.Manager.hitSound!.PlayCount);
        int splashes = rig.CountRoots("Splash");
        if (hurts)
        {
            // The number of drops varies from hit to hit, so only its range can be checked. Drops
            // are roots of the scene, while the single stain belongs to the current area.
            Assert.InRange(splashes, 15, 20);
            Assert.Single(rig.Manager.currentArea!.Transform.Children, c => c.Object.Name == "Stain");
        }
        else
        {
            Assert.Equal(0, splashes);
            Assert.Empty(rig.Manager.currentArea!.Transform.Children);
        }

        Assert.Equal(expectedHp / 100f, rig.HpBar.LocalScale.X, 5);
    }

    [Fact]
    public void TheSprayDriftsOffAndGoesWhileTheFloorStainStays()
    {
        var rig = new SurvivorRig().Begin();
        var splash = new SceneObject("Splash");
        // A life of 5 frames: the drops are still there after four steps and gone after the fifth.
        splash.AddComponent<EffectSystem>().lifeTime = 5;
        rig.Player.bloodEffect = new[] { splash };
        rig.Manager.bloodEffect = new[] { new SceneObject("Stain") };

        rig.Player.HitPlayer(5);
        // Held in a list, because their last positions are read after they have left the scene.
        var drops = rig.World.Roots.Where(r => r.Name == "Splash").ToList();
        Assert.InRange(drops.Count, 15, 20);
        Assert.All(drops, d => Assert.InRange(d.Transform.LocalScale.X, 0.5f, 1f));

        rig.World.Step(4);
        Assert.Equal(drops.Count, rig.CountRoots("Splash"));
        rig.World.Step(1);
        Assert.Equal(0, rig.CountRoots("Splash"));
        // Five frames of drift at the greatest allowed speed come to 0.1125 units.
        Assert.All(drops, d => Assert.InRange(Vector3.Distance(d.Transform.Position, rig.Player.Transform.Position), 0f, 0.015f * 5 * 1.5f));
        Assert.Single(rig.Manager.currentArea!.Transform.Children);
    }

    /// <summary>
    /// Both ways of changing the rate share the cap: adding 30 to 30 stops at 50, and setting 80
    /// outright gives 50 as well.
    /// </summary>
    [Theory]
    [InlineData(0, 80, 50)]
    [InlineData(30, 30, 50)]   // two grades stacked stop at the cap too
    [InlineData(30, 15, 45)]
    [InlineData(0, -10, -10)]  // no lower bound
    public void ArmourNeverRisesAboveFifty(int worn, int offered, int expected)
    {
        var rig = new SurvivorRig();
        rig.Player.SetArmorRate(worn);
        rig.Player.AddArmorRate(offered);
        Assert.Equal(expected, rig.Player.GetArmorRate());
        rig.Player.SetArmorRate(offered);
        Assert.Equal(Math.Min(offered, 50), rig.Player.GetArmorRate());
    }

    /// <summary>
    /// The warning starts strictly below 30, so 30 itself is still calm.
    /// </summary>
    [Theory]
    [InlineData(30, 0)]
    [InlineData(29, 1)]
    [InlineData(100, 0)]
    public void HealthBarWarnsBelowThirtyPercent(int hp, int state)
    {
        var rig = new SurvivorRig();
        rig.Player.SetHp(hp);
        // A hit of 0 costs nothing and is used to bring the bar up to date with the health just
        // set.
        rig.Player.HitPlayer(0);
        Assert.Equal(state, rig.HpBarAnimator.GetInteger("State"));
        Assert.Equal(new Vector3(hp / 100f, 0.75f, 1f), rig.HpBar.LocalScale);
    }

    [Fact]
    public void AnOddHealPoolHealsOneMoreAndEndsAtMinusOne()
    {
        var rig = new SurvivorRig().Begin();
        rig.Player.SetHp(50);
        rig.Player.SetRemainHeal(25);

        // Two points every 15 frames: 13 steps, 6.5 s from the first to the last.
        rig.StepUntil(() => rig.Player.GetHp() > 50);
        Assert.Equal(52, rig.Player.GetHp());
        // One frame short of twelve more heals: eleven have come, 52 plus 22 making 74, and the
        // next frame brings the last. Thirteen heals of two give 26 points from a pool of 25,
        // hence the end at -1.
        rig.World.Step(179);
        Assert.Equal(74, rig.Player.GetHp());
        rig.World.Step(1);
        Assert.Equal(76, rig.Player.GetHp());
        Assert.Equal(-1, rig.Player.GetRemainHeal());
        Assert.Equal(0.75f, rig.HealBar.LocalScale.X, 5);

        rig.World.Step(60);
        Assert.Equal(76, rig.Player.GetHp());
        Assert.Equal(-1, rig.Player.GetRemainHeal());
        Assert.Equal(0.01f, rig.HealBar.LocalScale.X, 5);
    }

    [Theory]
    [InlineData(90, 25, 100)]   // full after five steps; the pool still drains to its odd end
    [InlineData(100, 4, 100)]   // a pool at full health drains away all the same
    [InlineData(40, 6, 46)]
    public void TheHealPoolIsCappedAtFullHealthAndDrainsAnyway(int startHp, int pool, int expectedHp)
    {
        var rig = new SurvivorRig().Begin();
        rig.Player.SetHp(startHp);
        rig.Player.SetRemainHeal(pool);

        // Time for 14 heals, one more than the 13 that the largest pool, 25, needs.
        rig.World.Step(15 * 14);

        Assert.Equal(expectedHp, rig.Player.GetHp());
        // Heals take two points at a time, so an even pool ends at 0 and an odd one at -1.
        Assert.Equal(pool % 2 == 0 ? 0 : -1, rig.Player.GetRemainHeal());
        Assert.Equal(0.01f, rig.HealBar.LocalScale.X, 5); // an empty pool shows as a sliver
    }

    [Fact]
    public void BurnCountsDownToItsFloorAndNoFurther()
    {
        var rig = new SurvivorRig();
        rig.Manager.visualEffect = new[] { new SceneObject("Flames") };
        rig.Begin();
        rig.Player.SetBuff(0, Player.BuffFloor + 1);

        // The first step reaches the floor and the other two must leave it there. So low a burn
        // neither hurts nor shows flames.
        rig.World.Step(3);

        Assert.Equal(Player.BuffFloor, rig.Player.GetBuff(0));
        Assert.Equal(100, rig.Player.GetHp());
        Assert.Null(rig.Player.effects[0]);
    }

    [Fact]
    public void BurningHitsOnceASecondAndKeepsTheFlamesOnWhileItLasts()
    {
        var rig = new SurvivorRig();
        rig.Manager.visualEffect = new[] { new SceneObject("Flames") };
        rig.Begin();
        // Hits fall when the count is a multiple of 30. From 150 that is at 150, 120, 90, 60 and
        // 30: five hits of 10, the first on the very first step.
        rig.Player.SetBuff(0, 150);

        rig.World.Step(1);
        Assert.Equal(90, rig.Player.GetHp());
        var flames = rig.Player.effects[0];
        Assert.NotNull(flames);
        Assert.Same(rig.Player.Transform, flames!.Transform.Parent);

        rig.World.Step(149);
        Assert.Equal(50, rig.Player.GetHp());
        // The count has reached 0, and the flames must be destroyed with it.
        Assert.False(World.Exists(flames));
        Assert.Equal(5, rig.Manager.hitSound!.PlayCount);
    }

    [Fact]
    public void OneStepOnBurningGroundIgnitesAtOnce()
    {
        var rig = new SurvivorRig();
        rig.Manager.visualEffect = new[] { new SceneObject("Flames") };
        rig.Begin();
        var fire = rig.World.CreateObject(SceneNames.MolotovEffect);
        fire.Transform.Position = rig.Player.Transform.Position;
        fire.AddComponent(new CircleCollider { isTrigger = true, radius = 0.3f });

        rig.World.Step(1);
        // The fire is removed after a single frame of contact, so the second hit can only come
        // from the burn itself.
        rig.World.Destroy(fire);
        Assert.Equal(90, rig.Player.GetHp()); // the first hit lands on the frame of the touch

        rig.World.Step(30);
        Assert.Equal(80, rig.Player.GetHp()); // and the burn goes on without the fire
    }

    [Fact]
    public void DyingWhileBurningRepeatsTheDeathStepsAndResumeKeepsTheFire()
    {
        // The phone profile is needed here, since the desktop build reports no score.
        var rig = new SurvivorRig(BuildProfile.Phone);
        var services = (LocalGameServices)rig.World.Services.GameServices;
        rig.Begin();
        rig.Player.SetHp(10);
        rig.Player.SetRemainHeal(40);
        rig.Player.SetBuff(0, 150);

        rig.World.Step(1);
        Assert.True(rig.Player.dead);
        Assert.True(rig.Manager.dead);
        Assert.False(rig.Collider.Enabled);
        // Death empties the pool, so the 40 waiting points can't heal a dead survivor.
        Assert.Equal(0, rig.Player.GetRemainHeal());
        Assert.Equal("Dead", rig.Animator.CurrentState);
        Assert.Equal(1, rig.Animator.GetInteger("Dead"));
        Assert.False(rig.Controller.gameMenu!.ActiveSelf);
        Assert.Equal("score outpostz.leaderboard 4321", services.Reports.Last());

        // The burn reaches 120 and hits the dead survivor again, so the sound, the score report
        // and the fall each happen a second time.
        rig.World.Step(30);
        Assert.Equal(0, rig.Player.GetHp());
        Assert.Equal(2, rig.Manager.dieSound!.PlayCount);
        Assert.Equal(2, services.Reports.Count(r => r.StartsWith("score", StringComparison.Ordinal)));
        Assert.True(rig.Animator.StateTime < 0.1f, "the fall starts over");

        // The fall ended long ago; its last event opened the panel and hid the game menu.
        Assert.True(rig.GameOver.ActiveSelf);

        // Resuming undoes death and restores full health, but leaves the burn count alone.
        rig.Player.ResumeGame();
        Assert.False(rig.Player.dead);
        Assert.False(rig.Manager.dead);
        Assert.True(rig.Collider.Enabled);
        Assert.False(rig.GameOver.ActiveSelf);
        Assert.Equal(0, rig.Animator.GetInteger("Dead"));
        Assert.Equal(100, rig.Player.GetHp());
        Assert.Equal(-131413, rig.Player.attackDelay);
        Assert.Equal(new Vector3(5f, 6f, 0f), rig.Player.Transform.Position);

        // Burn was at 119 when resumed: the hits at 90, 60 and 30 still come.
        rig.World.Step(120);
        Assert.Equal(70, rig.Player.GetHp());
    }

    [Fact]
    public void TheDesktopBuildReportsNoScoreAtDeath()
    {
        var rig = new SurvivorRig().Begin();
        // Far more than the health there is: it must stop at 0, and so must the width of the bar.
        rig.Player.HitPlayer(500);

        Assert.True(rig.Player.dead);
        Assert.Equal(0, rig.Player.GetHp());
        Assert.Equal(new Vector3(0f, 0.75f, 1f), rig.HpBar.LocalScale);
        Assert.Equal(1, rig.HpBarAnimator.GetInteger("State"));
        Assert.DoesNotContain(((LocalGameServices)rig.World.Services.GameServices).Reports, r => r.StartsWith("score", StringComparison.Ordinal));
    }
}
