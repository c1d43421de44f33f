using Quorvale.Core;
using Quorvale.Scenes;

namespace Quorvale.Tests.Support;

/// <summary>Small scenes around the store for the saved-state tests.</summary>
public static class SaveHosts
{
    /// <summary>Starts the scenes on the headless backend (booting the last one) with a fresh run state.</summary>
    public static EngineHost Start(string? dataDir, HeadlessBackend? backend, params SceneDefinition[] scenes)
    {
        var host = new EngineHost(backend ?? new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = TestHosts.ContentRoot, DataDir = dataDir, Seed = 7, Scenes = scenes, LogToFile = false,
        });
        host.Boot(scenes.Length - 1);
        return host;
    }

    /// <summary>A scene holding the store (its own pass far away) and whatever else the test adds.</summary>
    public static SceneDefinition Scene(string name, Action? more = null) => new(name, () =>
    {
        new GameObject("SecurePrefs").AddComponent<SecurePrefs>().autoSaveDelay = 10_000f;
        more?.Invoke();
    });

    public static EngineHost Store(string? dataDir = null, Action? more = null, HeadlessBackend? backend = null) =>
        Start(dataDir, backend, Scene("Store", more));

    public static SecurePrefs Prefs => SecurePrefs.instance!;

    public static byte[] Blob(params (string key, object? value)[] entries)
    {
        var d = new DataHash();
        foreach (var (k, v) in entries) d.set(k, v);
        return d.ToBytes();
    }

    /// <summary>Collects log lines while it lives.</summary>
    public sealed class LogCapture : IDisposable
    {
        public readonly List<string> Lines = new();
        readonly Action<LogType, string> handler;
        public LogCapture() { handler = (_, text) => Lines.Add(text); Debug.logMessageReceived += handler; }
        public bool Has(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));
        public void Dispose() => Debug.logMessageReceived -= handler;
    }
}

/// <summary>A saved component with one number, counting its writes.</summary>
public sealed class Coins : SaveLoad
{
    public int value;
    public int saves;
    public bool throwOnSave;

    public override void save()
    {
        if (!loaded) return;
        if (throwOnSave) throw new InvalidOperationException("broken save");
        saves++;
        SecurePrefs.instance!.set(name, value, false);
    }

    public override void load()
    {
        value = SecurePrefs.instance!.getInt(name, 0, false);
        loaded = true;
    }
}
