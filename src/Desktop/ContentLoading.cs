using System.Reflection;

namespace OutpostZ.Desktop;

/// <summary>Where the authored content is, and loading it with every problem collected.</summary>
public static class ContentLoading
{
    /// <summary>The assemblies whose components content may name.</summary>
    public static readonly Assembly[] ComponentAssemblies = { typeof(World).Assembly, typeof(OutpostZ.Game.StaticVariable).Assembly };

    /// <summary>The content folder copied next to the executable, or the repository's own
    /// when run from the source tree.</summary>
    public static string FindContentDirectory()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "palette.yaml")))
            {
                return candidate;
            }
        }

        return beside;
    }

    /// <summary>Loads everything; problems are returned, one message each, never thrown.
    /// Whatever is sound is still usable.</summary>
    public static ContentLibrary Load(string contentDir, out List<string> errors)
    {
        errors = new List<string>();
        Dictionary<string, string> files;
        if (Directory.Exists(contentDir))
        {
            files = ContentLibrary.ReadDirectory(contentDir, errors);
        }
        else
        {
            errors.Add($"{contentDir}: the content folder is missing");
            files = new Dictionary<string, string>();
        }

        var lib = ContentLibrary.Load(files, ComponentAssemblies, null);
        errors.AddRange(lib.Errors);
        return lib;
    }
}
