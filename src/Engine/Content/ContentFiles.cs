using System.IO.Enumeration;
using System.Runtime.InteropServices;
using System.Text;

namespace OutpostZ.Engine;

/// <summary>Reading files of a kind the game knows: only a regular file is opened, and only up to
/// a size far above anything authored of that kind. A pipe, a device or a huge file in their place
/// is that file's error rather than a start that never ends or one that eats all memory.</summary>
public static class ContentFiles
{
    /// <summary>The most one content file may hold (the largest authored one is about 110 kB).</summary>
    public const int MaxContentBytes = YamlLimits.MaxFileLength;

    /// <summary>The most files a content folder may hold (the game has about 60).</summary>
    public const int MaxContentFiles = 2000;

    /// <summary>The text of the file, or null with why not (missing, not a regular file, larger
    /// than <paramref name="maxBytes"/>, unreadable). UTF-8 unless a byte order mark says otherwise.</summary>
    public static string? ReadText(string path, int maxBytes, out string? why)
    {
        why = null;
        try
        {
            if (IsRegularFile(path) == false)
            {
                why = "it is not a regular file";
                return null;
            }

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var bytes = new MemoryStream();
            var chunk = new byte[1 << 16];
            int n;
            while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - bytes.Length))) > 0)
            {
                bytes.Write(chunk, 0, n);
                if (bytes.Length > maxBytes)
                {
                    why = $"it is larger than the {maxBytes:N0} bytes such a file may have";
                    return null;
                }
            }

            bytes.Position = 0;
            using var reader = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    /// <summary>Every .yaml file under the folder, by its path inside it with '/'. A linked folder
    /// is not gone into: a link back up would give every file again, once per turn.</summary>
    internal static List<string> ContentPaths(string directory)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = false };
        var paths = new FileSystemEnumerable<string>(directory, (ref FileSystemEntry e) => e.ToFullPath(), options)
        {
            ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory && e.FileName.EndsWith(".yaml", StringComparison.Ordinal),
            ShouldRecursePredicate = (ref FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) == 0,
        };
        return paths.Take(MaxContentFiles + 1).ToList();
    }

    /// <summary>Whether the path, links followed, is a regular file; null when it cannot be told
    /// (no such file, or a system without the runtime's own file status call), and opening it
    /// then says what is wrong.</summary>
    internal static bool? IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        try
        {
            // The runtime's own portable status record: the file mode is its second 32-bit field,
            // with the type in the usual bits. The buffer is far larger than the record.
            var status = new byte[512];
            if (Stat(path, ref status[0]) != 0)
            {
                return null;
            }

            int mode = BitConverter.ToInt32(status, 4);
            return (mode & 0xF000) == 0x8000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref byte status);
}
