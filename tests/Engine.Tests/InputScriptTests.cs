using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

public sealed class InputScriptTests
{
    [Fact]
    public void Every_event_form_reads_and_writes_back_the_same()
    {
        const string text = """
            # a held move, an aim by name, and two fingers
            0 key W down
            3 mouse down @AimPadBG
            4 mouse move 1230.5 330
            9 touch 1 began 100 600
            9 touch 0 stationary 10 20
            12 touch 1 ended 100 600

            15 key W up
            """;
        var events = InputScript.Parse(text);

        Assert.Equal(7, events.Count);
        Assert.Equal("AimPadBG", events[1].Target);
        Assert.Equal(new Vector2(1230.5f, 330f), events[2].Position);
        Assert.Equal(TouchPhase.Stationary, events[4].Phase);
        Assert.Equal(events, InputScript.Parse(InputScript.Write(events)));
    }

    [Theory]
    [InlineData("3 key Q down", "unknown key 'Q'")]
    [InlineData("x key W down", "'x' is not a frame number")]
    [InlineData("3 key W sideways", "a key goes 'down' or 'up', not 'sideways'")]
    [InlineData("3 mouse click 1 2", "unknown mouse action 'click'")]
    [InlineData("3 touch one began 1 2", "'one' is not a finger number")]
    [InlineData("3 touch 0 hover 1 2", "unknown touch phase 'hover'")]
    [InlineData("3 jump", "unknown event kind 'jump' (key, mouse or touch)")]
    [InlineData("1 key W up", "frame 1 comes after frame 2")]
    public void A_bad_line_is_refused_with_its_number_and_problem(string line, string problem)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("2 key W down\n" + line, "run.txt"));
        Assert.Equal(2, e.Line);
        Assert.Equal($"run.txt:2: {problem}", e.Message);
    }

    [Fact]
    public void Held_fingers_report_stationary_until_they_end()
    {
        var input = new Input();
        input.Enqueue(InputScript.Parse("0 touch 0 began 5 5\n3 touch 0 ended 6 6"));
        var phases = new List<TouchPhase>();
        for (long f = 0; f < 5; f++)
        {
            input.BeginFrame(f);
            phases.AddRange(input.Touches.Select(t => t.Phase));
        }

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Ended }, phases);
    }
}
