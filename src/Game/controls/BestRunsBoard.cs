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
                r.Append(inv, $"{i + 1}.");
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
