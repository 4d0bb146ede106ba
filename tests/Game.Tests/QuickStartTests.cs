/*
 * Plays the stage countdown, its notices and the camp's first guide through a harness that steps
 * frames and sends pointer presses. The GO NOW tests run two harnesses from the same starting
 * point, one left to count down by itself and one clicked, and require both to reach the same
 * wave. The later tests check which objects stay visible after a tap on a notice, and after a save
 * that a second camp then loads.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The countdown's GO NOW.</summary>
public class QuickStartTests
{
    private static int Zombies(Harness h) => h.World.Roots.Count(r => r.GetComponent<Monster>() != null);

    [Fact]
    public void Go_now_sends_the_wave_on_the_frame_of_the_click_as_the_end_of_the_count_would()
    {
        var natural = StageTests.AtCountDown();
        natural.Step(900);
        int wave = natural.Manager.GetGoal(0);
        Assert.True(wave >= 1);

        var h = StageTests.AtCountDown();
        var m = h.Manager;
        h.Step(100);
        var button = h.Find("Interface/Hud/IngameUI/CountDown/GoNowButton");
        var at = h.ScreenOf(button);
        h.Pointer(TouchPhase.Began, at);
        h.Step();
        // The press alone starts nothing; the wave goes out on the release.
        Assert.Equal(0, m.GetGoal(0));
        h.Pointer(TouchPhase.Ended, at);
        h.Step();

        Assert.False(m.countDownObject!.ActiveSelf);
        Assert.Equal("0", m.countDownText!.text);
        Assert.Equal(wave, m.GetGoal(0));
        Assert.True(Zombies(h) >= 1);
        Assert.False(m.EndCountDown());
    }

    [Fact]
    public void Go_now_on_the_countdown_s_last_frame_sends_one_wave_only()
    {
        var natural = StageTests.AtCountDown();
        natural.Step(960);

        var h = StageTests.AtCountDown();
        // 898 frames plus one for the press put the release on frame 900. The 60 that follow match
        // the 960 of the untouched run, so a wave sent twice would show as a higher goal or more
        // zombies.
        h.Step(898);
        var at = h.ScreenOf(h.Find("Interface/Hud/IngameUI/CountDown/GoNowButton"));
        h.Pointer(TouchPhase.Began, at);
        h.Step();
        h.Pointer(TouchPhase.Ended, at);
        h.Step();
        Assert.False(h.Manager.countDownObject!.ActiveSelf);
        h.Step(60);

        Assert.Equal(natural.Manager.GetGoal(0), h.Manager.GetGoal(0));
        Assert.Equal(Zombies(natural), Zombies(h));
    }
}

public class StageNoticeAndGuideTests
{
    [Fact]
    public void A_stage_notice_is_clicked_away_and_the_introduction_goes_on_as_before()
    {
        var h = StageTests.AtCountDown();
        var m = h.Manager;
        var notice = m.noticeText[2]!;

        // The reward panel lies over the notices' band; an untaken one is the first to answer.
        m.stageReward!.SetActive(false);
        notice.SetActive(true);
        h.Step();
        DyeTests.Tap(h, notice);
        Assert.False(notice.ActiveSelf);
        Assert.True(m.countDownObject!.ActiveSelf);
    }

    [Fact]
    public void The_way_out_is_pointed_at_only_while_there_is_no_save()
    {
        // Both camps share these files, so the save made in the first is what hides the guide in
        // the second.
        var files = new MemoryUserFiles("/data");
        var first = new Harness(files: files).LoadCamp();
        first.Step();
        Assert.True(first.Find("BaseCamp/FirstStartGuide").ActiveSelf);
        first.Player.Save();

        var later = new Harness(files: files).LoadCamp();
        later.Step();
        Assert.False(later.Find("BaseCamp/FirstStartGuide").ActiveSelf);
    }
}
