namespace OutpostZ.Engine;

/// <summary>Runs the timed routines of a world. A routine resumes in the routine phase of the
/// frame its wait ends in; it is skipped while its object is inactive and ends with its object.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<RoutineHandle> running = new();

    // Set when a listed routine ends, so the list is swept only on frames where one did.
    private bool anyEnded;

    internal RoutineRunner(World world) => this.world = world;

    public int Count => running.Count;

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var handle = new RoutineHandle(owner, body);
        Advance(handle);
        if (handle.Running)
        {
            running.Add(handle);
        }

        return handle;
    }

    internal void Stop(RoutineHandle? handle)
    {
        if (handle != null)
        {
            handle.Running = false;
            anyEnded = true;
        }
    }

    internal void Resume()
    {
        long frame = world.Frame;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var h = running[i];
            if (h.Owner.Removed)
            {
                End(h);
                continue;
            }

            if (!h.Running || h.ResumeFrame > frame || !h.Owner.Object.ActiveInHierarchy)
            {
                continue;
            }

            Advance(h);
        }

        if (anyEnded)
        {
            anyEnded = false;
            running.RemoveAll(static h => !h.Running);
        }
    }

    /// <summary>Ends the routines of components that have left the scene.</summary>
    internal void OwnerGone()
    {
        foreach (var h in running)
        {
            if (h.Owner.Removed)
            {
                End(h);
            }
        }
    }

    private void End(RoutineHandle h)
    {
        h.Running = false;
        anyEnded = true;
    }

    private void Advance(RoutineHandle h)
    {
        bool more;
        try
        {
            more = h.Body.MoveNext();
        }
        catch (Exception e)
        {
            world.Fault(h.Owner, "routine", e);
            more = false;
        }

        if (!more || !h.Running)
        {
            End(h);
            return;
        }

        var wait = h.Body.Current ?? Wait.Frame;

        // Waiting n frames from frame f means resuming in frame f + n's routine phase.
        h.ResumeFrame = world.Frame + wait.Frames;
    }
}
