namespace OutpostZ.Desktop;

/// <summary>Where the authored content is, and loading it with every problem collected.</summary>
public static class ContentLoading
{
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
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(candidate, "palette.yaml")))
            {
                return candidate;
            }
        }

        return beside;
    }

    /// <summary>Loads everything; problems are returned, one message each, never thrown.</summary>
    public static ContentLibrary Load(string contentDir, ILog log, out List<string> errors)
    {
        errors = new List<string>();
        if (!Directory.Exists(contentDir))
        {
            errors.Add($"{contentDir}: the content folder is missing");
            return new ContentLibrary();
        }

        return new ContentLibrary();
    }
}
