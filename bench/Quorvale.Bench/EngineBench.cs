/*
 * Times a windowless engine frame over a crowded scene, and the copying of an object tree. Setup
 * boots a host on a scene built in code, steps it past its first frames and only then builds the
 * template, so the benchmarks start from a running scene. They share that one host, so what a
 * benchmark switches on or creates is undone before it returns.
 */
using BenchmarkDotNet.Attributes;

namespace Quorvale.Bench;

/// <summary>A busy headless frame: 5,000 objects, 2,000 sprite renderers, 50 running sequences, 500 per-frame behaviours.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    EngineHost host = null!;
    GameObject template = null!;

    sealed class Spinner : Behaviour
    {
        float angle;
        protected override void Update() { angle += Time.deltaTime * 30f; if (angle > 360f) angle -= 360f; }
    }

    sealed class Looper : Behaviour
    {
        protected override void Start() => StartCoroutine(Loop());
        static IEnumerator Loop()
        {
            // One wait object serves all rounds, so the loop makes no new one per pass; each round
            // takes a bare frame and then the timed wait.
            var wait = new WaitForSeconds(0.05f);
            while (true) { yield return null; yield return wait; }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var scene = new SceneDefinition("bench", () =>
        {
            var tex = new Texture2D(new Bitmap(8, 8));
            var sprite = Sprite.Create(tex, 8f);
            new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
            for (int i = 0; i < 5000; i++)
            {
                var go = new GameObject("o" + i);
                // Integer division makes rows of 100: object 4999 lands at (99, 49).
                go.transform.position = new Vector3(i % 100, i / 100, 0);
                // The ranges follow on from each other, which leaves objects 2550 to 4999 with no
                // added component.
                if (i < 2000) go.AddComponent<SpriteRenderer>().sprite = sprite;
                else if (i < 2500) go.AddComponent<Spinner>();
                else if (i < 2550) go.AddComponent<Looper>();
            }
        });
        host = new EngineHost(new HeadlessBackend(), new EngineOptions { Scenes = new[] { scene }, Seed = 1 });
        host.Boot();
        for (int i = 0; i < 10; i++) host.Step();
        template = host.BuildTemplate50();
    }

    [Benchmark(Description = "headless frame, 5,000 objects")]
    public void Frame() => host.Step();

    [Benchmark(Description = "headless frame, 5,000 objects, with the draw list sorted")]
    public void FrameWithDrawList()
    {
        host.DrawWhenHeadless = true;
        host.Step();
        host.DrawWhenHeadless = false;
    }

    [Benchmark(Description = "instantiate a 50-object template")]
    public void Instantiate()
    {
        var copy = Engine.Object.Instantiate(template);
        // Destroying the copy at once keeps the scene the same size for the next call, so the cost
        // of removal is part of the measured time.
        Engine.Object.DestroyImmediate(copy);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

static class BenchTemplates
{
    public static GameObject BuildTemplate50(this EngineHost _) => Resources.BuildTemplate(() =>
    {
        var root = new GameObject("template");
        var parent = root.transform;
        for (int i = 1; i < 50; i++)
        {
            var go = new GameObject("part" + i);
            // Multiples of 5 hang from the root and the rest from the latest multiple of 10:
            // part12 goes under part10, part15 under the root.
            go.transform.SetParent(i % 5 == 0 ? root.transform : parent, false);
            if (i % 2 == 0) go.AddComponent<SpriteRenderer>();
            if (i % 10 == 0) parent = go.transform;
        }
        return root;
    });
}
