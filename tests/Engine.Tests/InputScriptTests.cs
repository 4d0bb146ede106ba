/*
 * Checks how lines of input script become events, and how events become the state a game frame
 * reads. The parsing, error and quoting tests call InputScript or Excerpt directly. The others
 * fill an Input through Enqueue or PadEvent and then call BeginFrame with rising frame numbers.
 * That call applies the events due and refreshes the presses, releases, touches and Events, so
 * state is read only after it. Each test builds its own Input, so none depends on another.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Engine.Tests;

public sealed class InputScriptTests
{
    /// <summary>
    /// Comment and blank lines yield no event, which leaves 16, and the indexes below count event
    /// lines only: 0 is the first W press, 8 is Tab, 15 is the network check.
    /// </summary>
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
            16 key D7 down
            17 key Tab down
            18 pad connect
            18 pad axis LeftX -0.37
            19 pad axis RightTrigger 1
            19 pad button RightShoulder down
            20 pad disconnect
            20 check update
            21 check network
            """;
        var events = InputScript.Parse(text);

        Assert.Equal(16, events.Count);
        Assert.Equal(Key.Tab, events[8].Key);
        Assert.Equal((PadAction.Axis, PadAxis.LeftX, -0.37f), (events[10].Pad, events[10].Axis, events[10].Value));
        Assert.Equal((PadAction.Button, PadButton.RightShoulder, true), (events[12].Pad, events[12].PadButton, events[12].Down));
        Assert.Equal(PadAction.Disconnect, events[13].Pad);
        Assert.Equal(Key.D7, events[7].Key);
        Assert.Equal(CheckOutcome.Update, events[14].Outcome);
        Assert.Equal(CheckOutcome.NetworkError, events[15].Outcome);
        Assert.Equal("AimPadBG", events[1].Target);
        Assert.Equal(new Vector2(1230.5f, 330f), events[2].Position);
        Assert.Equal(TouchPhase.Stationary, events[4].Phase);
        // Compares the events after a trip through text, so a field that Write drops or rounds,
        // such as the -0.37 of an axis or the 1230.5 of a position, fails here.
        Assert.Equal(events, InputScript.Parse(InputScript.Write(events)));
    }

    /// <summary>
    /// Ten hours are 36,000 seconds, so 1,080,000 frames means 30 a second, and counting from 0
    /// makes 1,079,999 the last. The longest frame numbers sit just below the largest 64-bit
    /// integer and far beyond it; both must be called too late, neither wrapped round nor called
    /// "not a frame number". Names are matched exactly: 'q' and '7' fail although W and D7 are
    /// keys. Control characters come back escaped, so a message cannot act on the terminal that
    /// prints it.
    /// </summary>
    [Theory]
    [InlineData("3 key F1 down", "unknown key 'F1'")]
    [InlineData("3 key q down", "unknown key 'q'")]
    [InlineData("3 key 7 down", "unknown key '7'")]
    [InlineData("x key W down", "'x' is not a frame number")]
    [InlineData("3 key W sideways", "a key goes 'down' or 'up', not 'sideways'")]
    [InlineData("3 mouse click 1 2", "unknown mouse action 'click'")]
    [InlineData("3 touch one began 1 2", "'one' is not a finger number")]
    [InlineData("3 touch 0 hover 1 2", "unknown touch phase 'hover'")]
    [InlineData("3 jump", "unknown event kind 'jump' (key, mouse, touch, check or pad)")]
    [InlineData("3 pad axis LeftX 1.5", "'1.5' is not a value of LeftX (-1 to 1)")]
    [InlineData("3 pad axis LeftTrigger -0.5", "'-0.5' is not a value of LeftTrigger (0 to 1)")]
    [InlineData("3 pad axis Wheel 0", "unknown pad axis 'Wheel'")]
    [InlineData("3 pad button Z down", "unknown pad button 'Z'")]
    [InlineData("3 pad button A pressed", "a pad button goes 'down' or 'up', not 'pressed'")]
    [InlineData("3 pad plug", "a pad event is '<frame> pad connect', '<frame> pad disconnect', '<frame> pad axis <axis> <value>' or '<frame> pad button <button> <down|up>'")]
        [InlineData("3 check maybe", "a check event is '<frame> check <loading|update|network|page>'")]
    [InlineData("3 check", "a check event is '<frame> check <loading|update|network|page>'")]
    [InlineData("1 key W up", "frame 1 comes after frame 2")]
    [InlineData("1080000 key W up", "frame 1080000 is past the last frame a run may have, 1,079,999 (10 hours)")]
    [InlineData("99999999999 key W up", "frame 99999999999 is past the last frame a run may have, 1,079,999 (10 hours)")]
    [InlineData("9223372036854775806 key W up", "frame 9223372036854775806 is past the last frame a run may have, 1,079,999 (10 hours)")]
    [InlineData("92233720368547758060000 key W up", "frame 92233720368547758060000 is past the last frame a run may have, 1,079,999 (10 hours)")]
    [InlineData("3 key \u001b[2J\u0007 down", "unknown key '\\x1b[2J\\x07'")]
    [InlineData("3 mouse move @x 1", "'@x 1' is not a position in pixels")]
    public void A_bad_line_is_refused_with_its_number_and_problem(string line, string problem)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("2 key W down\n" + line, "run.txt"));
        Assert.Equal(2, e.Line);
        Assert.Equal($"run.txt:2: {problem}", e.Message);
    }

    [Fact]
    public void The_last_frame_allowed_is_ten_hours_in()
    {
        // The accepted side of the limit; the refused side, 1080000, is among the bad lines above.
        Assert.Equal(1_079_999, InputScript.Parse("1079999 key W down")[0].Frame);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("tab\there\r\n", "tab\\there\\r\\n")]
    [InlineData("\u202eevil", "\\u202eevil")]
    [InlineData("0123456789012345678901234567890123456789", "0123456789012345678901234567890123456789")]
    [InlineData("0123456789012345678901234567890123456789X", "0123456789012345678901234567890123456789…")]
    [InlineData("012345678901234567890123456789012345678\u0001", "012345678901234567890123456789012345678…")]
    [InlineData("01234567890123456789012345678901234567\U0001F600", "01234567890123456789012345678901234567\U0001F600")]
    [InlineData("012345678901234567890123456789012345678\U0001F600", "012345678901234567890123456789012345678…")]
    public void Quoted_input_is_escaped_and_cut_short(string text, string shown)
    {
        Assert.Equal($"'{shown}'", Excerpt.Quote(text));
    }

    [Fact]
    public void Events_queued_for_several_frames_apply_at_their_own_frame_in_queue_order()
    {
        var input = new Input();
        var applied = new List<string>();
        // The recorder is called as each event is applied, so this list shows the order of effect
        // and not the order of queueing.
        input.Recorder = e => applied.Add(InputScript.Format(e));
        input.Enqueue(InputScript.Parse("2 key W down\n2 key A down"));
        // This batch starts earlier than the one already waiting, so the two must be merged by
        // frame. Within frame 2 the first batch goes first: W down, A down, then W up.
        input.Enqueue(InputScript.Parse("0 key S down\n1 key S up\n2 key W up\n3 key D down"));
        for (long f = 0; f < 4; f++)
        {
            input.BeginFrame(f);
        }

        Assert.Equal(new[] { "0 key S down", "1 key S up", "2 key W down", "2 key A down", "2 key W up", "3 key D down" }, applied);
    }

    /// <summary>
    /// The script is silent on frames 1 and 2, so Input itself must supply the Stationary reports.
    /// Ended is seen on frame 3 alone, and frame 4 adds no touch.
    /// </summary>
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

    /// <summary>
    /// A null from ResolveTarget means the target is not on screen. Presses and new touches are
    /// then dropped, and a move leaves the pointer where it was. A release or a touch end still
    /// happens, at the last known position, because dropping it would leave the button or finger
    /// down for good.
    /// </summary>
    [Theory]
    [InlineData("1 mouse down @Known", "pressed at 40 50")]
    [InlineData("1 mouse down @Gone", "nothing")]
    [InlineData("0 mouse move 7 8\n1 mouse move @Gone", "at 7 8")]
    [InlineData("0 mouse down 7 8\n1 mouse up @Gone", "released at 7 8")]
    [InlineData("1 touch 0 began @Gone", "nothing")]
    [InlineData("0 touch 0 began 9 9\n1 touch 0 ended @Gone", "finger 0 Ended at 9 9")]
    public void A_target_not_on_screen_drops_presses_but_never_leaves_anything_held(string script, string expected)
    {
        var input = new Input { ResolveTarget = name => name == "Known" ? new Vector2(40, 50) : null };
        input.Enqueue(InputScript.Parse(script));
        var seen = "nothing";
        input.BeginFrame(0);
        // Only frame 1 is inspected; frame 0 sets up the earlier press, move or touch. A press
        // from frame 0 must no longer count as pressed here, or the "released" case would take the
        // first branch.
        input.BeginFrame(1);
        if (input.MousePressed)
        {
            seen = $"pressed at {input.MousePosition.X} {input.MousePosition.Y}";
        }
        else if (input.MouseReleased)
        {
            seen = $"released at {input.MousePosition.X} {input.MousePosition.Y}";
        }
        else if (input.Touches.Count > 0)
        {
            var t = input.Touches[0];
            seen = $"finger {t.FingerId} {t.Phase} at {t.Position.X} {t.Position.Y}";
        }
        else if (input.MousePosition != Vector2.Zero)
        {
            seen = $"at {input.MousePosition.X} {input.MousePosition.Y}";
        }

        Assert.Equal(expected, seen);
        // Only the press on the known target may leave the button held.
        Assert.Equal(script.Contains("@Known", StringComparison.Ordinal), input.MouseHeld);
        Assert.DoesNotContain(input.Touches, t => t.Phase != TouchPhase.Ended);
    }

    /// <summary>
    /// Events keeps queue order, while Touches is grouped by finger number, so finger 0 precedes
    /// finger 1 although it began later. Successive moves merge into one Moved at the last
    /// position, but a finger that ends and begins again in the same frame keeps all its phases. A
    /// release with nothing held, or a second press while held, has no effect and is missing from
    /// Events too.
    /// </summary>
    [Theory]
    [InlineData("0 mouse down 1 1\n0 mouse up 2 2", "0 mouse down 1 1|0 mouse up 2 2", "pressed released")]
    [InlineData("0 mouse up 1 1\n0 mouse down 2 2\n0 mouse down 3 3", "0 mouse down 2 2", "pressed held")]
    [InlineData("0 key W down\n0 key W up\n0 key A down", "0 key W down|0 key W up|0 key A down", "W pressed released, A pressed held")]
    [InlineData(
        "0 touch 1 began 5 5\n0 touch 0 began 1 1\n0 touch 0 moved 2 2\n0 touch 0 moved 3 3\n0 touch 0 ended 3 3\n0 touch 0 began 4 4",
        "0 touch 1 began 5 5|0 touch 0 began 1 1|0 touch 0 moved 2 2|0 touch 0 moved 3 3|0 touch 0 ended 3 3|0 touch 0 began 4 4",
        "0 Began 1, 0 Moved 3, 0 Ended 3, 0 Began 4, 1 Began 5")]
    public void Every_press_and_release_of_a_frame_reaches_it_in_order(string script, string events, string state)
    {
        var input = new Input();
        input.Enqueue(InputScript.Parse(script));
        input.BeginFrame(0);

        Assert.Equal(events, string.Join('|', input.Events.Select(InputScript.Format)));
        // The state is read through the part of Input that the script drives, picked by the word
        // found in it.
        string seen = script.Contains("touch", StringComparison.Ordinal)
            ? string.Join(", ", input.Touches.Select(t => $"{t.FingerId} {t.Phase} {t.Position.X}"))
            : script.Contains("key", StringComparison.Ordinal)
                ? $"W {Flags(input.GetKeyDown(Key.W), input.GetKeyUp(Key.W), input.GetKey(Key.W))}, A {Flags(input.GetKeyDown(Key.A), input.GetKeyUp(Key.A), input.GetKey(Key.A))}"
                : Flags(input.MousePressed, input.MouseReleased, input.MouseHeld);
        Assert.Equal(state, seen);

        // Nulls are filtered out before joining, so flags that are off leave no stray spaces.
        static string Flags(bool pressed, bool released, bool held) =>
            string.Join(' ', new[] { pressed ? "pressed" : null, released ? "released" : null, held ? "held" : null }.Where(w => w != null));
    }
}

public sealed class PadInputTests
{
    [Fact]
    public void Unplugging_the_pad_lets_go_of_its_sticks_and_buttons_and_a_stray_line_changes_nothing()
    {
        var input = new Input();
        // No pad is connected yet, so the axis value is discarded and not even listed among the
        // frame's events.
        input.PadEvent(PadAction.Axis, PadAxis.LeftX, 1f);
        input.BeginFrame(0);
        Assert.Equal(0f, input.GetPadAxis(PadAxis.LeftX));
        Assert.Empty(input.Events);

        input.PadEvent(PadAction.Connect);
        input.PadEvent(PadAction.Axis, PadAxis.LeftX, 0.8f);
        input.PadEvent(PadAction.Button, button: PadButton.X, down: true);
        input.BeginFrame(1);
        Assert.True(input.PadConnected && input.GetPadButtonDown(PadButton.X));
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        Assert.Equal(0.8f, input.GetPadAxis(PadAxis.LeftX));

        // Nothing releases X or centres the stick by hand. The disconnect must do both, and must
        // report the release as a button up, so that code waiting for one is not left hanging.
        input.PadEvent(PadAction.Disconnect);
        input.BeginFrame(2);
        Assert.False(input.PadConnected || input.GetPadButton(PadButton.X));
        Assert.True(input.GetPadButtonUp(PadButton.X));
        Assert.Equal(0f, input.GetPadAxis(PadAxis.LeftX));
    }
}
