using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace OutpostZ.Engine;

/// <summary>How much each kind of user file may hold before it is refused unread.</summary>
public static class UserFileCaps
{
    /// <summary>For a file whose owner names no cap of its own.</summary>
    public const int Default = 1 << 20;
}

/// <summary>The one way the game reads a user file: only a regular file, and only up to a cap
/// that fits its kind. A pipe or a device in a file's place never blocks or floods a start, and a
/// file far larger than its kind can be is refused before any of it is held in memory.</summary>
public static class UserFile
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int NoControllingTerminal = 0x100;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint WantTypeAndSize = 0x1 | 0x200;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int NoSuchEntry = 2;
    private const int NotAFolder = 20;

    /// <summary>The bytes of the file at <paramref name="path"/>; none (and no error) when
    /// nothing is there. Anything but a regular file, or more than <paramref name="cap"/>
    /// bytes, is an error saying so.</summary>
    public static StorageResult Read(string path, int cap, out byte[]? bytes)
    {
        bytes = null;
        var opened = OpenRegular(path, cap, out var stream);
        if (!opened.Ok || stream == null)
        {
            return opened;
        }

        using (stream)
        {
            try
            {
                // The size was checked when the file was opened; a file that grows while it is
                // read is still cut off one byte past its cap.
                var buffer = new byte[(int)Math.Min(stream.Length, cap) + 1];
                int n = 0;
                while (true)
                {
                    if (n == buffer.Length)
                    {
                        if (buffer.Length > cap)
                        {
                            return TooLarge(cap);
                        }

                        Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)cap + 1));
                    }

                    int got = stream.Read(buffer, n, buffer.Length - n);
                    if (got == 0)
                    {
                        break;
                    }

                    n += got;
                }

                if (n > cap)
                {
                    return TooLarge(cap);
                }

                Array.Resize(ref buffer, n);
                bytes = buffer;
                return StorageResult.Success;
            }
            catch (Exception e) when (StorageResult.IsStorageError(e))
            {
                return StorageResult.Failed(e);
            }
        }
    }

    /// <summary>A stream over the regular file at <paramref name="path"/>, checked before a
    /// byte is read; null (and no error) when nothing is there.</summary>
    public static StorageResult OpenRegular(string path, long cap, out FileStream? stream)
    {
        stream = null;
        try
        {
            if (!OperatingSystem.IsLinux())
            {
                return OpenPortably(path, cap, out stream);
            }

            // Opened without waiting, so a pipe with no writer cannot hold the game up; its
            // type is then asked of the open file itself, which nothing can swap in between.
            int fd = Open(path, ReadOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is NoSuchEntry or NotAFolder ? StorageResult.Success : new StorageResult(Marshal.GetPInvokeErrorMessage(errno));
            }

            var handle = new SafeFileHandle(fd, ownsHandle: true);
            var status = new byte[256];
            if (Status(fd, string.Empty, EmptyPath, WantTypeAndSize, status) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                return new StorageResult(Marshal.GetPInvokeErrorMessage(errno));
            }

            int type = BitConverter.ToUInt16(status, 28) & TypeMask;
            long size = BitConverter.ToInt64(status, 40);
            if (type != RegularType)
            {
                handle.Dispose();
                return NotRegular();
            }

            if (size > cap)
            {
                handle.Dispose();
                return TooLarge(cap);
            }

            stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return StorageResult.Success;
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            stream?.Dispose();
            stream = null;
            return StorageResult.Failed(e);
        }
    }

    private static StorageResult OpenPortably(string path, long cap, out FileStream? stream)
    {
        stream = null;
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return Directory.Exists(path) ? NotRegular() : StorageResult.Success;
        }

        if ((info.Attributes & FileAttributes.Device) != 0)
        {
            return NotRegular();
        }

        var opened = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (!opened.CanSeek)
        {
            opened.Dispose();
            return NotRegular();
        }

        if (opened.Length > cap)
        {
            opened.Dispose();
            return TooLarge(cap);
        }

        stream = opened;
        return StorageResult.Success;
    }

    private static StorageResult NotRegular() => new("it is not a regular file");

    private static StorageResult TooLarge(long cap) =>
        new(cap >= 1 << 20 && cap % (1 << 20) == 0 ? $"it is larger than {cap >> 20} MB" : $"it is larger than {cap:N0} bytes");

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Status(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}


/// <summary>The per-user data directory on disk: ~/.local/share/outpostz or $XDG_DATA_HOME/outpostz.</summary>
public sealed class DiskUserFiles : IUserFiles
{
    public DiskUserFiles(string? dataDirectory = null)
    {
        DataDirectory = dataDirectory ?? DefaultDirectory();
    }

    public string DataDirectory { get; }

    public static string DefaultDirectory() => Path.Combine(XdgRoot("XDG_DATA_HOME", ".local", "share"), "outpostz");

    /// <summary>The folder an XDG variable names, or the user's default for it when it is unset,
    /// empty or relative: a relative one means nothing fixed, so it is ignored.</summary>
    public static string XdgRoot(string variable, params string[] defaultUnderHome)
    {
        string? xdg = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return xdg;
        }

        return Path.Combine(defaultUnderHome.Prepend(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)).ToArray());
    }

    public bool Exists(string path) => AtomicFile.Taken(Resolve(path));

    public StorageResult Read(string path, out byte[]? bytes, int cap = UserFileCaps.Default) => UserFile.Read(Resolve(path), cap, out bytes);

    public StorageResult Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false) => AtomicFile.Write(Resolve(path), bytes, keepBackup);

    public StorageResult WriteTogether(string journal, IReadOnlyList<(string Path, byte[] Bytes)> files, bool keepBackup) =>
        AtomicFile.WriteTogether(Resolve(journal), files.Select(f => (Resolve(f.Path), f.Bytes)).ToArray(), keepBackup);

    public StorageResult Recover(string journal, IReadOnlyList<string> paths, out bool completed) =>
        AtomicFile.Recover(Resolve(journal), paths.Select(Resolve).ToArray(), out completed);

    public void RemoveStaleTemporaries(string path) => AtomicFile.RemoveStaleTemporaries(Resolve(path));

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
    /// <param name="cap">The most bytes the file may hold: a bigger one is refused unread and
    /// kept aside, and lines past it are never written.</param>
    public RecordFile(IUserFiles files, string path, string what, ILog? log, int cap = UserFileCaps.Default)
    {
        this.files = files;
        Path = path;
        this.what = what;
        this.log = log;
        Cap = cap;
    }

    public int Cap { get; }

    public string Path { get; }

    /// <summary>The accepted lines of the file, trimmed, blank ones skipped. When any line was
    /// bad the file is kept aside and rewritten with the good ones.</summary>
    public List<string> Load(Func<string, bool> accept)
    {
        var good = new List<string>();
        files.RemoveStaleTemporaries(Path);
        var read = files.Read(Path, out byte[]? bytes, Cap);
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

    /// <summary>Replaces the file with these lines; false when it could not be stored. Lines
    /// that would take the file past its cap are left out, the earliest first.</summary>
    public bool Save(IEnumerable<string> lines)
    {
        if (!KeepAside())
        {
            return false;
        }

        var encoded = lines.Select(l => Lenient.GetBytes(l + "\n")).ToList();
        long size = encoded.Sum(b => (long)b.Length);
        int skip = 0;
        while (size > Cap && skip < encoded.Count)
        {
            size -= encoded[skip++].Length;
        }

        var written = files.Write(Path, encoded.Skip(skip).SelectMany(b => b).ToArray());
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
