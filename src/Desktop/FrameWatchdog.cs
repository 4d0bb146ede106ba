using System.Diagnostics;

namespace OutpostZ.Desktop;

/// <summary>Ends a run whose frame does not end (a loop in content, a read that never
/// returns): nothing else could, short of a second signal, and a script or CI waiting on a
/// headless run would hang with it. It watches from its own thread and tells
/// <c>stuck</c> once, with the frame and how long it has run.</summary>
public sealed class FrameWatchdog : IDisposable
{
    public static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(10);

    private readonly TimeSpan limit;
    private readonly Action<long, TimeSpan> stuck;
    private readonly Func<long> clock;
    private readonly CancellationTokenSource stop = new();
    private long frame;
    private long begun = -1;
    private int told;

    /// <param name="clock">Stopwatch ticks; the system's unless a test gives its own.</param>
    public FrameWatchdog(TimeSpan limit, Action<long, TimeSpan> stuck, Func<long>? clock = null)
    {
        this.limit = limit;
        this.stuck = stuck;
        this.clock = clock ?? Stopwatch.GetTimestamp;
    }

    /// <summary>A watchdog that looks a few times within its limit, on a thread of its own.</summary>
    public static FrameWatchdog Start(TimeSpan limit, Action<long, TimeSpan> stuck)
    {
        var dog = new FrameWatchdog(limit, stuck);
        var every = TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 4, TimeSpan.TicksPerMillisecond, TimeSpan.TicksPerSecond));
        var thread = new Thread(() =>
        {
            while (!dog.stop.Token.WaitHandle.WaitOne(every))
            {
                dog.Check();
            }
        })
        {
            IsBackground = true,
            Name = "frame watchdog",
        };
        thread.Start();
        return dog;
    }

    public void Begin(long frameNumber)
    {
        Volatile.Write(ref frame, frameNumber);
        Volatile.Write(ref begun, clock());
    }

    public void End() => Volatile.Write(ref begun, -1);

    /// <summary>Tells <c>stuck</c> when the frame under way has run past the limit; true then.</summary>
    public bool Check()
    {
        long start = Volatile.Read(ref begun);
        if (start < 0)
        {
            return false;
        }

        var running = Stopwatch.GetElapsedTime(start, clock());
        if (running <= limit || Interlocked.Exchange(ref told, 1) != 0)
        {
            return false;
        }

        stuck(Volatile.Read(ref frame), running);
        return true;
    }

    /// <summary>Stops the watching thread (the token source stays alive for it to see so).</summary>
    public void Dispose() => stop.Cancel();
}
