using System.Security;

namespace OutpostZ.Engine;

/// <summary>The outcome of a user-file operation: <see cref="Error"/> says why it failed (never
/// what the file holds) and is null when it worked.</summary>
public readonly record struct StorageResult(string? Error)
{
    public static StorageResult Success => default;

    public bool Ok => Error == null;

    public static StorageResult Failed(Exception e) => new(e.Message);

    /// <summary>Every way the file system can refuse: read-only or missing folders, a full
    /// disk, denied access, a name it cannot take.</summary>
    public static bool IsStorageError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or SecurityException;
}

/// <summary>Whole-file writes that leave either the old bytes or the new ones on disk, never a
/// mix: the bytes go to a temporary file in the same folder, are flushed to the disk and then
/// renamed over the target. A target that is a symbolic link is written through: the file it
/// points to is replaced and the link stays.</summary>
public static class AtomicFile
{
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>Replaces the file at <paramref name="path"/> (creating its folder when needed).
    /// With <paramref name="keepBackup"/> the bytes it held before are first stored at
    /// <see cref="BackupPath"/>; if that fails nothing is written. On failure the file is as
    /// it was.</summary>
    public static StorageResult Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        try
        {
            string target = WriteTarget(path);
            if (keepBackup && File.Exists(target))
            {
                var backup = Write(BackupPath(path), File.ReadAllBytes(target));
                if (!backup.Ok)
                {
                    return backup;
                }
            }

            ReplaceWith(target, bytes);
            return StorageResult.Success;
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            return StorageResult.Failed(e);
        }
    }

    /// <summary>Writes a file that must not exist yet: fails rather than replace anything at
    /// <paramref name="path"/>, a dangling link included.</summary>
    public static StorageResult WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }

            return StorageResult.Success;
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            return StorageResult.Failed(e);
        }
    }

    /// <summary>True when anything at all is at <paramref name="path"/>: a file, a folder, or a
    /// link, even one that points nowhere.</summary>
    public static bool Taken(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>The file a write of <paramref name="path"/> replaces: the end of its chain of
    /// links (which may not exist yet), or the path itself.</summary>
    private static string WriteTarget(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null)
        {
            return info.FullName;
        }

        return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? info.FullName;
    }

    private static void ReplaceWith(string target, ReadOnlySpan<byte> bytes)
    {
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows() && File.Exists(target))
        {
            // The replacement is as private as the file it replaces.
            options.UnixCreateMode = File.GetUnixFileMode(target);
        }

        try
        {
            using (var f = new FileStream(temp, options))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            // A stray temporary file is harmless; the error that led here is the one to report.
        }
    }
}
