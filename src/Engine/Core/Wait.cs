namespace OutpostZ.Engine;

/// <summary>What a timed routine yields. Time is counted in whole frames of the fixed step,
/// so a wait of 0.5 s is exactly 15 frames everywhere, in the window and in tests.</summary>
public sealed class Wait
{
    private Wait(int frames) => Frames = frames;

    /// <summary>Frames to wait before the routine resumes; at least 1.</summary>
    public int Frames { get; }

    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new(1);

    // Waits are yielded every few frames by many routines; the common lengths are shared so a
    // running game does not allocate one per yield.
    private static readonly Wait?[] Shared = new Wait?[1024];

    public static Wait Seconds(float seconds) => ForFrames((int)MathF.Round(seconds * World.FramesPerSecond));

    public static Wait ForFrames(int frames)
    {
        frames = Math.Max(1, frames);
        if (frames >= Shared.Length)
        {
            return new Wait(frames);
        }

        return Shared[frames] ??= new Wait(frames);
    }
}

/// <summary>Handle of a running timed routine, for <see cref="Component.StopRoutine"/>.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component Owner { get; }

    internal IEnumerator<Wait> Body { get; }

    internal long ResumeFrame { get; set; }

    /// <summary>False once the routine has run to its end, was stopped, or its object left.</summary>
    public bool Running { get; internal set; } = true;
}
