/*
 * Measures what a frame costs, for a game scene and for bare raylib loops beside it. Scene takes
 * its samples from the TimedBackend that wraps the real one, while EmptyLoop and QuadLoop take
 * theirs from Begin; Report turns all three into named figures by subtracting neighbouring
 * samples. StartLoop returns a single start time instead. Host starts the engine for Scene and
 * QuadLoop, and QuadLoop goes on drawing in the window that this opened. Environment variables
 * starting with PROBE_ add output to stderr or change the drawing order.
 */
using Quorvale.Engine.Raylib;
using Quorvale.Scenes;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Quorvale.Probe;

/// <summary>Frames of a scene in a real window, and the two raylib floors they are compared with.</summary>
static class FrameProbe
{
    public const double Vsync = 1000.0 / 60.0;

    /// <summary>
    /// "Game", spelt exactly so, means index 0 without developer mode. Other names are looked up
    /// regardless of case, and an unknown one throws with the list of scenes.
    /// </summary>
    public static EngineHost Host(TimedBackend backend, string scene, string dataDir)
    {
        var scenes = GameScenes.All();
        int index = scene == "Game" ? 0 : scenes.ToList().FindIndex(s => string.Equals(s.Name, scene, StringComparison.OrdinalIgnoreCase));
        if (index < 0) throw new ArgumentException($"no scene \"{scene}\"; scenes: {string.Join(", ", scenes.Select(s => s.Name))}");
        double t0 = Clocks.WallMs();
        var host = new EngineHost(backend, new EngineOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            DataDir = dataDir, Scenes = scenes, LogToFile = false, Seed = 1, DeveloperMode = scene != "Game",
        });
        // As the game starts in a window: the content is read and checked on a worker thread while the window
        // opens and the loader draws; the game scene waits for it.
        var check = Task.Run(() => Data.GameContent.Set.StartBackground());
        check.ContinueWith(t => { if (!t.Result.Ok) Console.Error.WriteLine("probe: the content has mistakes (--check-content lists them)"); }, TaskScheduler.Default);
        double t1 = Clocks.WallMs();
        host.Boot(index);
        if (Environment.GetEnvironmentVariable("PROBE_TIMELINE") == "1")
        {
            Console.Error.WriteLine($"host {t1 - t0:0.0} ms, boot {Clocks.WallMs() - t1:0.0} ms");
            // Attached after Boot, so if the check ended during the boot the time printed is later
            // than its real end. It counts from the process start, unlike the two figures above.
            check.ContinueWith(_ => Console.Error.WriteLine($"content checked at {Clocks.SinceProcessStartMs():0} ms"), TaskScheduler.Default);
        }
        return host;
    }

    /// <summary>Runs the scene: warm-up frames, then measured frames.</summary>
    public static Dictionary<string, double> Scene(string scene, int warmup, int frames, int width, int height, string dataDir)
    {
        var backend = new TimedBackend(new RaylibBackend(width, height));
        using var host = Host(backend, scene, dataDir);
        for (int i = 0; i < warmup && !host.Finished; i++) host.Step();
        if (Environment.GetEnvironmentVariable("PROBE_TEXTURES") == "1")
        {
            // Which textures follow each other in one frame: where the texture changes come from.
            var quads = new List<Quad>();
            backend.Record = quads;
            host.Step();
            int a0 = 0, off = 0; double area = 0;
            foreach (var q in quads)
            {
                if (q.color.A8 == 0) a0++;
                // The bounding box of the four corners, whichever way the quad is turned or
                // flipped. The area is the box's and is not clipped to the screen: a square of
                // side 100 turned by 45 degrees counts as about 20000, not 10000.
                float x0 = MathF.Min(MathF.Min(q.p0.X, q.p1.X), MathF.Min(q.p2.X, q.p3.X)), x1 = MathF.Max(MathF.Max(q.p0.X, q.p1.X), MathF.Max(q.p2.X, q.p3.X));
                float y0 = MathF.Min(MathF.Min(q.p0.Y, q.p1.Y), MathF.Min(q.p2.Y, q.p3.Y)), y1 = MathF.Max(MathF.Max(q.p0.Y, q.p1.Y), MathF.Max(q.p2.Y, q.p3.Y));
                if (x1 <= 0 || y1 <= 0 || x0 >= width || y0 >= height) off++;
                area += (x1 - x0) * (y1 - y0);
            }
            Console.Error.WriteLine($"quads {quads.Count}, alpha 0: {a0}, off screen: {off}, area {area / (width * height):0.00} screens");
            for (int i = 0; i < quads.Count; i++)
            {
                int n = 1;
                // Merges a run of quads with the same texture and leaves i on its last one, whose
                // shader is printed. Textures A A B A give three lines: 2 x A, 1 x B, 1 x A.
                while (i + 1 < quads.Count && ReferenceEquals(quads[i + 1].texture, quads[i].texture)) { i++; n++; }
                Console.Error.WriteLine($"  {n,4} x {quads[i].texture.name} ({quads[i].material.shader.name})");
            }
        }
        backend.Frames.Clear();
        for (int i = 0; i < frames && !host.Finished; i++) host.Step();
        // Report needs the start of a following frame to close an interval, so one more step
        // completes the last measured one.
        host.Step();
        return Report(backend.Frames);
    }

    /// <summary>The least a start can cost here: process start to a raylib window's first frame shown.</summary>
    public static Dictionary<string, double> StartLoop(int width, int height)
    {
        OpenWindow(width, height);
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.DarkBlue);
        RL.EndDrawing();
        // Read after EndDrawing, so that the first swap is included, and before the window closes.
        var r = new Dictionary<string, double> { ["ready_ms"] = Clocks.SinceProcessStartMs() };
        RL.CloseWindow();
        return r;
    }

    /// <summary>A raylib window that only clears: the least a frame can cost here.</summary>
    public static Dictionary<string, double> EmptyLoop(int frames, int width, int height)
    {
        OpenWindow(width, height);
        var samples = new List<FrameSample>(frames);
        // The first 60 frames are warm-up and are not kept. With frames = 600 the loop draws 660,
        // keeps 600 samples and yields 599 intervals.
        for (int i = 0; i < frames + 60; i++)
        {
            var s = Begin();
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.DarkBlue);
            // Taken before EndDrawing, which swaps the buffers and waits for the frame rate;
            // otherwise the wait would count as work.
            s.workEnd = Clocks.WallMs();
            RL.EndDrawing();
            if (i >= 60) samples.Add(s);
        }
        RL.CloseWindow();
        return Report(samples);
    }

    /// <summary>
    /// Records one frame of the scene's quads, then draws exactly those quads in a plain raylib loop
    /// (raylib's own shader, the same textures in the same order): what raylib alone would cost.
    /// </summary>
    public static Dictionary<string, double> QuadLoop(string scene, int warmup, int frames, int width, int height, string dataDir)
    {
        var backend = new TimedBackend(new RaylibBackend(width, height));
        // Not in a using: the host's window must stay open until the loop has drawn and its
        // textures are unloaded.
        var host = Host(backend, scene, dataDir);
        for (int i = 0; i < warmup && !host.Finished; i++) host.Step();
        var quads = new List<Quad>();
        backend.Record = quads;
        host.Step();
        var textures = new Dictionary<Texture, Raylib_cs.Texture2D>();
        foreach (var q in quads)
        {
            // One upload per engine texture. Those that are not a Texture2D each get a white one
            // of their own, so a switch to them still changes the id.
            if (textures.ContainsKey(q.texture)) continue;
            textures[q.texture] = q.texture is Texture2D t2 ? Upload(t2.Pixels) : Upload(White());
        }
        // PROBE_SORT=1 draws the same quads sorted by texture (wrong on screen): what the texture changes themselves cost.
        if (Environment.GetEnvironmentVariable("PROBE_SORT") == "1") quads = quads.OrderBy(q => textures[q.texture].Id).ToList();
        // The loop keeps raylib's own frame pacing, whatever the engine's backend set.
        RL.SetTargetFPS(60);
        var samples = new List<FrameSample>(frames);
        for (int i = 0; i < frames + 60; i++)
        {
            var s = Begin();
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.DarkBlue);
            // No loaded texture has id 0, so the first quad counts as a change: ids 5, 5, 7, 5
            // make 3.
            uint last = 0;
            foreach (var q in quads)
            {
                var tex = textures[q.texture];
                if (tex.Id != last) { s.textureChanges++; last = tex.Id; }
                s.quads++;
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
                Rlgl.Color4ub(q.color.R8, q.color.G8, q.color.B8, q.color.A8);
                // The corners go p0, p3, p2, p1, which is counterclockwise on screen when p0 is
                // the top left. raylib culls back faces, so the opposite order would draw nothing.
                Rlgl.TexCoord2f(q.u0, q.v0); Rlgl.Vertex2f(q.p0.X, q.p0.Y);
                Rlgl.TexCoord2f(q.u0, q.v1); Rlgl.Vertex2f(q.p3.X, q.p3.Y);
                Rlgl.TexCoord2f(q.u1, q.v1); Rlgl.Vertex2f(q.p2.X, q.p2.Y);
                Rlgl.TexCoord2f(q.u1, q.v0); Rlgl.Vertex2f(q.p1.X, q.p1.Y);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            // rlgl collects quads in a batch and EndDrawing sends what is left of it, so this work
            // time leaves out that last flush.
            s.workEnd = Clocks.WallMs();
            RL.EndDrawing();
            if (i >= 60) samples.Add(s);
        }
        foreach (var t in textures.Values) RL.UnloadTexture(t);
        host.Dispose();
        return Report(samples);
    }

    static Bitmap White() { var b = new Bitmap(4, 4); b.Fill(Color.white); return b; }

    /// <summary>
    /// Expects tightly packed RGBA, four bytes a pixel. The array is pinned only for the call,
    /// since raylib copies the pixels to the GPU; the memory stays the Bitmap's, so there is no
    /// UnloadImage.
    /// </summary>
    static unsafe Raylib_cs.Texture2D Upload(Bitmap img)
    {
        fixed (byte* p = img.Pixels)
        {
            var ri = new Raylib_cs.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(ri);
            RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
            return tex;
        }
    }

    static void OpenWindow(int width, int height)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // Flags take effect only if set before InitWindow.
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, "probe");
        RL.SetTargetFPS(60);
    }

    static FrameSample Begin() => new() { start = Clocks.WallMs(), threadCpu = Clocks.ThreadCpuMs(), processCpu = Clocks.ProcessCpuMs() };

    /// <summary>Frame interval and work before the swap (median, p99), CPU per frame, missed vsyncs, what was drawn.</summary>
    public static Dictionary<string, double> Report(List<FrameSample> f)
    {
        var r = new Dictionary<string, double>();
        // Too few samples give an empty dictionary, so a caller can't count on the keys being
        // there.
        if (f.Count < 3) return r;
        var interval = new List<double>(); var work = new List<double>(); var thread = new List<double>(); var process = new List<double>();
        for (int i = 0; i + 1 < f.Count; i++)
        {
            interval.Add(f[i + 1].start - f[i].start);
            thread.Add(f[i + 1].threadCpu - f[i].threadCpu);
            process.Add(f[i + 1].processCpu - f[i].processCpu);
            // A sample whose work end was never marked is left out; if none was marked, the work
            // figures are NaN.
            if (f[i].workEnd > 0) work.Add(f[i].workEnd - f[i].start);
        }
        var iv = Stats.Of(interval); var wk = Stats.Of(work);
        r["frames"] = interval.Count;
        r["interval_median_ms"] = iv.Median; r["interval_p99_ms"] = iv.P99;
        r["work_median_ms"] = wk.Median; r["work_p99_ms"] = wk.P99;
        r["thread_cpu_ms"] = Stats.Of(thread).Mean; r["process_cpu_ms"] = Stats.Of(process).Mean;
        // Missed means longer than one and a half refreshes at 60 Hz, 25 ms. Intervals of 16.7,
        // 33.3, 16.7 and 16.7 ms give 25 percent.
        r["missed_vsync_pct"] = 100.0 * interval.Count(x => x > Vsync * 1.5) / interval.Count;
        r["quads"] = f.Average(x => x.quads); r["texture_changes"] = f.Average(x => x.textureChanges); r["draw_calls"] = f.Average(x => x.drawCalls);
        r["material_changes"] = f.Average(x => x.materialChanges); r["scissors"] = f.Average(x => x.scissors);
        return r;
    }
}
