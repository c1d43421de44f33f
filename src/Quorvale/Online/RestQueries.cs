using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvale.Online;

/// <summary>
/// The database's reads in the REST form and their answers. Text from a player (a search) enters a
/// query only as a JSON string, escaped and then percent-encoded, so it is always searched for
/// literally and never changes what the query asks.
/// </summary>
public static class RestQueries
{
    public const int SearchLimit = 100, NewestLimit = 100, StarsLimit = 25, RecordsLimit = 100;

    /// <summary>Users whose lower-case name starts with the text (lower-cased), at most 100.</summary>
    public static string NameSearch(string text)
    {
        var low = text.ToLowerInvariant();
        return "Users/.json?orderBy=" + Param(Str("low_name")) + "&startAt=" + Param(Str(low))
            + "&endAt=" + Param("\"" + Escape(low) + "\\uf8ff\"") + "&limitToFirst=" + Inv.Str(SearchLimit);
    }

    public static string Newest() => "Users/.json?orderBy=" + Param(Str("date")) + "&limitToLast=" + Inv.Str(NewestLimit);

    public static string ByStars() => "Users/.json?orderBy=" + Param(Str("stars")) + "&startAt=1&limitToLast=" + Inv.Str(StarsLimit);

    public static string ExactName(string name) => "Users/.json?orderBy=" + Param(Str("low_name")) + "&equalTo=" + Param(Str(name));

    public static string BattleRecords() => "BattleRecord/.json?orderBy=" + Param(Str("day")) + "&limitToLast=" + Inv.Str(RecordsLimit);

    /// <summary>A JSON string literal.</summary>
    public static string Str(string s) => "\"" + Escape(s) + "\"";

    static string Param(string json) => Uri.EscapeDataString(json);

    /// <summary>JSON string escaping: the quote, the backslash and control characters; everything else as it is.</summary>
    public static string Escape(string s)
    {
        var sb = new StringBuilder(s.Length + 8);
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", Inv.Culture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>A body that lists entries: its properties in the order received, or null when it is not a JSON object (a failed read).</summary>
    public static JsonObject? Entries(string? body)
    {
        if (body is null) return null;
        try { return JsonNode.Parse(body) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>A child as text (numbers in their invariant form); "" when absent or not a plain value.</summary>
    public static string Text(JsonNode? entry, string child) =>
        entry is JsonObject o && o[child] is JsonValue v
            ? (v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.GetValueKind() is JsonValueKind.Number ? v.ToJsonString() : "")
            : "";

    /// <summary>A child as a 64-bit integer; null when absent or not a whole number.</summary>
    public static long? Int(JsonNode? entry, string child) =>
        entry is JsonObject o && o[child] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var l) ? l : null;
}
