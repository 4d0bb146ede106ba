using System.Security;
using System.Text.Json;
using System.Text.RegularExpressions;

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
/// points to is replaced and the link stays. A replacement, a backup and every temporary file
/// take the mode of the file they replace or copy, so a private save stays private.</summary>
public static partial class AtomicFile
{
    /// <summary>A journal is a few paths; anything bigger is not one of ours.</summary>
    private const int JournalCap = 64 * 1024;

    /// <summary>Where a test stops a set of writes, as a kill at that moment would.</summary>
    internal enum SetStep
    {
        /// <summary>Every new file is written beside its target; nothing is committed.</summary>
        Prepared,

        /// <summary>The journal is written: the set is committed, no target replaced yet.</summary>
        Journaled,

        /// <summary>The first target is replaced, the others not.</summary>
        FirstReplaced,
        Done,
    }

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
                var backup = Backup(path, target);
                if (!backup.Ok)
                {
                    return backup;
                }
            }

            string temp = WriteTemporary(target, bytes, ModeOf(target));
            try
            {
                File.Move(temp, target, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }

            return StorageResult.Success;
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            return StorageResult.Failed(e);
        }
    }

    /// <summary>Replaces every file of the set as one. The new files are written and flushed
    /// beside their targets, then the journal naming them is written (the commit), then each is
    /// renamed over its target and the journal dropped. A set that stops before its journal
    /// leaves every target as it was; one that stops after is finished by
    /// <see cref="Recover"/>. A journal left by an earlier set is finished first.</summary>
    public static StorageResult WriteTogether(string journal, IReadOnlyList<(string Path, byte[] Bytes)> files, bool keepBackup) =>
        WriteTogether(journal, files, keepBackup, SetStep.Done);

    internal static StorageResult WriteTogether(string journal, IReadOnlyList<(string Path, byte[] Bytes)> files, bool keepBackup, SetStep stopAfter)
    {
        var earlier = FinishJournal(journal, files.Select(f => f.Path).ToArray(), out _);
        if (!earlier.Ok)
        {
            return earlier;
        }

        var pending = new List<string>();
        bool committed = false;
        try
        {
            var targets = files.Select(f => WriteTarget(f.Path)).ToArray();
            if (keepBackup)
            {
                for (int i = 0; i < files.Count; i++)
                {
                    if (File.Exists(targets[i]))
                    {
                        var backup = Backup(files[i].Path, targets[i]);
                        if (!backup.Ok)
                        {
                            return backup;
                        }
                    }
                }
            }

            for (int i = 0; i < files.Count; i++)
            {
                pending.Add(WriteTemporary(targets[i], files[i].Bytes, ModeOf(targets[i])));
            }

            if (stopAfter == SetStep.Prepared)
            {
                return StorageResult.Success;
            }

            var entries = pending.Zip(targets, (p, t) => new[] { p, t }).ToArray();
            string journalTarget = WriteTarget(journal);
            string journalTemp = WriteTemporary(journalTarget, JsonSerializer.SerializeToUtf8Bytes(entries), ModeOf(targets[0]));
            File.Move(journalTemp, journalTarget, overwrite: true);
            committed = true;
            if (stopAfter == SetStep.Journaled)
            {
                return StorageResult.Success;
            }

            for (int i = 0; i < pending.Count; i++)
            {
                File.Move(pending[i], targets[i], overwrite: true);
                if (stopAfter == SetStep.FirstReplaced)
                {
                    return StorageResult.Success;
                }
            }

            File.Delete(journalTarget);
            return StorageResult.Success;
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            // Before the commit nothing was replaced, so the new files are dropped; after it the
            // journal finishes the set at the next try.
            if (!committed)
            {
                pending.ForEach(TryDelete);
            }

            return StorageResult.Failed(e);
        }
    }

    /// <summary>Finishes the set a journal names, then removes what earlier runs left of their
    /// temporary files for <paramref name="paths"/>, their backups and the journal.</summary>
    public static StorageResult Recover(string journal, IReadOnlyList<string> paths, out bool completed)
    {
        var finished = FinishJournal(journal, paths, out completed);
        if (!finished.Ok)
        {
            return finished;
        }

        foreach (string path in paths.Append(journal))
        {
            RemoveStaleTemporaries(path);
            RemoveStaleTemporaries(BackupPath(path));
        }

        return StorageResult.Success;
    }

    /// <summary>Deletes the temporary files a write of <paramref name="path"/> leaves when the
    /// game is killed mid-write: only regular files named as this class names them.</summary>
    public static void RemoveStaleTemporaries(string path)
    {
        try
        {
            foreach (string target in new[] { Path.GetFullPath(path), WriteTarget(path) }.Distinct(StringComparer.Ordinal))
            {
                string? folder = Path.GetDirectoryName(target);
                if (folder == null || !Directory.Exists(folder))
                {
                    continue;
                }

                string name = Path.GetFileName(target);
                foreach (string candidate in Directory.EnumerateFiles(folder, $".{name}.*.tmp"))
                {
                    if (IsTemporaryOf(candidate, target) && new FileInfo(candidate).LinkTarget == null)
                    {
                        TryDelete(candidate);
                    }
                }
            }
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            // A stray temporary file costs a little room and nothing else.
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

    /// <summary>The set the journal names, renamed over its targets; the journal then dropped.
    /// A journal that is not one this class wrote, or that names files other than
    /// <paramref name="paths"/>, is moved aside and nothing is renamed.</summary>
    private static StorageResult FinishJournal(string journal, IReadOnlyList<string> paths, out bool completed)
    {
        completed = false;
        try
        {
            string journalTarget = WriteTarget(journal);
            if (!Taken(journalTarget))
            {
                return StorageResult.Success;
            }

            var read = UserFile.Read(journalTarget, JournalCap, out byte[]? bytes);
            if (!read.Ok)
            {
                return SetAside(journalTarget, read.Error!);
            }

            var targets = paths.Select(WriteTarget).ToHashSet(StringComparer.Ordinal);
            string[][]? entries = null;
            try
            {
                entries = JsonSerializer.Deserialize<string[][]>(bytes ?? Array.Empty<byte>());
            }
            catch (JsonException)
            {
            }

            if (entries == null || entries.Any(e => e is not { Length: 2 } || e[0] == null || e[1] == null || !targets.Contains(e[1]) || !IsTemporaryOf(e[0], e[1])))
            {
                return SetAside(journalTarget, "it names files that are not a save's");
            }

            foreach (var entry in entries)
            {
                // A file already renamed by the run that was stopped is simply gone from its temporary name.
                if (File.Exists(entry[0]))
                {
                    File.Move(entry[0], entry[1], overwrite: true);
                }
            }

            File.Delete(journalTarget);
            completed = true;
            return StorageResult.Success;
        }
        catch (Exception e) when (StorageResult.IsStorageError(e))
        {
            return StorageResult.Failed(e);
        }
    }

    /// <summary>A journal nobody can act on is kept for inspection under a fresh name; the set it
    /// spoke of is left as it stands.</summary>
    private static StorageResult SetAside(string journal, string why)
    {
        string aside = $"{journal}.bad-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..8]}";
        File.Move(journal, aside);
        return new StorageResult($"the save journal was not usable ({why}); kept as {Path.GetFileName(aside)}");
    }

    /// <summary>The bytes <paramref name="target"/> holds now, copied whole to the backup of
    /// <paramref name="path"/> with the same mode.</summary>
    private static StorageResult Backup(string path, string target)
    {
        var opened = UserFile.OpenRegular(target, long.MaxValue, out var source);
        if (!opened.Ok || source == null)
        {
            return opened.Ok ? StorageResult.Success : new StorageResult($"{Path.GetFileName(target)} cannot be backed up: {opened.Error}");
        }

        string backupTarget = WriteTarget(BackupPath(path));
        string temp;
        using (source)
        {
            temp = WriteTemporary(backupTarget, source, ModeOf(target));
        }

        try
        {
            File.Move(temp, backupTarget, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        return StorageResult.Success;
    }

    private static UnixFileMode? ModeOf(string path) =>
        !OperatingSystem.IsWindows() && File.Exists(path) ? File.GetUnixFileMode(path) : null;

    private static string WriteTemporary(string target, ReadOnlySpan<byte> bytes, UnixFileMode? mode)
    {
        string temp = CreateTemporary(target, mode, out var f);
        using (f)
        {
            try
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            catch
            {
                f.Dispose();
                TryDelete(temp);
                throw;
            }
        }

        return temp;
    }

    private static string WriteTemporary(string target, Stream bytes, UnixFileMode? mode)
    {
        string temp = CreateTemporary(target, mode, out var f);
        using (f)
        {
            try
            {
                bytes.CopyTo(f);
                f.Flush(flushToDisk: true);
            }
            catch
            {
                f.Dispose();
                TryDelete(temp);
                throw;
            }
        }

        return temp;
    }

    /// <summary>A fresh temporary file beside <paramref name="target"/>, named after it so a
    /// later start can tell it from anything else in the folder.</summary>
    private static string CreateTemporary(string target, UnixFileMode? mode, out FileStream stream)
    {
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows())
        {
            // Private from its first byte; the mode is set again below past the umask.
            options.UnixCreateMode = m & (UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        stream = new FileStream(temp, options);
        if (mode is { } exact && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(stream.SafeFileHandle, exact);
        }

        return temp;
    }

    private static bool IsTemporaryOf(string candidate, string target) =>
        string.Equals(Path.GetDirectoryName(candidate), Path.GetDirectoryName(target), StringComparison.Ordinal)
        && TemporaryName().Match(Path.GetFileName(candidate)) is { Success: true } m
        && m.Groups[1].Value == Path.GetFileName(target);

    [GeneratedRegex("^\\.(.+)\\.[0-9a-f]{32}\\.tmp$")]
    private static partial Regex TemporaryName();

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
