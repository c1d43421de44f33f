using BenchmarkDotNet.Attributes;
using Quorvale.Core;

namespace Quorvale.Bench;

/// <summary>
/// The store with 5,000 entries of every kind: a save pass (data.dat and the settings file), export
/// and import. The pass builds both files' bytes on the main thread and hands the disk work to the
/// background writer: SavePass and SavePassAfterAChange are what the frame pays, SavePassToDisk
/// waits for the writer too.
/// </summary>
[MemoryDiagnoser]
public class SaveStoreBench
{
    EngineHost host = null!;
    string dir = "";
    byte[] blob = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "quorvale-bench-" + Guid.NewGuid().ToString("N")[..8]);
        host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            DataDir = dir, Seed = 1, LogToFile = false,
            Scenes = new[] { new SceneDefinition("Store", () => new GameObject("SecurePrefs").AddComponent<SecurePrefs>().autoSaveDelay = 1e9f) },
        });
        host.Boot();
        var p = SecurePrefs.instance!;
        for (int i = 0; i < 5000; i++)
        {
            var key = "obj" + Inv.Str(i) + (i % 4) switch { 0 => ".c", 1 => ".t", 2 => ".qc", _ => ".q" };
            switch (i % 4)
            {
                case 0: p.set(key, i, false); break;
                case 1: p.set(key, i * 0.37f, false); break;
                case 2: p.set(key, "Crafted item " + Inv.Str(i), false); break;
                default: p.set(key, new byte[] { (byte)i, 1, 2, 3, 4, 5, 6, 7 }, false); break;
            }
        }
        blob = p.save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Nothing changed since the last pass (both files are still written: they carry the pass number).</summary>
    [Benchmark] public void SavePass() => SecurePrefs.instance!.saveData();

    /// <summary>A pass and the wait until both files are on disk (what a quit pays).</summary>
    [Benchmark]
    public void SavePassToDisk()
    {
        SecurePrefs.instance!.saveData();
        PlayerSettings.Store.Writes.Flush();
    }

    /// <summary>One value changed since the last pass.</summary>
    [Benchmark]
    public void SavePassAfterAChange()
    {
        var p = SecurePrefs.instance!;
        p.set("changed", p.getInt("changed", false) + 1, false);
        p.saveData();
    }
    [Benchmark] public byte[] Export() => SecurePrefs.instance!.save();
    [Benchmark] public DataHash.ReadResult ReadBlob() => DataHash.Read(blob);
    [Benchmark] public bool Import() => SecurePrefs.instance!.preload(blob, true);
}
