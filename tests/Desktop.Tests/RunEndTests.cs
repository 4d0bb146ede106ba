/*
 * Starts the game as a child process, takes the money from the last line it prints, and looks for
 * the same amount in a dump of the save made by a second process. One case ends at its frame
 * limit; the other is sent TERM once the record file shows enough frames. Both processes get the
 * same data folder through Start, so the dump may begin only after the game has exited.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace OutpostZ.Desktop.Tests;

/// <summary>Whole runs of the built game, each in fresh per-user folders.</summary>
public sealed partial class RunEndTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees another's save.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("outpostz-run").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("frames")]
    [InlineData("signal")]
    public void Money_earned_in_a_stage_is_in_the_save_however_the_run_ends(string ending)
    {
        // The bot picks up money in the first stage; no save point comes before the run ends.
        string frames = ending == "frames" ? "3000" : "1080000";
        string record = Path.Combine(dir, "run.txt");
        using var game = Start($"--headless --scene IngameInfinite --bot --seed 6 --frames {frames} --record {record} --report");
        if (ending == "signal")
        {
            // Signalled once its record shows it past the first pay (before frame 3,000).
            var until = Stopwatch.StartNew();
            // LastFrame gives -1 until the record has something to read, so the loop also waits
            // out the game's start-up.
            while (LastFrame(record) < 3000)
            {
                Assert.False(game.HasExited || until.Elapsed > TimeSpan.FromMinutes(2), "the run did not get that far");
                Thread.Sleep(50);
            }

            Signal(game.Id, "TERM");
        }

        Assert.True(game.WaitForExit(120_000), "the run did not end");
        string report = game.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        Assert.Equal(0, game.ExitCode);
        // Without a match the group is empty and Parse throws, so a report with no money field
        // fails here.
        int money = int.Parse(MoneyOf().Match(report).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // A run that earned nothing would prove nothing about the save.
        Assert.True(money > 0, report);

        string save = Path.Combine(dir, "data", "outpostz0d92177331");
        using var dump = Start($"--dump-save {save}");
        Assert.True(dump.WaitForExit(60_000));
        // The comma closes the number: without it, 12 would also be found in a save holding 120.
        Assert.Contains($"\"money\":{money},", dump.StandardOutput.ReadToEnd(), StringComparison.Ordinal);
    }

    private Process Start(string args)
    {
        // Only the dll's path is quoted; args go in as written, so a path inside them must hold no
        // spaces.
        var info = new ProcessStartInfo(DotnetHost(), $"\"{Path.Combine(AppContext.BaseDirectory, "OutpostZ.Desktop.dll")}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        var p = Process.Start(info)!;
        // Standard error is read and thrown away, because a full pipe would block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static long LastFrame(string record)
    {
        try
        {
            // Sharing for writing is needed, as the game still has the file open.
            using var file = new FileStream(record, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var lines = new StreamReader(file).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The last line may be half written, so the one before it is used: after "2999 ..."
            // and "30" the answer is 2999, not 30.
            return lines.Length > 1 ? long.Parse(lines[^2].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) : -1;
        }
        catch (FileNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>
    /// The variable names the dotnet that runs the tests, when set; otherwise the one on the PATH
    /// is used.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static void Signal(int pid, string name)
    {
        using var kill = Process.Start("kill", $"-{name} {pid}");
        kill.WaitForExit();
    }

    [GeneratedRegex("\"money\":([0-9]+)")]
    private static partial Regex MoneyOf();
}
