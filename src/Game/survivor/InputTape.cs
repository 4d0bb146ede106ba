using System.Globalization;
using System.Text;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Every input event of this process since its first frame, kept in memory so that a
/// run that makes the table of best runs can be written out with its record, and watched again
/// from the same start. The world's seed and first scene, the build and the frame the run
/// ended on go with it: a replay needs all of them to play the same.</summary>
public sealed class InputTape
{
    /// <summary>About a few hours of busy play; a run longer than that keeps its table entry
    /// but no record, rather than the game growing without end.</summary>
    public const int MaxEvents = 1_000_000;

    private readonly List<InputEvent> events = new();

    public InputTape(string scene, long seed, BuildProfile profile)
    {
        Scene = scene;
        Seed = seed;
        Profile = profile;
    }

    public string Scene { get; }

    public long Seed { get; }

    public BuildProfile Profile { get; }

    /// <summary>The process is itself playing a record: what it does is not the player's,
    /// so it leaves the table's file alone.</summary>
    public bool Replaying { get; init; }

    /// <summary>The saves and preferences the process began with, written into the record so
    /// its replay starts from them; null where nothing keeps them.</summary>
    public StartState? Start { get; init; }

    /// <summary>More events came than are kept: no record can be written any more.</summary>
    public bool Overflowed { get; private set; }

    public int Count => events.Count;

    public void Add(InputEvent e)
    {
        if (events.Count >= MaxEvents)
        {
            Overflowed = true;
            return;
        }

        events.Add(e);
    }

    /// <summary>The record as a replay reads it, the way to replay it in its first lines, then
    /// the state the process started from.</summary>
    public string Text(long frames, string file)
    {
        var sb = new StringBuilder();
        string build = Profile == BuildProfile.Phone ? "phone" : "desktop";
        sb.Append("# a best run of Outpost Z; watch it again with\n# ")
            .Append(CultureInfo.InvariantCulture, $"--scene {Scene} --seed {Seed} --build {build} --frames {frames} --replay {file}\n");
        Start?.AppendTo(sb);
        foreach (var e in events)
        {
            if (e.Frame < frames)
            {
                sb.Append(InputScript.Format(e)).Append('\n');
            }
        }

        return sb.ToString();
    }
}
