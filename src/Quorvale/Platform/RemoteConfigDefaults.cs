using System.Text.Json;
using Quorvale.Data;

namespace Quorvale.Platform;

/// <summary>
/// Remote settings as the game ships them: content/data/remote_config.json, a flat object of
/// setting → value, served as texts (the service's own form) where the cloud's store has none.
/// The list of test devices is never shipped: the cloud decides which devices test.
/// </summary>
public static class RemoteConfigDefaults
{
    public const string Path = "data/remote_config.json";

    public static Dictionary<string, string> Load()
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (GameContent.RemoteDefaults.TryGet("", out var values))
            foreach (var (key, v) in values)
                texts[key] = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();
        return texts;
    }
}
