/*
 * Holds an RGBA colour as four floats and converts it to and from eight-bit form. Hex divides each
 * byte by 255 on the way in; R8 to A8 go through ToByte on the way out, and ToString prints those
 * bytes. The arithmetic in between does not clamp its results, so components may leave 0..1 until
 * ToByte limits them.
 */
using System.Globalization;

namespace Busline.Engine;

/// <summary>A linear RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex, float alpha = 1f)
    {
        ArgumentNullException.ThrowIfNull(hex);
        // Leading # signs are optional, so "FF8000" and "#FF8000" give the same colour.
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw new FormatException($"'{hex}' is not a colour of the form #RRGGBB.");
        }
        if (s.Length == 6)
        {
            // Six digits carry no alpha, so the alpha argument fills it: "#FF8000" gives R 1, G
            // 128/255 and B 0. With eight digits the last pair is the alpha and the argument is
            // ignored.
            return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
        }
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Lighter (positive) or darker (negative) by a fraction, keeping alpha.</summary>
    public Color Shade(float amount) => amount >= 0
        ? new Color(R + (1 - R) * amount, G + (1 - G) * amount, B + (1 - B) * amount, A)
        : new Color(R * (1 + amount), G * (1 + amount), B * (1 + amount), A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping t keeps the result between a and b instead of running past either.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Multiply(Color a, Color b) => a * b;

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}";
}
