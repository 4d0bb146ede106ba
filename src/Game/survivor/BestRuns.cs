using System.Globalization;
using System.Text;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>One finished run as the table keeps it.</summary>
public sealed record BestRun(int Score, int Stage, int Kills, int Seconds, int Earned, long Seed)
{
    /// <summary>The number of its input record's file beside the table, 0 when it has none.</summary>
    public int Record { get; init; }

    /// <summary>The frames its record runs for, from the first frame of the process.</summary>
    public long Frames { get; init; }

    /// <summary>The scene the process started in, where its replay starts.</summary>
    public string Scene { get; init; } = "-";

    /// <summary>The frame of its process the run left the camp on (0 when not known: an entry
    /// kept before entries said it), where watching it again may skip to.</summary>
    public long Begun { get; init; }

    /// <summary>Six numbers on one line, then the record's number, frames and first scene, and
    /// the frame the run began; a later version may add columns after them.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Score} {Stage} {Kills} {Seconds} {Earned} {Seed} {Record} {Frames} {Scene} {Begun}");

    /// <summary>The desktop program's arguments that play the run again from its record.</summary>
    public string ReplayArguments(string recordPath) => string.Create(
        CultureInfo.InvariantCulture,
        $"--scene {Scene} --seed {Seed} --build desktop --frames {Frames} --replay {recordPath}");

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

        if (!long.TryParse(parts[5], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long seed))
        {
            return null;
        }

        // A table written before runs kept their records has no seventh column: no record.
        int record = parts.Length > 8 && int.TryParse(parts[6], NumberStyles.None, CultureInfo.InvariantCulture, out int r) ? r : 0;
        long frames = record > 0 && long.TryParse(parts[7], NumberStyles.None, CultureInfo.InvariantCulture, out long f) ? f : 0;
        long begun = parts.Length > 9 && long.TryParse(parts[9], NumberStyles.None, CultureInfo.InvariantCulture, out long b) ? b : 0;
        return record > 0 && frames > 0
            ? new BestRun(n[0], n[1], n[2], n[3], n[4], seed) { Record = record, Frames = frames, Scene = parts[8], Begun = Math.Min(begun, frames) }
            : new BestRun(n[0], n[1], n[2], n[3], n[4], seed) { Begun = begun };
    }
}

/// <summary>A best run to be played again: its place in the table, its entry, its input and the
/// state its process started from (null for a record kept before records carried one: it plays
/// from a fresh start).</summary>
public sealed record RunToWatch(int Place, BestRun Run, IReadOnlyList<InputEvent> Events, StartState? Start);

/// <summary>What plays a best run again inside the running game; the host registers it on the
/// world where it can. The run starts after the frame that asked for it.</summary>
public interface IRunWatcher
{
    void Watch(RunToWatch run);
}

/// <summary>The ten best runs of this desktop, best first, kept in a small text file beside the
/// saves. It lives as long as the world, across the camp's reloads, so the report can tell
/// whether this run made the table.</summary>
public sealed class BestRuns
{
    public const int Kept = 10;
    public const string FileName = "-best-runs";

    /// <summary>The most a record is read as: ten hours of a busy player's input is well under it.</summary>
    public const int RecordCap = 64 << 20;

    private readonly RecordFile file;
    private readonly List<BestRun> runs = new();

    private readonly World world;
    private readonly Services services;

