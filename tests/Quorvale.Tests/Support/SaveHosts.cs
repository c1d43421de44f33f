using Quorvale.Core;
using Quorvale.Scenes;

namespace Quorvale.Tests.Support;

/// <summary>Small scenes around the store for the saved-state tests.</summary>
public static class SaveHosts
{
    /// <summary>How the next started host reads "data.dat" (acting out a failing disk); the one after reads normally.</summary>
    public static Func<string, byte[]>? nextReader;

    /// <summary>Starts the scenes on the headless backend (booting the last one) with a fresh run state.</summary>
    public static EngineHost Start(string? dataDir, HeadlessBackend? backend, params SceneDefinition[] scenes) =>
        Start(dataDir, backend, null, scenes);

    public static EngineHost Start(string? dataDir, HeadlessBackend? backend, IAtomicWriter? settingsWriter, params SceneDefinition[] scenes)
    {
        var host = new EngineHost(backend ?? new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = TestHosts.ContentRoot, DataDir = dataDir, Seed = 7, Scenes = scenes, LogToFile = false,
            SettingsWriter = settingsWriter,
        });
        if (nextReader != null) SecurePrefs.fileReader = nextReader;
        nextReader = null;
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

    /// <summary>Waits for the background writer: what the last save pass wrote is on disk.</summary>
    public static void OnDisk() => PlayerSettings.Store.Writes.Flush();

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

/// <summary>A whole-file writer that can be made to fail its last step, as a crash or a full disk would.</summary>
public sealed class CrashingWriter : IAtomicWriter
{
    public bool crash;
    readonly AtomicFileWriter inner = new();
    readonly AtomicFileWriter broken = new() { Rename = (_, _) => throw new IOException("power cut") };
    public void Write(string path, byte[] data) => (crash ? broken : inner).Write(path, data);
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
