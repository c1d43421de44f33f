using Quorvale.Engine.Raylib;

namespace Quorvale.Probe;

/// <summary>What one frame cost and drew.</summary>
struct FrameSample
{
    public double start, workEnd, threadCpu, processCpu;
    public int quads, textureChanges, materialChanges, scissors, drawCalls;
}

/// <summary>
/// Wraps the window backend to time each frame: it starts when the engine asks for the frame's delta
/// and its work ends when the picture is handed to the swap. Every drawn quad is counted, with the
/// changes of texture, material and scissor between consecutive quads.
/// </summary>
sealed class TimedBackend : IBackend, IGraphics
{
    readonly IBackend inner;
    readonly IGraphics g;
    public readonly List<FrameSample> Frames = new(4096);
    FrameSample current;
    Texture? lastTexture;
    Material? lastMaterial;
    /// <summary>Set to copy the quads of the next frame (the floor loop redraws them).</summary>
    public List<Quad>? Record;

    public TimedBackend(IBackend inner) { this.inner = inner; g = inner.Graphics; }

    public bool IsHeadless => inner.IsHeadless;
    public IGraphics Graphics => this;
    public bool CloseRequested => inner.CloseRequested;
    public bool IsFocused => inner.IsFocused;
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public void Open() => inner.Open();

    public float NextDeltaTime()
    {
        if (current.start > 0) Frames.Add(current);
        current = new FrameSample { start = Clocks.WallMs(), threadCpu = Clocks.ThreadCpuMs(), processCpu = Clocks.ProcessCpuMs() };
        lastTexture = null; lastMaterial = null;
        return inner.NextDeltaTime();
    }

    public void PollInput(InputState state) => inner.PollInput(state);
    public void BeginDraw() => inner.BeginDraw();
    public Bitmap? CaptureScreen() => inner.CaptureScreen();

    public void Present()
    {
        // The window keeps the last quads of a frame until the swap: they are the frame's work too.
        if (inner is RaylibBackend pending) pending.FinishDrawing();
        current.workEnd = Clocks.WallMs();
        if (Record != null && Record.Count > 0) Record = null;
        inner.Present();
        // The window's own count, once the last run of the frame went out.
        if (inner is RaylibBackend window) current.drawCalls = window.DrawCalls;
    }

    public void ReleaseTexture(Texture t) => inner.ReleaseTexture(t);
    public void SetSystemCursorVisible(bool visible) => inner.SetSystemCursorVisible(visible);
    public void Dispose() => inner.Dispose();

    public void BeginTarget(RenderTexture? target) => g.BeginTarget(target);
    public void Clear(Color c) => g.Clear(c);

    public void Draw(in Quad q)
    {
        current.quads++;
        if (!ReferenceEquals(q.texture, lastTexture)) { current.textureChanges++; lastTexture = q.texture; }
        if (!ReferenceEquals(q.material, lastMaterial)) { current.materialChanges++; lastMaterial = q.material; }
        Record?.Add(q);
        g.Draw(in q);
    }

    public void SetScissor(RectInt? rect) { current.scissors++; g.SetScissor(rect); }
    public void EndTarget() => g.EndTarget();
}
