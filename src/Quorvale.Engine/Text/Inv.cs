using System.Globalization;

namespace Quorvale.Engine;

/// <summary>
/// Culture-invariant number text. Everything stored, linked or parsed goes through here so a
/// player whose system writes "0,5" never breaks a save or a menu link.
/// </summary>
public static class Inv
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    public static string Str(int v) => v.ToString(Culture);
    public static string Str(long v) => v.ToString(Culture);
    /// <summary>Shortest text that reads back as the same float.</summary>
    public static string Str(float v) => v.ToString(Culture);
    public static string Str(double v) => v.ToString(Culture);
    /// <summary>Seven significant digits, as the stored play time and float entries use.</summary>
    public static string G7(float v) => v.ToString("G7", Culture);
    public static string Format(string format, params object?[] args) => string.Format(Culture, format, args);

    public static bool TryFloat(string? s, out float v) =>
        float.TryParse(s, NumberStyles.Float, Culture, out v);
    public static bool TryInt(string? s, out int v) =>
        int.TryParse(s, NumberStyles.Integer, Culture, out v);
    public static bool TryLong(string? s, out long v) =>
        long.TryParse(s, NumberStyles.Integer, Culture, out v);
    public static float Float(string? s, float fallback = 0f) => TryFloat(s, out var v) ? v : fallback;
    public static int Int(string? s, int fallback = 0) => TryInt(s, out var v) ? v : fallback;
}
