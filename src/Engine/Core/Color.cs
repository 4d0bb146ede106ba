/*
 * Holds a colour as an immutable four-byte value whose blends, tints and alpha changes return new
 * colours, and whose ToString text TryParse reads back.
 */
using System.Globalization;

namespace OutpostZ.Engine;

/// <summary>A straight (non-premultiplied) RGBA colour, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    public float Alpha => A / 255f;

    /// <summary>
    /// Clamping before the cast keeps an alpha outside 0 to 1 from wrapping; 0.5 gives 127.5,
    /// stored as 128.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The difference is an int, so it may be negative: 200 to 100 at 0.25 gives 175. With t
        // clamped, the result stays between x and y and fits a byte.
        static byte Mix(byte x, byte y, float t) => (byte)MathF.Round(x + ((y - x) * t));
        return new Color(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    /// <summary>Multiplies two colours channel by channel, as a tint does.</summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        // Six digits leave red in bits 16 to 23 and alpha at its default 255; eight put alpha
        // lowest and move the rest up a byte.
        color = text.Length == 7
            ? new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
