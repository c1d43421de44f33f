using System.Text.Json.Nodes;
using Quorvale.Data;

namespace Quorvale.Platform;

/// <summary>
/// Database nodes the game ships for the embedded cloud to serve where its store holds none: the
/// battle event of content/data/battle_event.json, in the form the operator publishes it. A server
/// serves its operator's own.
/// </summary>
public static class ShippedNodes
{
    public const string BattleEventPath = "data/battle_event.json";

    public static Dictionary<string, string> Load()
    {
        var nodes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (GameContent.BattleEvent.TryGet("", out var record))
        {
            var o = new JsonObject();
            foreach (var (key, v) in record) o[key] = JsonNode.Parse(v.GetRawText());
            nodes["BattleEvent"] = o.ToJsonString();
        }
        return nodes;
    }
}
