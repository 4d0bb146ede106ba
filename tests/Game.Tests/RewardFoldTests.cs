/*
 * Checks that folding the untaken reward panel hides it behind a tab without losing the roll. The
 * boxes are rolled first, then the names and the animator's state are compared across a fold and
 * an unfold by tapping.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class RewardFoldTests
{
    [Fact]
    public void The_untaken_panel_folds_to_its_tab_and_comes_back_with_its_boxes_as_they_were()
    {
        var h = StageTests.AtCountDown();
        var m = h.Manager;
        var panel = m.stageReward!;
        var tab = h.Find("Interface/Hud/RewardTab");
        Assert.True(panel.ActiveSelf);

        // The panel grows in over its first 0.3 s.
        h.Step(10);
        m.ChooseReward(0);
        h.Step(10);
        var names = m.rewardNames.Select(n => n!.text).ToArray();
        var state = m.RewardAnimator!.CurrentState;

        DyeTests.Tap(h, h.Find("Interface/Hud/StageReward/FoldButton"));
        Assert.False(panel.ActiveSelf);
        Assert.True(tab.ActiveSelf);

        DyeTests.Tap(h, tab);
        Assert.True(panel.ActiveSelf);
        Assert.False(tab.ActiveSelf);
        Assert.True(m.rewardOpen);
        Assert.Equal(names, m.rewardNames.Select(n => n!.text));
        Assert.Equal(state, m.RewardAnimator.CurrentState);

        DyeTests.Tap(h, h.Find("Interface/Hud/StageReward/FoldButton"));
        // Opening the reward while it is folded must also bring the panel back and put the tab
        // away, without a tap on it.
        m.StageReward();
        Assert.True(panel.ActiveSelf);
        Assert.False(tab.ActiveSelf);
    }
}
