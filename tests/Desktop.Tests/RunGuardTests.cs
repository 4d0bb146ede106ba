/*
 * Checks the guards around a run: which files ReadReplay accepts, whether SameFile sees through a
 * second name, and when FrameWatchdog reports a frame. The file tests work on real files in a
 * temporary folder of their own. The watchdog is first driven by hand with a made-up clock, then
 * once on its own thread in real time.
 */
using System.Diagnostics;
using Xunit;

namespace OutpostZ.Desktop.Tests;

public sealed class RunGuardTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("outpostz-files").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("fifo", "it is not a regular file")]
    [InlineData("folder", "it is not a regular file")]
    [InlineData("/dev/zero", "it is not a regular file")]
    [InlineData("huge", "it is larger than 64 MB")]
    [InlineData("missing", "no such file")]
    [InlineData("link to huge", "it is larger than 64 MB")]
    public void A_replay_is_read_only_from_a_plain_file_of_a_bounded_size(string what, string problem)
    {
        // A name with a leading slash is a real device and is used as it stands; the others are
        // made in the temporary folder.
        string path = what.StartsWith('/') ? what : Path.Combine(dir, what);
        string huge = Path.Combine(dir, "huge");
        // Made for every case because the link needs a target. It is one byte over the limit, and
        // closed before the read.
        using (var f = File.Create(huge))
        {
            // Sparse: nothing is written, yet it is that long.
            f.SetLength(Program.MaxReplayBytes + 1);
        }

        switch (what)
        {
            case "fifo": Run("mkfifo", path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to huge": File.CreateSymbolicLink(path, huge); break;
        }

        // Opening a fifo that has no writer blocks, so the refusal has to come before any such
        // open or the test hangs. ThrowsAny also accepts subclasses of IOException.
        var e = Assert.ThrowsAny<IOException>(() => Program.ReadReplay(path));
        Assert.Equal(problem, e.Message);
    }

    [Fact]
    public void A_plain_replay_is_read_whole()
    {
        string path = Path.Combine(dir, "run.txt");
        File.WriteAllText(path, "0 key W down\n");
        Assert.Equal("0 key W down\n", Program.ReadReplay(path));
    }

    [Fact]
    public void A_hard_link_of_the_replay_is_the_same_file()
    {
        string replay = Path.Combine(dir, "run.txt");
        File.WriteAllText(replay, "0 key W down\n");
        string copy = Path.Combine(dir, "copy.txt");
        File.Copy(replay, copy);
        Run("ln", replay, Path.Combine(dir, "hard.txt"));

        // The hard link differs in path and the copy matches in content, so neither comparison
        // alone would pass both checks.
        Assert.True(Program.SameFile(Path.Combine(dir, "hard.txt"), replay));
        Assert.False(Program.SameFile(copy, replay));
    }

    [Fact]
    public void The_watchdog_ends_only_a_frame_that_runs_past_its_limit_and_says_which()
    {
        long now = 0;
        var told = new List<(long Frame, TimeSpan Running)>();
        // The clock reads the local now, so assigning to now moves the watchdog's time; it counts
        // in Stopwatch ticks.
        var dog = new FrameWatchdog(TimeSpan.FromSeconds(10), (f, t) => told.Add((f, t)), () => now);
        long Seconds(double s) => (long)(s * Stopwatch.Frequency);

        dog.Begin(3);
        now = Seconds(9.9);
        Assert.False(dog.Check());
        // After End no frame is open, so the jump to 30 s is not held against frame 3.
        dog.End();
        now = Seconds(30);
        Assert.False(dog.Check());

        dog.Begin(4);
        // Frame 4 began at 30 s and is checked at 40.5 s: 10.5 s against a limit of 10. The second
        // Check finds it already reported.
        now += Seconds(10.5);
        Assert.True(dog.Check());
        Assert.False(dog.Check());
        Assert.Equal(4, Assert.Single(told).Frame);
        Assert.Equal(10.5, told[0].Running.TotalSeconds, 3);
    }

    [Fact]
    public void The_watchdog_thread_calls_out_a_stuck_frame()
    {
        using var called = new ManualResetEventSlim();
        // End is not called, so frame 0 must overrun its 20 ms. Locals are disposed in reverse, so
        // the watchdog goes before the event its callback sets.
        using var dog = FrameWatchdog.Start(TimeSpan.FromMilliseconds(20), (_, _) => called.Set());
        dog.Begin(0);
        Assert.True(called.Wait(TimeSpan.FromSeconds(30)));
    }

    private static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(tool, args);
        p.WaitForExit();
        // A tool that fails stops the test here, not later with a misleading result.
        Assert.Equal(0, p.ExitCode);
    }
}
