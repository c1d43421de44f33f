using Quorvale.Core;

namespace Quorvale.Online;

/// <summary>
/// Checks another player's save before a visit loads it. Anyone can upload any bytes as their save,
/// so the blob is read with the bounded reader and only what this game could have written is kept:
/// keys of a sane length, values of the five stored kinds within their sizes, and for every key the
/// game knows (declared here, or held by the player's own save) the kind it writes there.
/// Everything else is dropped, with one line in the log saying how much.
/// </summary>
[RunState]
public static class VisitedSave
{
    public const int MaxKeyLength = 200, MaxTextLength = 256 * 1024, MaxBytesLength = 16 * 1024 * 1024, MaxEntries = 100_000;

    /// <summary>The visit's own keys: a blob never brings them, the visit writes them itself.</summary>
    public static readonly string[] ViewKeys = ["vu", "vu.n=", "vu.d=", "vu.i="];

    /// <summary>
    /// Keys whose kind is fixed whatever the own save holds; a name ending in "#" stands for that
    /// prefix followed by digits ("e#": "e0", "e1", ...). Saved parts add theirs with <see cref="Expect"/>.
    /// </summary>
    static Dictionary<string, Type> declared = null!;

    static VisitedSave() => ResetRunState();
    public static void ResetRunState() => declared = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        [SecurePrefs.TotalTimeKey] = typeof(float),
        ["en="] = typeof(int),
        ["e#"] = typeof(string),
    };

    public static void Expect(string name, Type kind) => declared[name] = kind;

    /// <summary>What a visit may load of <paramref name="blob"/>; <paramref name="own"/> is the player's own save (its kinds are the game's).</summary>
    public static DataHash Check(ReadOnlySpan<byte> blob, DataHash? own, out int dropped)
    {
        var read = DataHash.Read(blob);
        if (read.Status != BlobStatus.Complete) Debug.LogWarning($"Visited data is {read.Status.ToString().ToLowerInvariant()} ({read.Problem}); showing the entries read");
        var kept = new DataHash();
        dropped = 0;
        foreach (var (key, value) in read.Map.data)
        {
            if (kept.Count < MaxEntries && Fits(key, value, own)) kept.set(key, value);
            else dropped++;
        }
        if (dropped > 0) Debug.LogWarning($"Visited data: {dropped} of {read.Map.Count} entries were not what this game writes and are left out");
        return kept;
    }

    static bool Fits(string key, object? value, DataHash? own)
    {
        if (key.Length is 0 or > MaxKeyLength || Array.IndexOf(ViewKeys, key) >= 0) return false;
        foreach (var c in key)
            if (char.IsControl(c)) return false;
        bool sized = value switch
        {
            int or float or long => true,
            string s => s.Length <= MaxTextLength,
            byte[] b => b.Length <= MaxBytesLength,
            _ => false,
        };
        if (!sized) return false;
        var want = Declared(key) ?? (own != null && own.data.TryGetValue(key, out var mine) && mine != null ? mine.GetType() : null);
        return want == null || want == value!.GetType();
    }

    static Type? Declared(string key)
    {
        if (declared.TryGetValue(key, out var t)) return t;
        int digits = key.Length;
        while (digits > 0 && char.IsAsciiDigit(key[digits - 1])) digits--;
        return digits < key.Length && declared.TryGetValue(key[..digits] + "#", out t) ? t : null;
    }
}
