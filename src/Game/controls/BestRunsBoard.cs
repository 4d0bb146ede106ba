using System.Globalization;
using System.Text;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The leaderboard station's panel on the desktop: the table of best runs in columns,
/// redrawn when the table changes. WATCH plays the chosen run again in the window, from its kept
/// record, where the host can; elsewhere it tells the command line that does.</summary>
public sealed class BestRunsBoard : Component
{
    public const string Empty = "NO RUN YET - GO OUT THERE";

    public TextLabel? ranks;
    public TextLabel? scores;
    public TextLabel? stages;
    public TextLabel? kills;
    public TextLabel? times;
    public TextLabel? emptyText;

    /// <summary>Under the table: what WATCH did, or why it could not.</summary>
    public TextLabel? watchText;

    private int shownVersion = -1;

    /// <summary>The run WATCH last chose, −1 for none.</summary>
    public int Selected { get; private set; } = -1;

    /// <summary>The WATCH button: chooses the next run that kept its record and has the host
    /// play it (or, without one that can, tells the command line that does); false when no run
    /// has a record or the chosen one cannot be read.</summary>
    public bool WatchNext()
    {
        var table = BestRuns.Of(World);
        for (int step = 1; step <= table.Runs.Count; step++)
        {
            int i = (Selected + step) % table.Runs.Count;
            var run = table.Runs[i];
            if (run.Record > 0 && World.Services.Files.Exists(table.RecordPath(run)))
            {
                Selected = i;
                shownVersion = -1;
                return Watch(table, i);
            }
        }

        Say(NoRecord);
        return false;
    }

    private bool Watch(BestRuns table, int place)
    {
        var run = table.Runs[place];
        var inv = CultureInfo.InvariantCulture;
        if (World.Registered<IRunWatcher>() is not { } watcher)
        {
            Say(WatchLine(place, run.ReplayArguments(table.RecordPath(run))));
            return true;
        }

        string? problem = null;
        var toWatch = World.Scenes.Has(run.Scene) ? table.ToWatch(place, out problem) : null;
        if (toWatch == null)
        {
            World.Log.Warn($"the record of best run {place + 1} cannot be played: {problem ?? $"its scene {Excerpt.Quote(run.Scene)} is not in this game"}");
            Say(string.Create(inv, $"THE RECORD OF RUN {place + 1} CANNOT BE READ"));
            return false;
        }

        watcher.Watch(toWatch);
        Say(toWatch.Start == null
            ? string.Create(inv, $"RUN {place + 1} WAS KEPT BEFORE RECORDS HELD THEIR SAVES:\nIT PLAYS FROM A FRESH START")
            : table.Runs.Count(r => r.Record > 0) > 1
                ? string.Create(inv, $"RUN {place + 1} WATCHED - WATCH AGAIN FOR THE NEXT")
                : string.Create(inv, $"RUN {place + 1} WATCHED - WATCH TO SEE IT AGAIN"));
        return true;
    }

    private void Say(string text)
    {
        if (watchText != null)
        {
            watchText.text = text;
        }
    }

    public const string NoRecord = "NO RUN HERE KEPT ITS RECORD";

    /// <summary>The arguments broken before --build and --replay, so the lines fit the panel.</summary>
    public static string WatchLine(int index, string arguments)
    {
        string broken = arguments.Replace(" --build", "\n--build", StringComparison.Ordinal).Replace(" --replay", "\n--replay", StringComparison.Ordinal);
        return string.Create(CultureInfo.InvariantCulture, $"WATCH RUN {index + 1} IN THE WINDOW WITH\nOutpostZ.Desktop {broken}");
    }

    public override void Update()
    {
        var table = BestRuns.Of(World);
        if (table.Version == shownVersion)
        {
            return;
        }

        shownVersion = table.Version;
        var inv = CultureInfo.InvariantCulture;

        // Always ten lines, blank below the last run, so the columns stand still under their heads.
        var r = new StringBuilder();
        var sc = new StringBuilder();
        var st = new StringBuilder();
        var k = new StringBuilder();
        var t = new StringBuilder();
        for (int i = 0; i < BestRuns.Kept; i++)
        {
            if (i > 0)
            {
                r.Append('\n');
                sc.Append('\n');
                st.Append('\n');
                k.Append('\n');
                t.Append('\n');
            }

            if (i < table.Runs.Count)
            {
                var run = table.Runs[i];
                r.Append(inv, $"{(i == Selected ? ">" : string.Empty)}{i + 1}.");
                sc.Append(run.Score.ToString("#,##0", inv));
                st.Append(run.Stage.ToString(inv));
                k.Append(run.Kills.ToString(inv));
                t.Append(inv, $"{run.Seconds / 60}:{run.Seconds % 60:00}");
            }
        }

        Set(ranks, r);
        Set(scores, sc);
        Set(stages, st);
        Set(kills, k);
        Set(times, t);
        if (emptyText != null)
        {
            emptyText.text = table.Runs.Count == 0 ? Empty : string.Empty;
        }
    }

    private static void Set(TextLabel? label, StringBuilder text)
    {
        if (label != null)
        {
            label.text = text.ToString();
        }
    }
}
