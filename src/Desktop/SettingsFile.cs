namespace OutpostZ.Desktop;

/// <summary>The build settings file: flat "name: value" lines (a YAML map of strings), with
/// '#' comments. A missing file leaves every setting at its default.</summary>
public static class SettingsFile
{
    public const string FileName = "settings.yaml";

    public static Settings Load(string path, ILog log)
    {
        var settings = new Settings(log);
        if (!File.Exists(path))
        {
            log.Warn($"{Path.GetFileName(path)} not found; using the default settings");
            return settings;
        }

        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            lineNo++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                // Names only: values may be ids that should not end up in a log.
                log.Warn($"{Path.GetFileName(path)}:{lineNo}: not a 'name: value' line; ignored");
                continue;
            }

            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            {
                value = value[1..^1];
            }
            else
            {
                int hash = value.IndexOf(" #", StringComparison.Ordinal);
                if (hash >= 0)
                {
                    value = value[..hash].TrimEnd();
                }
            }

            settings.Set(name, value);
        }

        return settings;
    }
}
