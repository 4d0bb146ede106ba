using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace OutpostZ.Bench;

/// <summary>--runs N: each load measured N times, each time in a process of its own (a fresh
/// runtime, heap and compilation), the loads taken in turn so a busy spell on a shared machine
/// falls on all of them alike. Every figure of a load's line is printed as the median of its
/// runs with the smallest and largest beside it.</summary>
public static class Runs
{
    public static int Run(int runs, List<string> loads, List<string> passOn)
    {
        var lines = new Dictionary<string, List<string>>();
        foreach (var load in loads)
        {
            lines[load] = new List<string>();
        }

        for (int run = 0; run < runs; run++)
        {
            foreach (var load in loads)
            {
                string? line = RunOnce(load, passOn, keepStderr: run == 0);
                if (line == null)
                {
                    return 1;
                }

                lines[load].Add(line);
            }
        }

        Console.WriteLine($"# {runs} runs a load, one process each, on {Environment.ProcessorCount} cores: median [min..max]");
        foreach (var load in loads)
        {
            Console.WriteLine(Summarise(lines[load]));
        }

        return 0;
    }

    /// <summary>The load's line from one process of its own; its standard error is passed on
    /// for the first run only.</summary>
    private static string? RunOnce(string load, List<string> passOn, bool keepStderr)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // Run as `dotnet OutpostZ.Bench.dll`, the host needs the assembly named again.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Runs).Assembly.Location);
        }

        foreach (var a in passOn)
        {
            start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add(load);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (keepStderr)
        {
            Console.Error.Write(err.Result);
        }

        string? line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith(load + " ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"{load}: the run failed (exit {p.ExitCode}): {output}{err.Result}");
            return null;
        }

        return line;
    }

    /// <summary>One line: the load's name, then each name=value figure as its median with
    /// [min..max]; a line that says the load was skipped is passed on as it is.</summary>
    public static string Summarise(List<string> lines)
    {
        var parsed = lines.Select(Fields).ToList();
        if (parsed[0].Count == 0)
        {
            return lines[0];
        }

        var sb = new StringBuilder(lines[0].Split(' ')[0]);
        sb.Append(CultureInfo.InvariantCulture, $" runs={lines.Count}");
        foreach (var (key, _) in parsed[0])
        {
            var values = parsed.Select(f => f.FirstOrDefault(x => x.Key == key).Value).Order().ToList();
            double median = values.Count % 2 == 1 ? values[values.Count / 2] : (values[(values.Count / 2) - 1] + values[values.Count / 2]) / 2;
            sb.Append(CultureInfo.InvariantCulture, $" {key}={median:0.###} [{values[0]:0.###}..{values[^1]:0.###}]");
        }

        return sb.ToString();
    }

    private static List<KeyValuePair<string, double>> Fields(string line)
    {
        var fields = new List<KeyValuePair<string, double>>();
        foreach (var part in line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && double.TryParse(part.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            {
                fields.Add(new(part[..eq], v));
            }
        }

        return fields;
    }
}
