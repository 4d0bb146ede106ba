using System.Globalization;

namespace OutpostZ.Engine;

/// <summary>Numbers as content writes them: invariant culture, and finite only. NaN, infinity and
/// values beyond float's range are refused, since one of them in a position or a speed spreads
/// through every sum it meets.</summary>
internal static class AuthoredText
{
    public static bool TryFloat(string? s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static bool TryDouble(string? s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public static bool TryInt(string? s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Parses as a float at all (possibly not finite), to say "not finite" rather than
    /// "not a number".</summary>
    public static bool IsAnyFloat(string? s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
}
