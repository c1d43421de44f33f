using System.Text.Json;
using Quorvale.Engine;

namespace Quorvale.Platform;

/// <summary>
/// Remote settings without a server: the flat object in content/data/remote_config.json when a build
/// ships one. None ships yet, so every key reads as its caller's default.
/// </summary>
public static class RemoteConfigDefaults
{
    public const string Path = "data/remote_config.json";

    public static Dictionary<string, JsonElement> Load()
    {
        var file = System.IO.Path.Combine(Application.contentPath, Path);
        if (string.IsNullOrEmpty(Application.contentPath) || !File.Exists(file)) return new();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone(), StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Debug.LogError($"{file}: {e.Message}; remote settings use the game's defaults");
            return new();
        }
    }
}
