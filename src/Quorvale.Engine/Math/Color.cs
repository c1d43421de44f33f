/*
 * Stores a colour as four floats and converts it to and from bytes, "#" hex text and colour names.
 * Nothing limits the channels on construction or in the operators, so values may leave 0..1 until
 * the byte properties clamp them through ToByte. Every change returns a new Color, though the
 * fields themselves stay writable. The string form of TryParseHtml forwards to the span form,
 * which builds its results with FromBytes or takes a static colour.
 */
using System.Globalization;

namespace Quorvale.Engine;

/// <summary>A linear RGBA colour with channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// In bytes this is (255, 235, 4), so it is not equal to the "yellow" that TryParseHtml
    /// returns.
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1);
    public static Color gray => grey;
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);
    /// <summary>Channel 0 red, 1 green, 2 blue, 3 alpha.</summary>
    public readonly float Channel(int i) => i switch { 0 => r, 1 => g, 2 => b, _ => a };
    /// <summary>
    /// Any index other than 0, 1 or 2 replaces alpha instead of throwing, matching Channel.
    /// </summary>
    public readonly Color WithChannel(int i, float v) => i switch
    {
        0 => new(v, g, b, a), 1 => new(r, v, b, a), 2 => new(r, g, v, a), _ => new(r, g, b, v),
    };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping first means t below 0 gives x and t above 1 gives y, never a colour beyond
        // them.
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled with the rest, so halving an opaque colour also makes it half transparent;
    /// use WithAlpha afterwards to keep it.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact float comparison: grey (0.5) differs from FromBytes(128, 128, 128), whose channels are
    /// about 0.502.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public readonly byte R8 => ToByte(r);
    public readonly byte G8 => ToByte(g);
    public readonly byte B8 => ToByte(b);
    public readonly byte A8 => ToByte(a);
    /// <summary>
    /// The clamp must come before the narrowing cast: 1.5 becomes 382 and then 255, whereas a bare
    /// cast would wrap 382 to 126.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a colour name used by text tags.</summary>
    public static bool TryParseHtml(string? text, out Color color) => TryParseHtml(text.AsSpan(), out color);

    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color color)
    {
        // Set before any check, so a failed parse leaves the caller with white.
        color = white;
        // A null string arrives here as an empty span and fails too.
        if (text.IsEmpty) return false;
        if (text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            // Six digits carry no alpha, so they move up a byte and FF fills the gap: "#FF8000"
            // becomes FF8000FF, an opaque colour.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        // Bounds the stack buffer below, whatever length the caller passes; every known name is
        // shorter.
        if (text.Length > 16) return false;
        Span<char> lower = stackalloc char[text.Length];
        // Lower-casing into the buffer makes names match in any case without allocating a string.
        text.ToLowerInvariant(lower);
        switch (lower)
        {
            case "white": color = white; return true;
            case "black": color = black; return true;
            case "red": color = red; return true;
            // Names have their own values here: "green" is the half-bright (0, 128, 0), while
            // "lime" gives Color.green.
            case "green": color = FromBytes(0, 128, 0); return true;
            case "lime": color = green; return true;
            case "blue": color = blue; return true;
            case "yellow": color = FromBytes(255, 255, 0); return true;
            case "grey": case "gray": color = FromBytes(128, 128, 128); return true;
            case "teal": color = FromBytes(0, 128, 128); return true;
            case "orange": color = FromBytes(255, 165, 0); return true;
            case "purple": color = FromBytes(128, 0, 128); return true;
            case "cyan": case "aqua": color = cyan; return true;
            case "magenta": case "fuchsia": color = magenta; return true;
            case "brown": color = FromBytes(165, 42, 42); return true;
            case "silver": color = FromBytes(192, 192, 192); return true;
            case "navy": color = FromBytes(0, 0, 128); return true;
            case "olive": color = FromBytes(128, 128, 0); return true;
            case "maroon": color = FromBytes(128, 0, 0); return true;
            default: return false;
        }
    }
}
