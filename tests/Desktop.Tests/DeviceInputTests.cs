/*
 * Drives DeviceInput with made-up window events and pad readings and compares what reaches Input,
 * written as input script lines that begin with the frame number. Window events go in through
 * Report, wait there, and are passed on by the next Poll; pad readings are handed over directly,
 * one a frame. The helpers Frame and PadFrame each run one such frame and return its lines. The
 * device and the input keep their state between calls, so the order of frames within a test
 * matters.
 */
using OutpostZ.Engine;
using OutpostZ.Engine.MonoGame;
using Xunit;

namespace OutpostZ.Desktop.Tests;

public sealed class DeviceInputTests
{
    // A window twice the picture's size: the window's pixels are halved on the way in.
    private static readonly VirtualScreen Screen = VirtualScreen.Fit(2560, 1440);

    /// <summary>
    /// The recorder is replaced on each call, so the list holds this frame's events alone. Poll
    /// runs before BeginFrame of the same frame number.
    /// </summary>
    private static List<string> Frame(DeviceInput device, Input input, long frame, bool focused = true)
    {
        var lines = new List<string>();
        input.Recorder = e => lines.Add(InputScript.Format(e));
        device.Poll(input, frame, Screen, focused);
        input.BeginFrame(frame);
        return lines;
    }

    /// <summary>
    /// Window position 1280, 720 arrives as 640 360. The moves to 1300 and 1400 give no line of
    /// their own, since the release that follows already carries 700 360; only the last move, with
    /// no button event after it, is written as 900 400.
    /// </summary>
    [Theory]
    [InlineData(BuildProfile.Desktop, "5 key W down|5 mouse down 640 360|5 mouse up 700 360|5 key W up|5 mouse move 900 400")]
    [InlineData(BuildProfile.Phone, "5 touch 0 began 640 360|5 touch 0 ended 700 360|5 touch 1 began 800 400|5 touch 1 moved 900 400")]
    public void Presses_and_releases_between_two_frames_all_reach_the_next_in_order(BuildProfile profile, string expected)
    {
        var device = new DeviceInput(profile);
        var input = new Input();
        device.Report(new DeviceEvent(DeviceEventKind.KeyDown, 'w', 0, 0));
        device.Report(new DeviceEvent(DeviceEventKind.ButtonDown, DeviceEvent.LeftButton, 1280, 720));
        device.Report(new DeviceEvent(DeviceEventKind.Motion, 0, 1300, 720));
        device.Report(new DeviceEvent(DeviceEventKind.Motion, 0, 1400, 720));
        device.Report(new DeviceEvent(DeviceEventKind.ButtonUp, DeviceEvent.LeftButton, 1400, 720));
        device.Report(new DeviceEvent(DeviceEventKind.KeyUp, 'w', 0, 0));
        device.Report(new DeviceEvent(DeviceEventKind.KeyDown, 0x4000003A, 0, 0)); // F1, which the game does not read
        device.Report(new DeviceEvent(DeviceEventKind.ButtonDown, DeviceEvent.RightButton, 1600, 800));
        device.Report(new DeviceEvent(DeviceEventKind.Motion, 0, 1800, 800));

        var lines = Frame(device, input, 5);

        // The phone build reads no keys but Escape, and the desktop build no right button.
        Assert.Equal(expected.Split('|'), profile == BuildProfile.Phone ? lines.Where(l => !l.Contains("key", StringComparison.Ordinal)) : lines);
        // Nothing new was reported, so the waiting events must be used up by the first poll and
        // things still held must not be repeated.
        Assert.Empty(Frame(device, input, 6));
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_everything_held()
    {
        var device = new DeviceInput(BuildProfile.Desktop);
        var input = new Input();
        device.Report(new DeviceEvent(DeviceEventKind.KeyDown, 'd', 0, 0));
        device.Report(new DeviceEvent(DeviceEventKind.ButtonDown, DeviceEvent.LeftButton, 200, 100));
        // The lines are not needed here; this frame only puts the key and the button into the held
        // state.
        Frame(device, input, 0);
        Assert.True(input.MouseHeld && input.GetKey(Key.D));

        // What comes while another window has the focus is not the game's.
        device.Report(new DeviceEvent(DeviceEventKind.KeyDown, 'a', 0, 0));
        // The release of the button carries its last known place, 200, 100 halved, and the press
        // of A leaves no line.
        Assert.Equal(new[] { "1 key D up", "1 mouse up 100 50" }, Frame(device, input, 1, focused: false));
        Assert.False(input.MouseHeld || input.GetKey(Key.D) || input.GetKey(Key.A));
    }

    /// <summary>
    /// A null reading stands for no pad at all, which gives no event while none was connected.
    /// </summary>
    private static List<string> PadFrame(DeviceInput device, Input input, long frame, DeviceInput.PadReading? reading)
    {
        var lines = new List<string>();
        input.Recorder = e => lines.Add(InputScript.Format(e));
        device.Pad(input, frame, reading);
        input.BeginFrame(frame);
        return lines;
    }

    private static DeviceInput.PadReading Reading(float leftX = 0f, float rightTrigger = 0f, bool a = false)
    {
        // The buttons are indexed by the enum's values, so the array is as long as the enum. Of
        // the six axes, the left stick's X is the first and the right trigger the last.
        var buttons = new bool[Enum.GetValues<PadButton>().Length];
        buttons[(int)PadButton.A] = a;
        return new DeviceInput.PadReading(true, new[] { leftX, 0f, 0f, 0f, 0f, rightTrigger }, buttons);
    }

    [Fact]
    public void A_pad_plugged_in_moved_and_unplugged_becomes_the_events_of_what_changed()
    {
        var device = new DeviceInput(BuildProfile.Desktop);
        var input = new Input();
        Assert.Empty(PadFrame(device, input, 1, null));
        // Axes are rounded to hundredths, so 0.4321 is written as 0.43, and 0.4279 in the next
        // frame rounds to the same value.
        Assert.Equal(new[] { "2 pad connect", "2 pad axis LeftX 0.43", "2 pad button A down" }, PadFrame(device, input, 2, Reading(0.4321f, a: true)));

        // A reading within the same hundredth changes nothing; a trigger is never below 0.
        Assert.Empty(PadFrame(device, input, 3, Reading(0.4279f, a: true)));
        // The value -1.2 is cut to -1, and the trigger's -0.1 becomes 0, which it already was, so
        // it gives no line. Button A is released because Reading leaves it up by default.
        Assert.Equal(new[] { "4 pad axis LeftX -1", "4 pad button A up" }, PadFrame(device, input, 4, Reading(-1.2f, rightTrigger: -0.1f)));

        // The arrays are empty when the pad is gone, so they must not be indexed. The one
        // disconnect line also returns the axes to rest, without a line for LeftX.
        Assert.Equal(new[] { "5 pad disconnect" }, PadFrame(device, input, 5, new DeviceInput.PadReading(false, Array.Empty<float>(), Array.Empty<bool>())));
        Assert.Equal(0f, input.GetPadAxis(PadAxis.LeftX));

        // Plugged in again, it reports what it holds from scratch.
        Assert.Equal(new[] { "6 pad connect", "6 pad axis LeftX 0.5" }, PadFrame(device, input, 6, Reading(0.5f)));
    }
}
