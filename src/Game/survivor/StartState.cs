using System.Globalization;
using System.Text;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The saves and preferences a process began with, as far as it looked at them: the
/// first time it touches a file or a key, what was there before is kept. A best run's record
/// carries this, so it plays the same from the player's own saves, not only from a fresh folder.
/// A file is named by what follows the data folder's path in its own (the game names its files
/// that way), so the state can be put in any folder, in memory.</summary>
public sealed class StartState
{
    /// <summary>The record's line that says a start state follows; a record without it began
    /// before records kept one.</summary>
    public const string Mark = "# start state";

    /// <summary>A file past this is not one of the game's own (its saves are a few KB): its
    /// start is not kept, and a replay finds no such file.</summary>
    public const int FileCap = 4 << 20;

    private readonly SortedDictionary<string, byte[]?> files = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, int?> preferences = new(StringComparer.Ordinal);

    /// <summary>Each file by its name under the data folder: its bytes, or null when there was none.</summary>
    public IReadOnlyDictionary<string, byte[]?> Files => files;

    /// <summary>Each preference read or set: its value, or null when it was not set.</summary>
    public IReadOnlyDictionary<string, int?> Preferences => preferences;

    public void KeepFile(string name, byte[]? bytes) => files.TryAdd(name, bytes);

    public void KeepPreference(string key, int? value) => preferences.TryAdd(key, value);

    /// <summary>The lines of the state, each a comment to the input's reader.</summary>
    public void AppendTo(StringBuilder sb)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append(Mark).Append('\n');
        foreach (var (name, bytes) in files)
        {
            sb.Append(bytes == null ? $"# start none {name}\n" : $"# start file {name} {Convert.ToBase64String(bytes)}\n");
        }

        foreach (var (key, value) in preferences)
        {
            sb.Append(value is { } v ? string.Create(inv, $"# start pref {key} {v}\n") : $"# start unset {key}\n");
        }
    }

    /// <summary>The state a record carries; null for a record without one. After the mark, a
    /// start line that cannot be read makes the whole state unreadable: a replay from half of it
    /// would not be the run.</summary>
    public static StartState? Parse(string text, string source = "record")
    {
        StartState? state = null;
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var l = raw.TrimEnd('\r');
            if (l == Mark)
            {
                state ??= new StartState();
                continue;
            }

            // Before the mark a line is a comment like any other, whatever its words.
            if (state == null || !l.StartsWith("# start ", StringComparison.Ordinal))
            {
                continue;
            }

            var w = l.Split(' ');
            bool ok = (w.Length, w[2]) switch
            {
                (4, "none") => Name(w[3]) && state.files.TryAdd(w[3], null),
                (5, "file") => Name(w[3]) && Base64(w[4]) is { } bytes && state.files.TryAdd(w[3], bytes),
                (5, "pref") => Name(w[3]) && int.TryParse(w[4], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && state.preferences.TryAdd(w[3], v),
                (4, "unset") => Name(w[3]) && state.preferences.TryAdd(w[3], null),
                _ => false,
            };
            if (!ok)
            {
                throw new FormatException($"{source}:{line}: not a start line the game writes");
            }
        }

        return state;
    }

    /// <summary>A name the lines can carry: one word, no comment mark.</summary>
    public static bool Name(string name) =>
        name.Length is > 0 and <= 200 && !name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == '#');

    private static byte[]? Base64(string text)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>A data folder in memory holding the files as they were.</summary>
    public MemoryUserFiles FilesInMemory(string dataDirectory)
    {
        var memory = new MemoryUserFiles(dataDirectory);
        foreach (var (name, bytes) in files)
        {
            if (bytes != null)
            {
                memory.Write(dataDirectory + name, bytes);
            }
        }

        return memory;
    }

    /// <summary>Preferences in memory holding the values as they were.</summary>
    public MemoryPreferences PreferencesInMemory()
    {
        var memory = new MemoryPreferences();
        foreach (var (key, value) in preferences)
        {
            if (value is { } v)
            {
                memory.SetInt(key, v);
            }
        }

        return memory;
    }
}

