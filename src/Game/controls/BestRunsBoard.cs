using System.Globalization;
using System.Text;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The leaderboard station's panel on the desktop: the table of best runs in columns,
/// redrawn when the table changes.</summary>
public sealed class BestRunsBoard : Component
{
    public const string Empty = "NO RUN YET - GO OUT THERE";

    public TextLabel? ranks;
    public TextLabel? scores;
    public TextLabel? stages;
    public TextLabel? kills;
    public TextLabel? times;
    public TextLabel? emptyText;

    private int shownVersion = -1;

    public override void Update()
    {
        var table = BestRuns.Of(World);
        if (table.Version == shownVersion)
        {
            return;
        }

        shownVersion = table.Version;
        var inv = CultureInfo.InvariantCulture;
        var r = new StringBuilder();
        var sc = new StringBuilder();
        var st = new StringBuilder();
        var k = new StringBuilder();
        var t = new StringBuilder();
        for (int i = 0; i < table.Runs.Count; i++)
        {
            var run = table.Runs[i];
            r.Append(inv, $"{i + 1}.\n");
            sc.Append(run.Score.ToString("#,##0", inv)).Append('\n');
            st.Append(inv, $"{run.Stage}\n");
            k.Append(inv, $"{run.Kills}\n");
            t.Append(inv, $"{run.Seconds / 60}:{run.Seconds % 60:00}\n");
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
