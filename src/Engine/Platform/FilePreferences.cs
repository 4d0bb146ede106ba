using System.Globalization;

namespace OutpostZ.Engine;

/// <summary>Integer preferences in a small "key=value" text file. Save writes at once and
/// atomically, so a crash mid-write never loses the settings. A line that cannot be read costs
/// only its own key: the file as it was is kept aside for inspection and the good keys stay.</summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "prefs.txt";

    /// <summary>A handful of keys; a file far past this is not ours to read.</summary>
    public const int Cap = 64 * 1024;

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly RecordFile file;

    public FilePreferences(string directory, ILog? log = null)
    {
        Directory = directory;
        file = new RecordFile(new DiskUserFiles(directory), FileName, "preferences file", log, Cap);
        foreach (string line in file.Load(line => Parse(line) != null))
        {
            var (key, value) = Parse(line)!.Value;
            values[key] = value;
        }
    }

    public string Directory { get; }

    public string FilePath => Path.Combine(Directory, FileName);

    /// <summary>~/.config/outpostz, or $XDG_CONFIG_HOME/outpostz when that is an absolute path.</summary>
    public static string DefaultDirectory() => Path.Combine(DiskUserFiles.XdgRoot("XDG_CONFIG_HOME", ".config"), "outpostz");

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>A failure is logged by the file (once) and the values stay in memory.</summary>
    public void Save() => file.Save(values.Select(kv => kv.Key + "=" + kv.Value.ToString(CultureInfo.InvariantCulture)));

    private static (string Key, int Value)? Parse(string line)
    {
        // A file edited by hand may put spaces about the '='; the key is still the same key.
        int eq = line.IndexOf('=', StringComparison.Ordinal);
        string key = eq > 0 ? line[..eq].Trim() : string.Empty;
        if (key.Length == 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
        {
            return null;
        }

        return (key, v);
    }
}
