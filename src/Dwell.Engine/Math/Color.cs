/*
 * Holds an immutable RGBA value whose operations return new colours without limiting channels to 0
 * to 1, so products can leave that range. Hex text is packed into one 32-bit number, then split
 * into bytes that FromBytes scales.
 */
using System.Globalization;

namespace Dwell.Engine;

/// <summary>A linear RGBA colour with float channels, usually 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f, 1f);

    public static Color Clear => new(0f, 0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f, 1f);

    public static Color Green => new(0f, 1f, 0f, 1f);

    public static Color Blue => new(0f, 0f, 1f, 1f);

    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);

    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1f);

    public static Color Cyan => new(0f, 1f, 1f, 1f);

    public static Color Magenta => new(1f, 0f, 1f, 1f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without this limit, t outside 0 to 1 would run past a or b.
        t = Mathf.Clamp01(t);
        return new Color(
            a.R + ((b.R - a.R) * t),
            a.G + ((b.G - a.G) * t),
            a.B + ((b.B - a.B) * t),
            a.A + ((b.A - a.A) * t));
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales alpha too: White * 0.5f has 0.5 in all four channels, so call WithAlpha afterwards to
    /// keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    public static Color Multiply(Color a, Color b) => a * b;

    /// <summary>From 0-255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        // Makes the # optional; only what follows counts towards the length.
        var s = hex.TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw new FormatException($"\"{hex}\" is not a colour of the form #RRGGBB or #RRGGBBAA");
        }

        if (s.Length == 6)
        {
            // Moves RRGGBB up a byte and adds opaque alpha, so both forms unpack alike: FF8000
            // becomes FF8000FF, giving G 128/255 and A 1.
            v = (v << 8) | 0xFF;
        }

        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
