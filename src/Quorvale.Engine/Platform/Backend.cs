namespace Quorvale.Engine;

/// <summary>What the engine needs of a platform: a clock, input, a surface to draw on, a window's life.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    IGraphics Graphics { get; }
    void Open();
    /// <summary>Seconds since the previous frame.</summary>
    float NextDeltaTime();
    void PollInput(InputState state);
    bool CloseRequested { get; }
    bool IsFocused { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    void BeginDraw();
    /// <summary>The finished picture of this frame (called after drawing, before presenting).</summary>
    Bitmap? CaptureScreen();
    void Present();
    void ReleaseTexture(Texture t);
    /// <summary>Shows or hides the system's pointer (hidden while the caller draws its own).</summary>
    void SetSystemCursorVisible(bool visible);
    /// <summary>Bytes of textures and render targets the backend holds on the graphics card (none without one).</summary>
    long GraphicsMemoryBytes => 0;
}

/// <summary>
/// No window, no GPU: time steps by a fixed amount per frame and input comes from the test.
/// Drawing is skipped; the draw lists can still be collected.
/// </summary>
public sealed class HeadlessBackend : IBackend, IGraphics
{
    // What the test injected since the last frame: the changes in order, and this frame's extras.
    readonly List<(int code, bool down)> changes = new();
    readonly bool[] repeatNext = new bool[InputState.KeyCount];
    readonly System.Text.StringBuilder typedNext = new();
    readonly List<Touch> touchesNext = new();
    Vector2 mouseNext, wheelNext;
    public float FixedDelta { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public bool CloseRequested { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsHeadless => true;
    public IGraphics Graphics => this;
    public int DrawCount { get; private set; }

    public HeadlessBackend(float fixedDelta = 1f / 60f) => FixedDelta = fixedDelta;

    public void Open() { }
    public float NextDeltaTime() => FixedDelta;

    public void PollInput(InputState state)
    {
        state.BeginFrame();
        state.TakeFrom(changes, repeatNext);
        state.mouseDelta = mouseNext - state.mousePosition;
        state.mousePosition = mouseNext;
        state.wheel = wheelNext;
        wheelNext = Vector2.Zero;
        state.typed.Append(typedNext);
        typedNext.Clear();
        state.extraTouches.Clear();
        state.extraTouches.AddRange(touchesNext);
    }

    // Input injection: changes queue up in order, as a platform reports them; the rest shapes the next frame.
    public void KeyDown(KeyCode k) => changes.Add((InputState.QueueCode(k), true));
    public void KeyUp(KeyCode k) => changes.Add((InputState.QueueCode(k), false));
    /// <summary>Down and up at once: the next frame sees the press, the one after the release.</summary>
    public void TapKey(KeyCode k) { KeyDown(k); KeyUp(k); }
    public void RepeatKey(KeyCode k) => repeatNext[(int)k] = true;
    /// <summary>Screen pixels from the bottom-left.</summary>
    public void MoveMouse(Vector2 p) => mouseNext = p;
    public void MouseDown(int button = 0) => changes.Add((InputState.QueueCode(button), true));
    public void MouseUp(int button = 0) => changes.Add((InputState.QueueCode(button), false));
    public void Scroll(Vector2 delta) => wheelNext += delta;
    public void Type(string text) => typedNext.Append(text);
    public void SetTouches(IEnumerable<Touch> touches) { touchesNext.Clear(); touchesNext.AddRange(touches); }

    public void BeginDraw() { DrawCount = 0; }
    public Bitmap? CaptureScreen() => null;
    public void Present() { }
    public void ReleaseTexture(Texture t) { }
    public void SetSystemCursorVisible(bool visible) { }
    public void Dispose() { }

    void IGraphics.BeginTarget(RenderTexture? target) { }
    void IGraphics.Clear(Color c) { }
    void IGraphics.Draw(in Quad q) => DrawCount++;
    void IGraphics.SetScissor(RectInt? rect) { }
    void IGraphics.EndTarget() { }
}
