using System.Text.Json;
using Quorvale.Data;

namespace Quorvale.Platform;

/// <summary>Remote settings as the game ships them, with no server: content/data/remote_config.json when there is one (a flat object).</summary>
public static class RemoteConfigDefaults
{
    public const string Path = "data/remote_config.json";

    public static Dictionary<string, JsonElement> Load() =>
        GameContent.RemoteDefaults.TryGet("", out var values) ? new(values, StringComparer.Ordinal) : new(StringComparer.Ordinal);
}
