using System.Globalization;
using System.Text;

namespace OutpostZ.Engine;

/// <summary>Integer preferences in a small "key=value" text file. Save writes at once and
/// atomically (a temp file moved over the old one), so a crash mid-write never loses the
/// settings. A file that cannot be read is moved aside for inspection and defaults are used.</summary>
public sealed class FilePreferences : IPreferences
{
    public const string FileName = "prefs.txt";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly ILog? log;

    public FilePreferences(string directory, ILog? log = null)
    {
        Directory = directory;
        this.log = log;
        Load();
    }

    public string Directory { get; }

    public string FilePath => Path.Combine(Directory, FileName);

    /// <summary>~/.config/outpostz, or $XDG_CONFIG_HOME/outpostz.</summary>
    public static string DefaultDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "outpostz");
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void Save()
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var sb = new StringBuilder();
            foreach (var (k, v) in values)
            {
                sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }

            string temp = FilePath + ".tmp";
            File.WriteAllText(temp, sb.ToString());
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"preferences could not be saved: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            foreach (var raw in File.ReadAllLines(FilePath))
            {
                string line = raw.Trim();
                if (line.Length == 0)
                {
                    continue;
                }

                int eq = line.IndexOf('=', StringComparison.Ordinal);
                if (eq <= 0 || !int.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                {
                    throw new InvalidDataException($"bad line '{line}'");
                }

                values[line[..eq]] = v;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            values.Clear();
            MoveAside(e.Message);
        }
    }

    private void MoveAside(string reason)
    {
        for (int n = 1; n < 1000; n++)
        {
            string bad = $"{FilePath}.bad-{n}";
            if (File.Exists(bad))
            {
                continue;
            }

            try
            {
                File.Move(FilePath, bad);
                log?.Warn($"preferences file was unreadable ({reason}); kept as {Path.GetFileName(bad)}, using defaults");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Warn($"preferences file was unreadable and could not be moved aside: {e.Message}");
            }

            return;
        }
    }
}

/// <summary>The per-user data directory on disk: ~/.local/share/outpostz or $XDG_DATA_HOME/outpostz.</summary>
public sealed class DiskUserFiles : IUserFiles
{
    public DiskUserFiles(string? dataDirectory = null)
    {
        DataDirectory = dataDirectory ?? DefaultDirectory();
    }

    public string DataDirectory { get; }

    public static string DefaultDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "outpostz");
    }

    public bool Exists(string path) => File.Exists(Resolve(path));

    public Stream Create(string path)
    {
        string full = Resolve(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            System.IO.Directory.CreateDirectory(dir);
        }

        return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    public Stream OpenRead(string path) => new FileStream(Resolve(path), FileMode.Open, FileAccess.Read, FileShare.Read);

    public void Delete(string path)
    {
        string full = Resolve(path);
        if (File.Exists(full))
        {
            File.Delete(full);
        }
    }

    /// <summary>Relative paths are taken inside the data directory; absolute ones as they are
    /// (the save files live beside it).</summary>
    private string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(DataDirectory, path);
}
