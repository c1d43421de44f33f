/*
 * Boots an engine host around one scene, with a seed of 7 unless told otherwise and file logging
 * off, and returns it running for the caller to dispose.
 */
namespace Quorvale.Tests.Support;

/// <summary>Starts the game's scenes on the headless backend with the real content folder.</summary>
public static class TestHosts
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static EngineHost Start(SceneDefinition scene, int seed = 7, string? dataDir = null, HeadlessBackend? backend = null)
    {
        var host = new EngineHost(backend ?? new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = ContentRoot, DataDir = dataDir, Seed = seed, Scenes = new[] { scene }, LogToFile = false,
        });
        host.Boot();
        return host;
    }

    public static string TempDir()
    {
        // Twelve hex digits of a new GUID keep parallel runs apart; nothing here deletes the
        // directory afterwards.
        var d = Path.Combine(Path.GetTempPath(), "quorvale-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(d);
        return d;
    }
}