    private BestRuns(World world)
    {
        this.world = world;
        var services = this.services = world.Services;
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

    /// <summary>Where the input record of a run is kept, beside the table.</summary>
    public string RecordPath(BestRun run) => string.Create(CultureInfo.InvariantCulture, $"{file.Path}.{run.Record}.txt");

    /// <summary>Whether a file named so under the data folder is a run's record (the table's
    /// own file and what is kept aside of it are not).</summary>
    public static bool IsRecordName(string name) =>
        name.StartsWith(FileName + ".", StringComparison.Ordinal) && name.EndsWith(".txt", StringComparison.Ordinal)
        && name.Length > FileName.Length + 5 && name.AsSpan(FileName.Length + 1, name.Length - FileName.Length - 5).IndexOfAnyExceptInRange('0', '9') < 0;

    /// <summary>The run at <paramref name="place"/> read back from its record, or null with why
    /// not (no record, a file that cannot be read, a line that is not input).</summary>
    public RunToWatch? ToWatch(int place, out string? problem)
    {
        var run = runs[place];
        problem = null;
        if (run.Record <= 0)
        {
            problem = "it kept no record";
            return null;
        }

        string path = RecordPath(run);
        var read = services.Files.Read(path, out var bytes, RecordCap);
        if (!read.Ok || bytes == null)
        {
            problem = read.Ok ? "there is no such file" : read.Error;
            return null;
        }

        try
        {
            string text = Encoding.UTF8.GetString(bytes);
            string name = Excerpt.Escape(System.IO.Path.GetFileName(path));
            return new RunToWatch(place, run, InputScript.Parse(text, name), StartState.Parse(text, name));
        }
        catch (Exception e) when (e is InputScriptException or FormatException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Counts the changes, so a board redraws only when the table has changed.</summary>
    public int Version { get; private set; }

    /// <summary>True once a run of this world has made the table.</summary>
    public bool MadeTable { get; private set; }

    public static BestRuns Of(World world)
    {
        var table = world.Registered<BestRuns>();
        if (table == null)
        {
            table = new BestRuns(world);
            world.Register(table);
        }

        return table;
    }

    /// <summary>Puts a finished run in its place and writes the table; a run told again (a
    /// resumed run that ended later) replaces its earlier entry. A run that ties an entry comes
    /// after it: the older one got there first. The run's place from 0, or −1 when it is not
    /// among the ten.</summary>
    public int Put(BestRun run, BestRun? replacing) => Put(run, replacing, null, 0);

    /// <summary>As <see cref="Put(BestRun, BestRun?)"/>, and a run that makes the table keeps
    /// the <paramref name="tape"/>'s record of its first <paramref name="frames"/> frames beside
    /// it; an entry that leaves the table takes its record with it.</summary>
    public int Put(BestRun run, BestRun? replacing, InputTape? tape, long frames)
    {
        var dropped = new List<BestRun>();

        // Told by its figures: the entry in the table also names its record, which the run
        // that told it first did not know.
        int old = replacing == null ? -1 : runs.FindIndex(r => Bare(r) == Bare(replacing));
        if (old >= 0)
        {
            dropped.Add(runs[old]);
            runs.RemoveAt(old);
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
                Save(dropped);
            }

            return -1;
        }

        int record = tape is { Overflowed: false } ? WriteRecord(tape, frames) : 0;
        run = record > 0 ? run with { Record = record, Frames = frames, Scene = tape!.Scene } : run with { Record = 0, Frames = 0, Scene = "-" };
        runs.Insert(at, run);
        if (runs.Count > Kept)
        {
            dropped.Add(runs[^1]);
            runs.RemoveAt(runs.Count - 1);
        }

        MadeTable = true;
        Version++;
        Save(dropped);
        return at;
    }

    /// <summary>The record's number, 0 when it could not be written (the entry stands without
    /// it) or when this process is a replay, whose input is not the player's own.</summary>
    private int WriteRecord(InputTape tape, long frames)
    {
        if (tape.Replaying)
        {
            return 0;
        }

        int number = runs.Select(r => r.Record).DefaultIfEmpty(0).Max() + 1;
        var probe = new BestRun(0, 0, 0, 0, 0, 0) { Record = number };
        while (services.Files.Exists(RecordPath(probe)))
        {
            probe = probe with { Record = ++number };
        }

        string path = RecordPath(probe);
        var result = services.Files.Write(path, Encoding.UTF8.GetBytes(tape.Text(frames, path)));
        if (!result.Ok)
        {
            services.Log.Warn($"best run's record not written: {result}");
            return 0;
        }

        return number;
    }

    /// <summary>The table first, then the records it no longer names: a stop in between leaves
    /// a stray file, never an entry without its record.</summary>
    private void Save(List<BestRun> dropped)
    {
        if (Replaying)
        {
            return;
        }

        file.Save(runs.Select(r => r.ToLine()));

        foreach (var gone in dropped)
        {
            if (gone.Record > 0 && !runs.Any(r => r.Record == gone.Record))
            {
                services.Files.Delete(RecordPath(gone));
            }
        }
    }

    /// <summary>A replay plays the table in memory only, so it can say whether the run made
    /// it without changing the player's table.</summary>
    private bool Replaying => world.Registered<InputTape>()?.Replaying == true;

    private static BestRun Bare(BestRun run) => run with { Record = 0, Frames = 0, Scene = "-" };

    private static bool Beats(BestRun a, BestRun b) =>
        a.Score != b.Score ? a.Score > b.Score
        : a.Stage != b.Stage ? a.Stage > b.Stage
        : a.Kills > b.Kills;

}
