using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvale.Cloud;

/// <summary>
/// The shapes the service accepts from players for the nodes everyone reads: a battle record and
/// the last battle's announcement. Each answer is null for a value that fits, else the refusal
/// (413 for a replay past the cap, 400 for anything else).
/// </summary>
static class WriteRules
{
    /// <summary>A battle record: exactly its five children, the replay as Base64 within the cap.</summary>
    public static IResult? Record(JsonObject record, CloudSettings s)
    {
        string[] want = ["data", "day", "date", "version", "duration"];
        if (record.Count != want.Length || !want.All(record.ContainsKey)) return Bad("a battle record has exactly data, day, date, version and duration");
        return Replay(record["data"], "data", s)
            ?? Bad(Int(record["day"], "day", int.MinValue, int.MaxValue)
                ?? Int(record["date"], "date", long.MinValue, long.MaxValue)
                ?? Int(record["version"], "version", int.MinValue, int.MaxValue)
                ?? Int(record["duration"], "duration", 0, int.MaxValue));
    }

    /// <summary>The last battle: the loser's name as short plain text, whether it was an event battle, the replay.</summary>
    public static IResult? LastBattle(JsonNode? value, CloudSettings s)
    {
        if (value is not JsonObject o || o.Count != 3 || !o.ContainsKey("Player2") || !o.ContainsKey("IsEvent") || !o.ContainsKey("Replay"))
            return Bad("the last battle has exactly Player2, IsEvent and Replay");
        if (o["Player2"] is not JsonValue p || !p.TryGetValue<string>(out var name) || name.Length > 32 || name.Any(char.IsControl))
            return Bad("Player2 is a name of at most 32 characters");
        if (o["IsEvent"]?.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return Bad("IsEvent is true or false");
        return Replay(o["Replay"], "Replay", s);
    }

    static IResult? Bad(string? message) => message is null ? null : Http.Error(StatusCodes.Status400BadRequest, message);

    static IResult? Replay(JsonNode? node, string field, CloudSettings s)
    {
        if (node is not JsonValue v || !v.TryGetValue<string>(out var text)) return Bad($"{field} is a text");
        if (text.Length > s.MaxReplayChars) return Http.Error(StatusCodes.Status413PayloadTooLarge, $"{field} is longer than {s.MaxReplayChars} characters");
        return text.Length % 4 == 0 && System.Buffers.Text.Base64.IsValid(text) ? null : Bad($"{field} is not Base64");
    }

    static string? Int(JsonNode? node, string field, long min, long max) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n) && n >= min && n <= max
            ? null : $"{field} is a whole number from {min} to {max}";
}
