using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>One finished run as the table keeps it.</summary>
public sealed record BestRun(int Score, int Stage, int Kills, int Seconds, int Earned, long Seed)
{
    /// <summary>Six numbers on one line; a later version may add columns after them.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Score} {Stage} {Kills} {Seconds} {Earned} {Seed}");

    public static BestRun? Parse(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 6)
        {
            return null;
        }

        var n = new int[5];
        for (int i = 0; i < 5; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i]))
            {
                return null;
            }
        }

        return long.TryParse(parts[5], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seed)
            ? new BestRun(n[0], n[1], n[2], n[3], n[4], seed)
            : null;
    }
}

/// <summary>The ten best runs of this desktop, best first, kept in a small text file beside the
/// saves. It lives as long as the world, across the camp's reloads, so the report can tell
/// whether this run made the table.</summary>
public sealed class BestRuns
{
    public const int Kept = 10;
    public const string FileName = "-best-runs";

    private readonly RecordFile file;
    private readonly List<BestRun> runs = new();

    private BestRuns(Services services)
    {
        file = new RecordFile(services.Files, services.Files.DataDirectory + FileName, "best-runs file", services.Log);
        foreach (var line in file.Load(l => BestRun.Parse(l) != null))
        {
            runs.Add(BestRun.Parse(line)!);
        }

        // A file edited by hand may be out of order or too long; the table is never either.
        var sorted = runs.OrderByDescending(r => r.Score).ThenByDescending(r => r.Stage).ThenByDescending(r => r.Kills).Take(Kept).ToList();
        runs.Clear();
        runs.AddRange(sorted);
    }

    public IReadOnlyList<BestRun> Runs => runs;

    /// <summary>Counts the changes, so a board redraws only when the table has changed.</summary>
    public int Version { get; private set; }

    /// <summary>True once a run of this world has made the table.</summary>
    public bool MadeTable { get; private set; }

    public static BestRuns Of(World world)
    {
        var table = world.Registered<BestRuns>();
        if (table == null)
        {
            table = new BestRuns(world.Services);
            world.Register(table);
        }

        return table;
    }

    /// <summary>Puts a finished run in its place and writes the table; a run told again (a
    /// resumed run that ended later) replaces its earlier entry. A run that ties an entry comes
    /// after it: the older one got there first. The run's place from 0, or −1 when it is not
    /// among the ten.</summary>
    public int Put(BestRun run, BestRun? replacing)
    {
        if (replacing != null)
        {
            runs.Remove(replacing);
        }

        int at = 0;
        while (at < runs.Count && !Beats(run, runs[at]))
        {
            at++;
        }

        if (at >= Kept)
        {
            if (replacing != null)
            {
                Save();
            }

            return -1;
        }

        runs.Insert(at, run);
        if (runs.Count > Kept)
        {
            runs.RemoveAt(runs.Count - 1);
        }

        MadeTable = true;
        Version++;
        Save();
        return at;
    }

    private static bool Beats(BestRun a, BestRun b) =>
        a.Score != b.Score ? a.Score > b.Score
        : a.Stage != b.Stage ? a.Stage > b.Stage
        : a.Kills > b.Kills;

    private void Save() => file.Save(runs.Select(r => r.ToLine()));
}
