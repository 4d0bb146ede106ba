using System.Text;

namespace OutpostZ.Engine;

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

    public bool Exists(string path) => AtomicFile.Taken(Resolve(path));

    public StorageResult Read(string path, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            bytes = File.ReadAllBytes(Resolve(path));
            return StorageResult.Success;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return StorageResult.Success;
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            return StorageResult.Failed(e);
        }
    }

    public StorageResult Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false) => AtomicFile.Write(Resolve(path), bytes, keepBackup);

    public StorageResult WriteNew(string path, ReadOnlySpan<byte> bytes) => AtomicFile.WriteNew(Resolve(path), bytes);

    public StorageResult MoveNew(string from, string to)
    {
        string source = Resolve(from);
        string dest = Resolve(to);
        try
        {
            if (Directory.Exists(source) && new DirectoryInfo(source).LinkTarget == null)
            {
                Directory.Move(source, dest);
            }
            else
            {
                File.Move(source, dest, overwrite: false);
            }

            return StorageResult.Success;
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            return StorageResult.Failed(e);
        }
    }

    public StorageResult Delete(string path)
    {
        try
        {
            File.Delete(Resolve(path));
            return StorageResult.Success;
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            return StorageResult.Failed(e);
        }
    }

    /// <summary>Relative paths are taken inside the data directory; absolute ones as they are
    /// (the save files live beside it).</summary>
    private string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(DataDirectory, path);
}

/// <summary>A user file of one text record a line. A line that is not UTF-8 or that its owner
/// does not accept is never lost: the file as it was is kept aside under a fresh name before the
/// good lines are written back, and nothing is written over it until that has worked. A storage
/// error is logged once (until a write works again), never with the file's contents.</summary>
public sealed class RecordFile
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding Lenient = new(encoderShouldEmitUTF8Identifier: false);

    private readonly IUserFiles files;
    private readonly string what;
    private readonly ILog? log;

    /// <summary>What must be kept aside before the next write: the bytes read (kept as a copy,
    /// so a link in the file's place survives), or the file itself when it could not be read.</summary>
    private byte[]? asideCopy;
    private bool asideMove;
    private string? asideReason;
    private bool warned;

    /// <param name="what">How the log names the file, e.g. "preferences file".</param>
    public RecordFile(IUserFiles files, string path, string what, ILog? log)
    {
        this.files = files;
        Path = path;
        this.what = what;
        this.log = log;
    }

    public string Path { get; }

    /// <summary>The accepted lines of the file, trimmed, blank ones skipped. When any line was
    /// bad the file is kept aside and rewritten with the good ones.</summary>
    public List<string> Load(Func<string, bool> accept)
    {
        var good = new List<string>();
        var read = files.Read(Path, out byte[]? bytes);
        if (!read.Ok)
        {
            asideMove = true;
            asideReason = $"could not be read ({read.Error})";
            KeepAside();
            return good;
        }

        if (bytes == null)
        {
            return good;
        }

        int bad = 0;
        foreach (string? line in Lines(bytes))
        {
            if (line?.Length == 0)
            {
                continue;
            }

            if (line == null || !accept(line))
            {
                bad++;
            }
            else
            {
                good.Add(line);
            }
        }

        if (bad > 0)
        {
            asideCopy = bytes;
            asideReason = bad == 1 ? "had a bad line" : $"had {bad} bad lines";
            if (KeepAside())
            {
                Save(good);
            }
        }

        return good;
    }

    /// <summary>Replaces the file with these lines; false when it could not be stored.</summary>
    public bool Save(IEnumerable<string> lines)
    {
        if (!KeepAside())
        {
            return false;
        }

        var text = new StringBuilder();
        foreach (string line in lines)
        {
            text.Append(line).Append('\n');
        }

        var written = files.Write(Path, Lenient.GetBytes(text.ToString()));
        if (!written.Ok)
        {
            WarnOnce($"{what} could not be saved: {written.Error}");
            return false;
        }

        warned = false;
        return true;
    }

    /// <summary>Keeps what is at <paramref name="path"/> under the first free name of
    /// "name.bad-1" to "name.bad-999", then under a time-stamped one; never over anything that
    /// exists. A copy of <paramref name="bytes"/> when given, else the file itself is moved.</summary>
    public static StorageResult KeepAside(IUserFiles files, string path, byte[]? bytes, out string? keptAs)
    {
        var last = StorageResult.Success;
        for (int n = 1; n < 1000 + 8; n++)
        {
            string name = n < 1000 ? $"{path}.bad-{n}" : $"{path}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..8]}";
            if (files.Exists(name))
            {
                continue;
            }

            last = bytes != null ? files.WriteNew(name, bytes) : files.MoveNew(path, name);
            if (last.Ok)
            {
                keptAs = name;
                return last;
            }

            if (!files.Exists(name))
            {
                break;
            }
        }

        keptAs = null;
        return last.Ok ? new StorageResult("no free name to keep it under") : last;
    }

    /// <summary>Lines decoded one by one, so one bad byte spoils only its own line; a line
    /// that is not UTF-8 comes back as null.</summary>
    private static IEnumerable<string?> Lines(byte[] bytes)
    {
        int start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        while (start <= bytes.Length)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0)
            {
                end = bytes.Length;
            }

            string? line;
            try
            {
                line = Strict.GetString(bytes, start, end - start).Trim();
            }
            catch (DecoderFallbackException)
            {
                line = null;
            }

            yield return line;
            start = end + 1;
        }
    }

    private bool KeepAside()
    {
        if (asideCopy == null && !asideMove)
        {
            return true;
        }

        var kept = KeepAside(files, Path, asideCopy, out string? keptAs);
        if (!kept.Ok)
        {
            WarnOnce($"{what} {asideReason} and could not be kept aside ({kept.Error}); it is left as it is");
            return false;
        }

        log?.Warn($"{what} {asideReason}; kept as {System.IO.Path.GetFileName(keptAs)}");
        asideCopy = null;
        asideMove = false;
        warned = false;
        return true;
    }

    private void WarnOnce(string message)
    {
        if (!warned)
        {
            log?.Warn(message);
            warned = true;
        }
    }
}
