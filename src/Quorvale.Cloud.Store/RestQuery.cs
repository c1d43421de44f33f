/*
 * Turns a REST read address into a normalized path and, when parameters follow, a Query that holds
 * the filter without running it. Parse splits the address at the first question mark and sends
 * each parameter's decoded text through Bound or Limit, which return a checked value or throw the
 * exception Bad builds.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvale.Cloud.Store;

/// <summary>
/// A filtered read of a node's children: ordered by the value of one child of each entry, cut by
/// inclusive bounds, then limited from the start or the end of that order.
/// </summary>
public sealed record Query
{
    public required string OrderBy { get; init; }
    public JsonNode? StartAt { get; init; }
    public JsonNode? EndAt { get; init; }
    public JsonNode? EqualTo { get; init; }
    public int? LimitToFirst { get; init; }
    public int? LimitToLast { get; init; }
}

/// <summary>
/// The read address of the REST form: "Users/.json?orderBy=%22low_name%22&amp;limitToFirst=100".
/// Parameter values are JSON texts, percent-encoded.
/// </summary>
public static class RestQuery
{
    public static (string path, Query? query) Parse(string location)
    {
        var q = location.IndexOf('?');
        var path = q < 0 ? location : location[..q];
        if (!path.EndsWith(".json", StringComparison.Ordinal)) throw new CloudStoreException($"\"{path}\" does not end in .json");
        path = StorePath.Normalize(path[..^5]);
        // No parameters, or a bare trailing "?", means a plain read with a null query. Once
        // anything follows the "?", orderBy is required.
        if (q < 0 || q == location.Length - 1) return (path, null);

        string? orderBy = null;
        JsonNode? start = null, end = null, equal = null;
        int? first = null, last = null;
        foreach (var pair in location[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var name = eq < 0 ? pair : pair[..eq];
            // Plus signs become spaces before unescaping, so an encoded %2B survives as a plus:
            // "a+b%2Bc" gives "a b+c". A name without "=" gets empty text, which both parsers
            // refuse.
            var text = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            switch (name)
            {
                case "orderBy":
                    var child = Bound(name, text);
                    // The value must be a quoted JSON string that is also a valid key:
                    // %22low_name%22 passes, a bare low_name is not JSON.
                    orderBy = child?.GetValueKind() == JsonValueKind.String && StorePath.IsValidKey(child.GetValue<string>()) ? child.GetValue<string>() : throw Bad(name, text);
                    break;
                case "startAt": start = Bound(name, text); break;
                case "endAt": end = Bound(name, text); break;
                case "equalTo": equal = Bound(name, text); break;
                case "limitToFirst": first = Limit(name, text); break;
                case "limitToLast": last = Limit(name, text); break;
                default: throw new CloudStoreException($"unknown query parameter \"{name}\"");
            }
        }
        if (orderBy is null) throw new CloudStoreException("a filtered read needs orderBy");
        return (path, new Query { OrderBy = orderBy, StartAt = start, EndAt = end, EqualTo = equal, LimitToFirst = first, LimitToLast = last });
    }

    /// <summary>
    /// JSON null parses to a null node and is refused here, so a null bound in Query means the
    /// parameter was absent.
    /// </summary>
    static JsonNode? Bound(string name, string text)
    {
        try
        {
            var node = JsonNode.Parse(text);
            if (node is null or JsonObject or JsonArray) throw Bad(name, text);
            return node;
        }
        catch (JsonException) { throw Bad(name, text); }
    }

    /// <summary>
    /// Only digits pass: signs, spaces, 0 and anything above 2147483647 are refused.
    /// </summary>
    static int Limit(string name, string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw Bad(name, text);

    static CloudStoreException Bad(string name, string text) => new($"bad value for {name}: {text}");
}
