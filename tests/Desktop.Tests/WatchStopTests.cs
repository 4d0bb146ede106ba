/*
 * Tests the two helpers used while a recorded run is watched. WatchStop is fed queued input frame
 * by frame and must say on which frame the watch ends. WatchAudio is wrapped round a fake device
 * that keeps each voice and each hold call, so the test can compare what the caller sees with what
 * the device was told.
 */
using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Engine.MonoGame;
using Xunit;

namespace OutpostZ.Desktop.Tests;

/// <summary>The live input while a best run is watched: only a stop, and the watch's own sound.</summary>
public sealed class WatchStopTests
{
    /// <summary>
    /// This method hides the enum of the same name inside the class, which is why the cases write
    /// Engine.Key.
    /// </summary>
    private static InputEvent Key(Key k, bool down) => new(0, InputEventKind.Key) { Key = k, Down = down };

    private static InputEvent Pad(PadButton b, bool down) => new(0, InputEventKind.Pad) { Pad = PadAction.Button, PadButton = b, Down = down };

    private static InputEvent Mouse(MouseAction a) => new(0, InputEventKind.Mouse) { Mouse = a, Position = new Vector2(10, 10) };

    /// <summary>
    /// Frames count from 0, and a stop falls on the release: Escape goes down in frame 0 and up in
    /// frame 2, so 2 is expected. An Up whose Down was not seen does not count.
    /// </summary>
    public static TheoryData<string, InputEvent[][], int> Frames() => new()
    {
        // each frame's events, and the frame the watch stops on (-1: it plays on)
        { "the release of the click that started it", new[] { new[] { Mouse(MouseAction.Up) }, Array.Empty<InputEvent>() }, -1 },
        { "Escape pressed, then let go", new[] { new[] { Key(Engine.Key.Escape, true) }, Array.Empty<InputEvent>(), new[] { Key(Engine.Key.Escape, false) } }, 2 },
        { "a click within one frame", new[] { Array.Empty<InputEvent>(), new[] { Mouse(MouseAction.Down), Mouse(MouseAction.Up) } }, 1 },
        { "other keys and pad buttons", new[] { new[] { Key(Engine.Key.W, true), new InputEvent(0, InputEventKind.Pad) { Pad = PadAction.Connect }, Pad(PadButton.A, true) }, new[] { Key(Engine.Key.W, false), Pad(PadButton.A, false) } }, -1 },
        { "the pad's B", new[] { new[] { new InputEvent(0, InputEventKind.Pad) { Pad = PadAction.Connect }, Pad(PadButton.B, true) }, new[] { Pad(PadButton.B, false) } }, 1 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Only_Escape_a_click_or_the_pad_s_B_pressed_and_let_go_while_watching_stops_it(string what, InputEvent[][] frames, int stopsOn)
    {
        var stop = new WatchStop();
        // This press comes before the watch begins; the first case, which expects no stop, shows
        // that it must not end the watch by itself.
        stop.Input.Enqueue(Key(Engine.Key.Escape, true));
        stop.Begin();
        int stopped = -1;
        for (int f = 0; f < frames.Length && stopped < 0; f++)
        {
            stop.Input.Enqueue(frames[f]);
            // Called once per frame even when nothing was queued, and the loop ends at the first
            // stop.
            if (stop.Frame())
            {
                stopped = f;
            }
        }

        Assert.True(stopsOn == stopped, what);
    }

    [Fact]
    public void The_watch_s_sound_is_muted_while_it_skips_stopped_at_its_end_and_the_player_s_is_held_meanwhile()
    {
        var device = new Device();
        var sound = new Sound("s", new short[4], 22050);
        var watch = new WatchAudio(device);
        // Creating the WatchAudio is enough to hold the player's sound; nothing has been played
        // yet.
        Assert.Equal(new[] { true }, device.Holds);
        watch.Muted = true;
        var loop = watch.Play(sound, 0.6f, loop: true);
        // Muting reaches only the device: its voice starts at 0 while the caller's voice still
        // reports 0.6.
        Assert.Equal(0f, device.Voices[0].Volume);
        Assert.Equal(0.6f, loop.Volume);
        // A volume set while muted is remembered, so unmuting brings 0.4 to the device, not the
        // 0.6 it started with.
        loop.Volume = 0.4f;
        Assert.Equal(0f, device.Voices[0].Volume);
        watch.Muted = false;
        Assert.Equal(0.4f, device.Voices[0].Volume);
        // A second loop, so that Dispose has more than one voice to stop.
        watch.Play(sound, 0.5f, loop: true);
        Assert.Equal(0.5f, device.Voices[1].Volume);

        watch.Dispose();
        Assert.All(device.Voices, v => Assert.False(v.Playing));
        Assert.Equal(new[] { true, false }, device.Holds);
    }

    /// <summary>
    /// Both interfaces sit on one object because WatchAudio is given only the device, and its hold
    /// calls must be recorded too.
    /// </summary>
    private sealed class Device : IAudioBackend, IAudioHold
    {
        public List<Voice> Voices { get; } = new();

        public List<bool> Holds { get; } = new();

        public IAudioVoice Play(Sound sound, float volume, bool loop)
        {
            // A sound played once counts as finished from the start, so only a loop can show that
            // Stop was called.
            var v = new Voice { Playing = loop, Volume = volume };
            Voices.Add(v);
            return v;
        }

        public void Hold(bool held) => Holds.Add(held);
    }

    private sealed class Voice : IAudioVoice
    {
        public bool Playing { get; set; }

        public float Volume { get; set; }

        public void Stop() => Playing = false;
    }
}
