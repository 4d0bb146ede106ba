namespace OutpostZ.Engine;

/// <summary>A component that keeps working while the game stands still: the menus over a
/// paused game and the controls that drive them.</summary>
public interface IRunsWhilePaused
{
    void PausedUpdate();
}

public sealed partial class World
{
    private static readonly Action<Component> PausedStep = static x => ((IRunsWhilePaused)x).PausedUpdate();

    /// <summary>A frame of a paused game: the input is read and only the components that run
    /// while paused take it. No physics, no other component's step, no timed routine; the
    /// frame still counts, so input recorded while paused replays at the same frames.</summary>
    public void StepPaused()
    {
        using var scope = Enter();
        Services.Input.BeginFrame(Frame);
        RunStarts(pausedOnly: true);
        RunUpdates(pausedOnly: true);
        FlushDestroyed();
        Scenes.EndOfFrame();
        Frame++;
    }

    /// <summary>Starts run in order; a Start may create more objects, which start this frame
    /// too. A paused frame starts only what runs while paused; the rest wait for the game.</summary>
    private void RunStarts(bool pausedOnly)
    {
        if (toStart.Count == 0)
        {
            return;
        }

        for (int i = 0; i < toStart.Count; i++)
        {
            var c = toStart[i];
            if ((pausedOnly && !c.RunsWhilePaused) || c.Removed || c.Started || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            c.Started = true;
            if (c.HasStart)
            {
                Guard(c, "Start", StartStep);
            }
        }

        toStart.RemoveAll(static c => c.Started || c.Removed);
    }

    /// <summary>Every live, started, shown component's frame step, in scene order; a paused
    /// frame steps only what runs while paused, through its paused step. Components without
    /// a step of their own are not in the list: theirs would do nothing.</summary>
    private void RunUpdates(bool pausedOnly)
    {
        if (pausedOnly)
        {
            RunPausedUpdates();
            return;
        }

        var list = stepped;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.HasUpdate || c.Removed || !c.Started || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            // The guard written out: no delegate between the loop and the step.
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                Fault(c, "Update", e);
            }
        }
    }

    private void RunPausedUpdates()
    {
        int count = stepped.Count;
        for (int i = 0; i < count; i++)
        {
            var c = stepped[i];
            if (!c.RunsWhilePaused || c.Removed || !c.Started || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            Guard(c, "PausedUpdate", PausedStep);
        }
    }
}
