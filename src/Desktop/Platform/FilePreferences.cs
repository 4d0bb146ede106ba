/*
 * Holds integer settings in a dictionary that the constructor fills from disk once, so lookups and
 * changes touch memory only. Changes reach the file when Save is called, which writes out the
 * whole dictionary. I/O and access errors in either direction become log warnings, and the values
 * in memory stay usable.
 */
using System.Globalization;
using System.Text;

namespace OutpostZ.Desktop;

/// <summary>Integer preferences in a "name=value" text file in the per-user config directory.
/// Save writes a whole new file and then moves it over the old one, so a crash mid-write
/// never leaves half a file.</summary>
public sealed class FilePreferences : IPreferences
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly ILog log;

    public FilePreferences(string path, ILog log)
    {
        Path = path;
        this.log = log;
        Read();
    }

    public string Path { get; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void Save()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var sb = new StringBuilder();
            // Sorted so that equal values give an identical file, whatever order they were set in.
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }

            // Kept beside the target so the move stays within one directory.
            string temp = Path + ".new";
            File.WriteAllText(temp, sb.ToString());
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"could not save the preferences: {e.Message}");
        }
    }

    private void Read()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        try
        {
            foreach (var line in File.ReadAllLines(Path))
            {
                int eq = line.IndexOf('=', StringComparison.Ordinal);
                // "volume=-5" gives eq 6 and the value -5; a line with no '=', an empty name or a
                // space around the number is skipped, and the next Save drops it.
                if (eq > 0 && int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                {
                    // Assigned, not added, so a repeated name takes its last value instead of
                    // throwing.
                    values[line[..eq]] = v;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"could not read the preferences: {e.Message}");
        }
    }
}
