using System.Buffers.Binary;
using System.Text;

namespace OutpostZ.Engine;

/// <summary>Where an open reads a slot from.</summary>
public enum SavedGameSource
{
    /// <summary>Always from the service, never from a copy kept on the device.</summary>
    NetworkOnly,
    CacheOrNetwork,
}

/// <summary>Which copy of a slot wins when the service holds two that differ.</summary>
public enum SavedGameConflict
{
    LongestPlayedTime,
    MostRecentlySaved,
}

public enum SavedGameStatus
{
    Success,
    NotSignedIn,

    /// <summary>The slot could not be read or written, or what it holds is not a slot.</summary>
    Failed,
}

/// <summary>An opened saved-game slot as the service reports it.</summary>
public sealed record SavedGameSlot(string Name, TimeSpan PlayedTime, string Description);

public sealed partial class LocalGameServices
{
    /// <summary>A slot holds one progress record of a few kilobytes and its description.</summary>
    public const int SlotCap = 256 * 1024;

    private static readonly byte[] SlotMagic = "OZSLOT1\n"u8.ToArray();

    /// <summary>Every saved-game request of this run in order: "open NAME SOURCE CONFLICT",
    /// "read NAME", "commit NAME BYTES", "delete NAME".</summary>
    public List<string> SavedGameRequests { get; } = new();

    /// <summary>Where a slot lives: one file a slot, written whole so that a commit leaves either
    /// the old slot or the new one.</summary>
    public string SlotPath(string name) => Path.Combine(files.DataDirectory, "saved-games", name + ".slot");

    public void OpenSavedGame(string name, SavedGameSource source, SavedGameConflict conflict, Action<SavedGameStatus, SavedGameSlot?> done)
    {
        // One copy on one machine: there is never a conflict to resolve, nor a cache to skip.
        SavedGameRequests.Add($"open {name} {source} {conflict}");
        var status = ReadSlot(name, out var slot, out _);
        Answer(() => done(status, status == SavedGameStatus.Success ? slot : null));
    }

    public void ReadSavedGame(SavedGameSlot slot, Action<SavedGameStatus, byte[]> done)
    {
        SavedGameRequests.Add($"read {slot.Name}");
        var status = ReadSlot(slot.Name, out _, out byte[] data);
        Answer(() => done(status, status == SavedGameStatus.Success ? data : Array.Empty<byte>()));
    }

    public void CommitSavedGame(SavedGameSlot slot, byte[] data, TimeSpan playedTime, string description, Action<SavedGameStatus, SavedGameSlot?> done)
    {
        SavedGameRequests.Add($"commit {slot.Name} {data.Length}");
        var status = Usable(slot.Name);
        SavedGameSlot? written = null;
        if (status == SavedGameStatus.Success)
        {
            var stored = files.Write(SlotPath(slot.Name), SlotBytes(playedTime, description, data));
            if (stored.Ok)
            {
                written = new SavedGameSlot(slot.Name, playedTime, description);
            }
            else
            {
                log?.Warn($"saved game '{slot.Name}' could not be written: {stored.Error}");
                status = SavedGameStatus.Failed;
            }
        }

        Answer(() => done(status, written));
    }

    public void DeleteSavedGame(SavedGameSlot slot)
    {
        SavedGameRequests.Add($"delete {slot.Name}");
        if (Usable(slot.Name) != SavedGameStatus.Success)
        {
            return;
        }

        var deleted = files.Delete(SlotPath(slot.Name));
        if (!deleted.Ok)
        {
            log?.Warn($"saved game '{slot.Name}' could not be deleted: {deleted.Error}");
        }
    }

    /// <summary>The magic line, the played time in ticks, the description's length and UTF-8
    /// bytes, then the data to the end (all numbers little-endian).</summary>
    public static byte[] SlotBytes(TimeSpan playedTime, string description, ReadOnlySpan<byte> data)
    {
        byte[] text = Encoding.UTF8.GetBytes(description);
        var bytes = new byte[SlotMagic.Length + 8 + 4 + text.Length + data.Length];
        var span = bytes.AsSpan();
        SlotMagic.CopyTo(span);
        span = span[SlotMagic.Length..];
        BinaryPrimitives.WriteInt64LittleEndian(span, playedTime.Ticks);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], text.Length);
        text.CopyTo(span[12..]);
        data.CopyTo(span[(12 + text.Length)..]);
        return bytes;
    }

    /// <summary>A slot's name becomes a file name, so it is kept to letters, digits, '-' and '_'.</summary>
    private static bool ValidName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private SavedGameStatus Usable(string name)
    {
        if (!SignedIn)
        {
            return SavedGameStatus.NotSignedIn;
        }

        return ValidName(name) ? SavedGameStatus.Success : SavedGameStatus.Failed;
    }

    /// <summary>The slot as stored; an empty one when there is no file. A file that is not a slot
    /// is left as it is and reported, so nothing ever overwrites what it cannot read.</summary>
    private SavedGameStatus ReadSlot(string name, out SavedGameSlot slot, out byte[] data)
    {
        slot = new SavedGameSlot(name, TimeSpan.Zero, string.Empty);
        data = Array.Empty<byte>();
        var status = Usable(name);
        if (status != SavedGameStatus.Success)
        {
            return status;
        }

        files.RemoveStaleTemporaries(SlotPath(name));
        var read = files.Read(SlotPath(name), out byte[]? bytes, SlotCap);
        if (!read.Ok)
        {
            log?.Warn($"saved game '{name}' could not be read: {read.Error}");
            return SavedGameStatus.Failed;
        }

        if (bytes == null)
        {
            return SavedGameStatus.Success;
        }

        if (!ParseSlot(bytes, out var played, out string description, out data) || played < TimeSpan.Zero)
        {
            log?.Warn($"saved game '{name}' is damaged; it is left as it is");
            return SavedGameStatus.Failed;
        }

        slot = new SavedGameSlot(name, played, description);
        return SavedGameStatus.Success;
    }

    private static bool ParseSlot(byte[] bytes, out TimeSpan played, out string description, out byte[] data)
    {
        played = TimeSpan.Zero;
        description = string.Empty;
        data = Array.Empty<byte>();
        var span = bytes.AsSpan();
        if (span.Length < SlotMagic.Length + 12 || !span.StartsWith(SlotMagic))
        {
            return false;
        }

        span = span[SlotMagic.Length..];
        played = TimeSpan.FromTicks(BinaryPrimitives.ReadInt64LittleEndian(span));
        int length = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        span = span[12..];
        if (length < 0 || length > span.Length)
        {
            return false;
        }

        try
        {
            description = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span[..length]);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        data = span[length..].ToArray();
        return true;
    }

    private void Answer(Action answer)
    {
        if (mainThread != null)
        {
            mainThread.Post(answer);
        }
        else
        {
            answer();
        }
    }
}
