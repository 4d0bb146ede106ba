using System.Globalization;

namespace OutpostZ.Engine;

/// <summary>Named build settings with defaults. Values come from a settings file of
/// "name: value" lines; an invalid value is reported by name and its default is used.</summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly ILog? log;

    public Settings(ILog? log = null) => this.log = log;

    public void Set(string name, string value) => values[name] = value;

    public bool Has(string name) => values.ContainsKey(name);

    public string GetString(string name, string defaultValue) => values.TryGetValue(name, out var v) ? v : defaultValue;

    public int GetInt(string name, int defaultValue)
    {
        if (!values.TryGetValue(name, out var v))
        {
            return defaultValue;
        }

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
