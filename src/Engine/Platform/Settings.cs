/*
 * Turns a small text file into a case-sensitive table of names and values, then answers typed
 * questions about it. Load fills the table through Set and gives back a usable object even when
 * the file is absent or cannot be read. Values stay as text until a getter parses them, so a bad
 * number is reported when it is asked for, not when it is loaded. Each getter takes its default
 * from the caller, so no list of known names is kept here.
 */
using System.Globalization;

namespace OutpostZ.Engine;

/// <summary>Named build settings with defaults. Values come from a settings file of
/// "name: value" lines; an invalid value is reported by name and its default is used.</summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly ILog? log;

    public Settings(ILog? log = null) => this.log = log;

    /// <summary>
    /// A repeated name overwrites the earlier value, so the last line in a file wins.
    /// </summary>
    public void Set(string name, string value) => values[name] = value;

    /// <summary>A few dozen short lines.</summary>
    public const int Cap = 64 * 1024;

    /// <summary>Reads "name: value" lines (a flat YAML map; '#' starts a comment, values may be
    /// quoted). A missing file leaves every default in place.</summary>
    public static Settings Load(string path, ILog? log = null)
    {
        var settings = new Settings(log);
        var read = UserFile.Read(path, Cap, out byte[]? bytes);
        if (!read.Ok)
        {
            log?.Warn(Excerpt.Escape($"settings file could not be read ({read.Error}); using defaults"));
            return settings;
        }

        // A successful read with no bytes means nothing is there, which is not worth a warning.
        if (bytes == null)
        {
            return settings;
        }

        // Decoding keeps a leading byte order mark, which would otherwise become part of the first
        // name.
        string[] lines = new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF').Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            int colon = line.IndexOf(':', StringComparison.Ordinal);
            // Zero is refused too, since the name would be empty. Only the first colon splits: "a:
            // b:c" gives "b:c".
            if (colon <= 0)
            {
                // The line itself is not echoed: it may hold an id or a key.
                log?.Warn($"settings line {n + 1} ignored: not 'name: value'");
                continue;
            }

            string name = line[..colon].Trim();
            string value = StripComment(line[(colon + 1)..].Trim());
            // The length check keeps a lone quote from being sliced as a pair.
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
            {
                value = value[1..^1];
            }

            settings.Set(name, value);
        }

        return settings;
    }

    private static string StripComment(string value)
    {
        if (value.StartsWith('"') || value.StartsWith('\''))
        {
            return value;
        }

        // The space is required, so "a#b" stays whole while "red # warm" becomes "red".
        int hash = value.IndexOf(" #", StringComparison.Ordinal);
        return hash >= 0 ? value[..hash].TrimEnd() : value;
    }

    public float GetFloat(string name, float defaultValue)
    {
        if (!values.TryGetValue(name, out var v))
        {
            return defaultValue;
        }

        // Text such as "NaN" parses, so the finite check is what sends it to the default.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
        {
            return f;
        }

        log?.Warn($"setting '{name}' is not a number; using its default");
        return defaultValue;
    }

    public bool GetBool(string name, bool defaultValue)
    {
        if (!values.TryGetValue(name, out var v))
        {
            return defaultValue;
        }

        switch (v.ToLowerInvariant())
        {
            case "true" or "yes" or "on" or "1":
                return true;
            case "false" or "no" or "off" or "0":
                return false;
            default:
                log?.Warn($"setting '{name}' is not true or false; using its default");
                return defaultValue;
        }
    }

    public bool Has(string name) => values.ContainsKey(name);

    public string GetString(string name, string defaultValue) => values.TryGetValue(name, out var v) ? v : defaultValue;

    public int GetInt(string name, int defaultValue)
    {
        if (!values.TryGetValue(name, out var v))
        {
            return defaultValue;
        }

        // The hex parser takes no prefix, so it is cut off first: "0x1F" gives 31, and
        // "0xFFFFFFFF" wraps to -1. A decimal beyond the int range falls through to the warning.
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)
            || (v.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && int.TryParse(v.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out i)))
        {
            return i;
        }

        log?.Warn($"setting '{name}' is not a whole number; using its default");
        return defaultValue;
    }
}
