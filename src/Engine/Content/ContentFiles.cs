using System.IO.Enumeration;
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
        var read = UserFile.Read(path, maxBytes, out byte[]? bytes);
        why = read.Error ?? (bytes == null ? "there is no such file" : null);
        if (why != null || bytes == null)
        {
            return null;
        }

        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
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
}
