/*
 * Checks that FocusPause stops frames only once a window that had the focus loses it, and only
 * when it has a listener.
 */
using OutpostZ.Engine.MonoGame;
using Xunit;

namespace OutpostZ.Desktop.Tests;

public sealed class FocusPauseTests
{
    [Fact]
    public void Frames_stop_while_the_window_is_away_and_resume_when_it_is_back()
    {
        var told = new List<bool>();
        var pause = new FocusPause(told.Add);
        bool[] focus = { true, true, false, false, false, true, true };
        bool[] runs = focus.Select(pause.Run).ToArray();
        Assert.Equal(new[] { true, true, false, false, false, true, true }, runs);
        // Seven frames make two calls: the listener hears of changes, not of each frame away, and
        // nothing at the start.
        Assert.Equal(new[] { true, false }, told);
    }

    [Fact]
    public void A_window_that_never_had_the_focus_plays_on_and_nothing_pauses_without_a_listener()
    {
        // A listener that throws makes any unexpected call fail the test.
        var never = new FocusPause(_ => throw new InvalidOperationException("no pause expected"));
        Assert.All(new[] { false, false, false }, f => Assert.True(never.Run(f)));
        var deaf = new FocusPause(null);
        Assert.True(deaf.Run(true));
        Assert.True(deaf.Run(false));
    }
}
