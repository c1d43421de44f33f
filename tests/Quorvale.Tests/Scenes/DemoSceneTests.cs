/*
 * Runs whole scenes on a test host and judges them by what the engine's static lookups hold
 * afterwards. The demo's sprites, camera and night are flattened into one string, so two runs can
 * be compared by plain equality.
 */
using Quorvale.Core;
using Quorvale.Scenes;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Scenes;

public class DemoSceneTests
{
    static string Snapshot(EngineHost host)
    {
        // Sorted ordinally, so the order in which the engine lists its objects cannot make equal
        // states differ.
        var parts = Engine.Object.FindObjectsOfType<SpriteRenderer>()
            .Select(r => $"{r.name}:{r.transform.position.X:F4},{r.transform.position.Y:F4},{r.sprite?.name}")
            .OrderBy(s => s, StringComparer.Ordinal);
        var cam = Camera.main!;
        return string.Join("|", parts) + $"|cam {cam.transform.position.X:F4},{cam.transform.position.Y:F4}|night {Shader.GetGlobalFloat(DayNightShaders.Night):F4}";
    }

    [Fact]
    public void Two_runs_with_the_same_seed_end_in_the_same_state()
    {
        string Run(int seed)
        {
            using var host = TestHosts.Start(DemoScene.Definition, seed);
            for (int i = 0; i < 300; i++) host.Step();
            return Snapshot(host);
        }
        var a = Run(42);
        Assert.Equal(a, Run(42));
        // Another seed must change the result, or a snapshot blind to the seed would pass the
        // check above.
        Assert.NotEqual(a, Run(43));
    }

    [Fact]
    public void The_camera_sees_the_field_and_the_night_comes()
    {
        using var host = TestHosts.Start(DemoScene.Definition);
        host.DrawWhenHeadless = true;
        var backend = (HeadlessBackend)host.Backend;
        host.Step();
        Assert.True(backend.DrawCount > 50, $"only {backend.DrawCount} quads drawn");
        float maxNight = 0;
        // The peak is kept, so a night that comes and goes within the 600 frames still counts.
        for (int i = 0; i < 60 * 10; i++) { host.Step(); maxNight = MathF.Max(maxNight, Shader.GetGlobalFloat(DayNightShaders.Night)); }
        Assert.True(maxNight > 0.5f);
    }
}

public class SpriteGallerySceneTests
{
    [Fact]
    public void Shows_every_picture_of_the_manifest()
    {
        using var host = TestHosts.Start(SpriteGalleryScene.Definition);
        host.Step();
        // A picture without a sprite is left out here and so turns up as a missing path.
        var shown = Engine.Object.FindObjectsOfType<Engine.UI.Image>()
            .Where(i => i.name == "picture" && i.sprite != null).Select(i => i.transform.parent!.name).ToHashSet();
        Assert.Equal(Engine.Resources.Manifest.SpritePaths.OrderBy(p => p), shown.OrderBy(p => p));
    }
}
