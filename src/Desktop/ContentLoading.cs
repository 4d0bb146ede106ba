using System.Reflection;

namespace OutpostZ.Desktop;

/// <summary>Where the authored content is, and loading it with every problem collected.</summary>
public static class ContentLoading
{
    /// <summary>Names a content folder to use instead of the game's own (a modder's, or a
    /// broken one for the content check to refuse).</summary>
    public const string DirectoryVariable = "OUTPOSTZ_CONTENT";

    /// <summary>The assemblies whose components content may name.</summary>
    public static readonly Assembly[] ComponentAssemblies = { typeof(World).Assembly, typeof(OutpostZ.Game.StaticVariable).Assembly };

    /// <summary>The folder <see cref="DirectoryVariable"/> names; else the content folder copied
    /// next to the executable, or the repository's own when run from the source tree.</summary>
    public static string FindContentDirectory(Func<string, string?>? environment = null)
    {
        string? named = (environment ?? Environment.GetEnvironmentVariable)(DirectoryVariable);
        if (!string.IsNullOrEmpty(named))
        {
            return Path.GetFullPath(named);
        }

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
            errors.Add($"{Excerpt.Escape(contentDir)}: the content folder is missing");
            files = new Dictionary<string, string>();
        }

        var lib = ContentLibrary.Load(files, ComponentAssemblies, null, wholeGame: true);
        errors.AddRange(lib.Errors);

        // The scene a plain start opens is the command line's to choose, so only it knows.
        string start = CommandLine.Parse(Array.Empty<string>(), out _)!.Scene;
        if (!lib.HasScene(start) && start is not (DemoScene.Name or SaveSoakScene.Name) && !errors.Any(e => e.StartsWith($"scenes/{start}.yaml(", StringComparison.Ordinal)))
        {
            errors.Add($"scenes/{Excerpt.Escape(start)}.yaml(1,1): error the game starts in scene {Excerpt.Quote(start)}, which is missing");
        }

        return lib;
    }
}