/// <summary>The player's data folder, passed through, with the start of every file the game
/// touches kept in a <see cref="StartState"/> before the game changes it.</summary>
public sealed class StartKeepingFiles : IUserFiles
{
    private readonly IUserFiles inner;
    private readonly StartState state;
    private readonly Func<string, bool> skip;
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);

    /// <param name="skip">Names (under the data folder) whose start no replay needs.</param>
    public StartKeepingFiles(IUserFiles inner, StartState state, Func<string, bool> skip)
    {
        this.inner = inner;
        this.state = state;
        this.skip = skip;
    }

    public string DataDirectory => inner.DataDirectory;

    public bool Exists(string path)
    {
        Keep(path);
        return inner.Exists(path);
    }

    public StorageResult Read(string path, out byte[]? bytes, int cap = UserFileCaps.Default)
    {
        Keep(path);
        return inner.Read(path, out bytes, cap);
    }

    public StorageResult Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        Keep(path);
        if (keepBackup)
        {
            Keep(AtomicFile.BackupPath(path));
        }

        return inner.Write(path, bytes, keepBackup);
    }

    public StorageResult WriteTogether(string journal, IReadOnlyList<(string Path, byte[] Bytes)> files, bool keepBackup)
    {
        Keep(journal);
        foreach (var (path, _) in files)
        {
            Keep(path);
            if (keepBackup)
            {
                Keep(AtomicFile.BackupPath(path));
            }
        }

        return inner.WriteTogether(journal, files, keepBackup);
    }

    /// <summary>The files as the game finds them after a cut-short save is finished: a replay's
    /// folder in memory has nothing to finish, and must start where the game went on from.</summary>
    public StorageResult Recover(string journal, IReadOnlyList<string> paths, out bool completed)
    {
        var result = inner.Recover(journal, paths, out completed);
        Keep(journal);
        foreach (var path in paths)
        {
            Keep(path);
        }

        return result;
    }

    public void RemoveStaleTemporaries(string path) => inner.RemoveStaleTemporaries(path);

    public StorageResult WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        Keep(path);
        return inner.WriteNew(path, bytes);
    }

    public StorageResult MoveNew(string from, string to)
    {
        Keep(from);
        Keep(to);
        return inner.MoveNew(from, to);
    }

    public StorageResult Delete(string path)
    {
        Keep(path);
        return inner.Delete(path);
    }

    private void Keep(string path)
    {
        if (!seen.Add(path) || !path.StartsWith(inner.DataDirectory, StringComparison.Ordinal))
        {
            return;
        }

        string name = path[inner.DataDirectory.Length..];
        if (!StartState.Name(name) || skip(name))
        {
            return;
        }

        // A folder or a file the game could not read either is left out: the replay finds
        // nothing there, as near as memory can come to it.
        if (!inner.Exists(path))
        {
            state.KeepFile(name, null);
        }
        else if (inner.Read(path, out var bytes, StartState.FileCap).Ok && bytes != null)
        {
            state.KeepFile(name, bytes);
        }
    }
}

/// <summary>The player's preferences, passed through, with the value of every key the game
/// touches kept in a <see cref="StartState"/> before the game changes it.</summary>
public sealed class StartKeepingPreferences : IPreferences
{
    private readonly IPreferences inner;
    private readonly StartState state;
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);

    public StartKeepingPreferences(IPreferences inner, StartState state)
    {
        this.inner = inner;
        this.state = state;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        Keep(key);
        return inner.GetInt(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        Keep(key);
        inner.SetInt(key, value);
    }

    public bool HasKey(string key)
    {
        Keep(key);
        return inner.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        Keep(key);
        inner.DeleteKey(key);
    }

    public void Save() => inner.Save();

    private void Keep(string key)
    {
        if (seen.Add(key) && StartState.Name(key))
        {
            state.KeepPreference(key, inner.HasKey(key) ? inner.GetInt(key) : null);
        }
    }
}
