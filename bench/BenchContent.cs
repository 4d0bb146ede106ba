/*
 * Finds the nearest content folder at or above the benchmark's directory, or failing that the
 * current one, and loads it; a null library comes with the reason in why, which callers print as a
 * skipped load.
 */
using OutpostZ.Engine;

namespace OutpostZ.Bench;

/// <summary>The repository's authored content for the basecamp load, when it can be found.</summary>
public static class BenchContent
{
    public static ContentLibrary? Load(out string? why)
    {
        why = null;
        string? dir = Find(AppContext.BaseDirectory) ?? Find(Directory.GetCurrentDirectory());
        if (dir == null)
        {
            why = "no content folder found above the benchmark or the current directory";
            return null;
        }

        // The key is set before the library is loaded, so it is already in place while the content
        // is read.
        OutpostZ.Game.StaticVariable.SetKeyValue(OutpostZ.Game.StaticVariable.DefaultKeyValue);
        var lib = ContentLibrary.Load(ContentLibrary.ReadDirectory(dir), new[] { typeof(World).Assembly, typeof(OutpostZ.Game.StaticVariable).Assembly }, null);
        if (lib.Errors.Count > 0)
        {
            why = $"the content has {lib.Errors.Count} error(s); run OutpostZ.Desktop --check-content";
            return null;
        }

        return lib;
    }

    /// <summary>
    /// Tries start itself, then each parent up to the root, so the nearest match wins. Asking for
    /// palette.yaml passes over other folders named content.
    /// </summary>
    private static string? Find(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "palette.yaml")))
            {
                return c;
            }
        }

        return null;
    }
}
