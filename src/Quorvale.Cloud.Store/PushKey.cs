using System.Security.Cryptography;

namespace Quorvale.Cloud.Store;

/// <summary>
/// Keys for new children, made without asking the store: 8 characters of the creation time in
/// milliseconds, then 12 random ones, all from an alphabet whose order is ASCII order, so keys
/// sort by creation. Keys made in the same millisecond by one process count up from the last one.
/// </summary>
public static class PushKey
{
    public const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    public const int Length = 20;

    static readonly object gate = new();
    static long lastTime = -1;
    static readonly int[] lastRandom = new int[12];

    public static string New() => New(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());

    internal static string New(long unixMs)
    {
        Span<char> key = stackalloc char[Length];
        lock (gate)
        {
            if (unixMs <= lastTime)
            {
                // Same (or an earlier, after a clock step) millisecond: keep the time part and count up.
                unixMs = lastTime;
                int i = 11;
                while (i >= 0 && lastRandom[i] == 63) lastRandom[i--] = 0;
                if (i >= 0) lastRandom[i]++;
            }
            else
            {
                for (int i = 0; i < 12; i++) lastRandom[i] = RandomNumberGenerator.GetInt32(64);
                lastTime = unixMs;
            }
            long t = unixMs;
            for (int i = 7; i >= 0; i--) { key[i] = Alphabet[(int)(t % 64)]; t /= 64; }
            for (int i = 0; i < 12; i++) key[8 + i] = Alphabet[lastRandom[i]];
        }
        return new string(key);
    }

    /// <summary>Whether a text has the exact shape of a key this store makes (outside data is checked with this before it names anything).</summary>
    public static bool IsPushKey(string? s)
    {
        if (s is null || s.Length != Length) return false;
        foreach (var c in s)
            if (!(c is '-' or '_' || char.IsAsciiLetterOrDigit(c))) return false;
        return true;
    }
}
