using System.Text.Json;

namespace Quorvale.Platform;

/// <summary>
/// Remote settings as the game ships them: content/data/remote_config.json, a flat object of
/// setting → value. The cloud's own values win over these; the list of test devices is never
/// shipped (the cloud decides which devices test).
/// </summary>
public static class RemoteConfigDefaults
{
    public const string Path = "data/remote_config.json";

    public static Dictionary<string, string> Load()
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var file = System.IO.Path.Combine(Application.contentPath, Path);
        if (string.IsNullOrEmpty(Application.contentPath) || !File.Exists(file)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == Cloud.Store.CloudStore.TestDevicesKey) { Debug.LogError($"{file}: {p.Name}: test devices are listed in the cloud, not shipped"); continue; }
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                    _ => throw new JsonException($"{p.Name} must be a text, a number or true/false"),
                };
            }
        }
        catch (JsonException e)
        {
            Debug.LogError($"{file}: {e.Message}; remote settings use the game's defaults");
            values.Clear();
        }
        return values;
    }
}
