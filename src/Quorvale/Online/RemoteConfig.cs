using System.Text.Json;
using Quorvale.Engine;
using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>Remote settings. Offline this is the shipped defaults file; a missing or unreadable key gives the caller's default.</summary>
[RunState]
public sealed class RemoteConfig
{
    public static RemoteConfig instance { get; private set; } = null!;
    public static bool isTest;

    static RemoteConfig() => ResetRunState();
    public static void ResetRunState()
    {
        instance = new(new());
        isTest = false;
    }

    readonly Dictionary<string, JsonElement> values;
    RemoteConfig(Dictionary<string, JsonElement> values) => this.values = values;

    /// <summary>Reads the shipped defaults again (at scene build).</summary>
    public static void Init() => instance = new RemoteConfig(RemoteConfigDefaults.Load());

    static string Key(string key) => isTest ? key + "_test" : key;

    public static int getInt(string key, int n) =>
        instance.values.TryGetValue(Key(key), out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : n;

    public static float getFloat(string key, float n) =>
        instance.values.TryGetValue(Key(key), out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : n;

    public static bool getBool(string key, bool n) =>
        instance.values.TryGetValue(Key(key), out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : n;
}
