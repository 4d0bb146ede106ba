using System.Globalization;
using System.Text;

namespace OutpostZ.Engine;

/// <summary>How a message shows text that came from outside (a replay line, an argument, an
/// object name): control and formatting characters escaped, so a crafted file cannot drive the
/// terminal or hide part of the message, and long text cut short.</summary>
public static class Excerpt
{
    public const int MaxLength = 40;

    /// <summary>The text in single quotes, escaped and cut at <see cref="MaxLength"/> characters.</summary>
    public static string Quote(string text) => $"'{Of(text, MaxLength)}'";

    /// <summary>The whole text, escaped (for paths, which are not cut).</summary>
    public static string Escape(string text) => Of(text, int.MaxValue);

    public static string Of(string text, int maxLength)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 1);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            string piece = pair ? text.Substring(i, 2) : Escaped(c);
            if (sb.Length + piece.Length > maxLength)
            {
                sb.Append('…');
                break;
            }

            sb.Append(piece);
            if (pair)
            {
                i++;
            }
        }

        return sb.ToString();
    }

    private static string Escaped(char c)
    {
        switch (c)
        {
            case '\n': return "\\n";
            case '\r': return "\\r";
            case '\t': return "\\t";
            case '\0': return "\\0";
        }

        var category = char.GetUnicodeCategory(c);
        bool hidden = category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
        if (!hidden)
        {
            return c.ToString();
        }

        return c <= 0xff ? $"\\x{(int)c:x2}" : $"\\u{(int)c:x4}";
    }
}
