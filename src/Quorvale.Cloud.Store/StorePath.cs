namespace Quorvale.Cloud.Store;

/// <summary>
/// Paths in the tree are keys joined by "/". A key is never empty and never holds a character that
/// would change what a path means ("/", ".", "#", "$", "[", "]") or a control character, so a
/// path taken from outside data can name only the node it spells.
/// </summary>
public static class StorePath
{
    public const int MaxKeyBytes = 768;

    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || System.Text.Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return false;
        foreach (var c in key)
            if (c < 0x20 || c == 0x7F || c is '/' or '.' or '#' or '$' or '[' or ']') return false;
        return true;
    }

    /// <summary>The keys of a path; leading and trailing "/" are ignored. Throws on any bad key or an empty path.</summary>
    public static string[] Split(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var keys = path.Trim('/').Split('/');
        if (keys.Length == 1 && keys[0].Length == 0) throw new CloudStoreException($"empty path \"{path}\"");
        foreach (var k in keys)
            if (!IsValidKey(k)) throw new CloudStoreException($"bad key \"{k}\" in path \"{path}\"");
        return keys;
    }

    /// <summary>The canonical form of a path (no leading or trailing "/").</summary>
    public static string Normalize(string path) => string.Join('/', Split(path));

    /// <summary>
    /// The canonical form of a file's path. File names may hold dots ("data.dat"), but no key may
    /// be "." or ".." or hold a character the tree refuses otherwise.
    /// </summary>
    public static string NormalizeFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var keys = path.Trim('/').Split('/');
        foreach (var k in keys)
            if (k is "." or ".." || !IsValidKey(k.Replace('.', '_'))) throw new CloudStoreException($"bad file path \"{path}\"");
        return string.Join('/', keys);
    }

    public static string Parent(string path)
    {
        var i = path.LastIndexOf('/');
        return i < 0 ? "" : path[..i];
    }

    public static string Name(string path) => path[(path.LastIndexOf('/') + 1)..];

    public static string Combine(string parent, string key) => parent.Length == 0 ? key : parent + "/" + key;

    /// <summary>Whether one path is the other or lies inside it (either way round).</summary>
    public static bool Overlap(string a, string b) =>
        a == b || (a.Length > b.Length ? a.StartsWith(b + "/", StringComparison.Ordinal) : b.StartsWith(a + "/", StringComparison.Ordinal));
}

/// <summary>Anything the store refuses or fails at; the game's adapters turn it into a failure value.</summary>
public class CloudStoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The database could not be reached or is out of room (not the request's fault): worth trying again later.</summary>
public sealed class CloudStoreUnavailableException(string message, Exception inner) : CloudStoreException(message, inner);
