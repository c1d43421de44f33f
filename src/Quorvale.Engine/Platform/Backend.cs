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
    readonly InputState next = new();
    readonly HashSet<KeyCode> releaseNext = new();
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
        for (int i = 0; i < InputState.KeyCount; i++)
        {
            state.pressed[i] = next.pressed[i];
            state.released[i] = next.released[i];
            state.repeated[i] = next.pressed[i] || next.repeated[i];
            state.held[i] = next.held[i];
        }
        for (int b = 0; b < 3; b++)
        {
            state.mousePressed[b] = next.mousePressed[b];
            state.mouseReleased[b] = next.mouseReleased[b];
            state.mouseHeld[b] = next.mouseHeld[b];
        }
        state.mouseDelta = next.mousePosition - state.mousePosition;
        state.mousePosition = next.mousePosition;
        state.wheel = next.wheel;
        state.typed.Append(next.typed);
        state.extraTouches.Clear();
        state.extraTouches.AddRange(next.extraTouches);
        next.BeginFrame();
        foreach (var k in releaseNext) { next.held[(int)k] = false; next.released[(int)k] = true; }
        releaseNext.Clear();
    }

    // Input injection: each call shapes the next frame.
    public void KeyDown(KeyCode k) { next.held[(int)k] = true; next.pressed[(int)k] = true; }
    public void KeyUp(KeyCode k) { next.held[(int)k] = false; next.released[(int)k] = true; }
    /// <summary>Down next frame, up the frame after.</summary>
    public void TapKey(KeyCode k) { KeyDown(k); releaseNext.Add(k); }
    public void RepeatKey(KeyCode k) => next.repeated[(int)k] = true;
    /// <summary>Screen pixels from the bottom-left.</summary>
    public void MoveMouse(Vector2 p) => next.mousePosition = p;
    public void MouseDown(int button = 0) { next.mouseHeld[button] = true; next.mousePressed[button] = true; }
    public void MouseUp(int button = 0) { next.mouseHeld[button] = false; next.mouseReleased[button] = true; }
    public void Scroll(Vector2 delta) => next.wheel += delta;
    public void Type(string text) => next.typed.Append(text);
    public void SetTouches(IEnumerable<Touch> touches) { next.extraTouches.Clear(); next.extraTouches.AddRange(touches); }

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
