using System.Globalization;

namespace Halvorn.Engine;

/// <summary>A colour in linear floating-point RGBA, straight (not premultiplied) alpha.</summary>
/// <remarks>Components may exceed 1 for world effects that should glow under bloom.</remarks>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Transparent = new(0f, 0f, 0f, 0f);

    /// <summary>Builds a colour from 8-bit components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Reads "#rgb", "#rgba", "#rrggbb" or "#rrggbbaa", with or without the hash. Never throws:
    /// anything else gives false and <paramref name="fallback"/>.
    /// </summary>
    public static bool TryParseHex(string? text, out Color color, Color fallback = default)
    {
        color = fallback;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var digits = text.Trim().AsSpan();
        if (digits[0] == '#')
        {
            digits = digits[1..];
        }

        if (digits.Length is not (3 or 4 or 6 or 8)
            || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        color = digits.Length switch
        {
            3 => FromBytes(Nibble(value, 2), Nibble(value, 1), Nibble(value, 0)),
            4 => FromBytes(Nibble(value, 3), Nibble(value, 2), Nibble(value, 1), Nibble(value, 0)),
            6 => FromBytes((byte)(value >> 16), (byte)(value >> 8), (byte)value),
            _ => FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value),
        };
        return true;
    }

    private static byte Nibble(uint value, int index)
    {
        var nibble = (value >> (index * 4)) & 0xF;
        return (byte)(nibble * 17);
    }
}
