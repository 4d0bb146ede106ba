using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The zombie's timed habits: wandering aim, the survivor's distance, the way probes,
/// regeneration and the voice, each on its own clock.</summary>
public partial class Monster
{
    private static readonly Func<Monster, Wait>[] HabitSteps =
    {
        static m => m.SetRandomMovePosition(),
        static m => m.CheckDistance(),
        static m => m.CheckWay(),
        static m => m.TwoSecMethod(),
        static m => m.ThreeSecMethod(),
    };

    // The frame each habit is next due in, and the habits that have failed (a bit each).
    private long wanderDue, distanceDue, waysDue, healDue, voiceDue;
    private int failedHabits;

    /// <summary>The habits as one routine rather than five: a crowd of a thousand would keep
    /// five thousand routines for the runner to look over every frame, and five of them made
    /// for each zombie let in. Due habits run in the order above, as five routines started in
    /// that order would, and each waits from the frame it ran in; one that fails is logged and
    /// stops, the others go on.</summary>
    private IEnumerator<Wait> Habits()
    {
        failedHabits = 0;
        long now = World.Frame;
        wanderDue = distanceDue = waysDue = healDue = voiceDue = now;
        while (true)
        {
            now = World.Frame;
            long next = long.MaxValue;
            for (int i = 0; i < HabitSteps.Length; i++)
            {
                if ((failedHabits & (1 << i)) != 0)
                {
                    continue;
                }

                ref long due = ref HabitDue(i);
                if (due <= now)
                {
                    try
                    {
                        due = now + HabitSteps[i](this).Frames;
                    }
                    catch (Exception e)
                    {
                        World.Fault(this, "routine", e);
                        failedHabits |= 1 << i;
                        continue;
                    }
                }

                next = Math.Min(next, due);
            }

            if (next == long.MaxValue)
            {
                yield break;
            }

            yield return Wait.ForFrames((int)(next - now));
        }
    }

    private ref long HabitDue(int habit)
    {
        switch (habit)
        {
            case 0: return ref wanderDue;
            case 1: return ref distanceDue;
            case 2: return ref waysDue;
            case 3: return ref healDue;
            default: return ref voiceDue;
        }
    }
}
