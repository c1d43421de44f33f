using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorvale.Engine;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;

namespace Quorvale.Engine.Raylib;

/// <summary>A resizable window through raylib: the frame clock, input, and the sprite shader.</summary>
public sealed unsafe class RaylibBackend : IBackend, IGraphics, IAudioBackend
{
    RaylibAudio? audio;
    /// <summary>Sound, opened on first use (no device: silent voices).</summary>
    public IAudioDevice Audio => audio ??= new RaylibAudio();
    readonly int startWidth, startHeight;
    readonly string title;
    bool open;
    SpritePrograms? shader;
    QuadBatch? batch;
    RenderTexture? currentTarget;
    bool cursorHidden;
    long frameStart, nextFrame;

    public RaylibBackend(int width = 1280, int height = 720, string title = "Quorvale")
    {
        startWidth = width; startHeight = height; this.title = title;
    }

    public bool IsHeadless => false;
    public IGraphics Graphics => this;
    public bool CloseRequested => open && RL.WindowShouldClose();
    public bool IsFocused => open && RL.IsWindowFocused() && !RL.IsWindowMinimized();
    public int ScreenWidth => open ? RL.GetScreenWidth() : startWidth;
    public int ScreenHeight => open ? RL.GetScreenHeight() : startHeight;

    public void Open()
    {
        if (open) return;
        RL.SetTraceLogLevel(Environment.GetEnvironmentVariable("QUORVALE_GL_LOG") == "1" ? Raylib_cs.TraceLogLevel.Info : Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint);
        RL.InitWindow(startWidth, startHeight, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("Could not open a window (is a display available?)");
        RL.SetWindowMinSize(640, 360);
        // Escape reaches the caller like any other key; closing the window goes through the orderly quit.
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        // The frame waits in Present, where it also reads input (raylib's own wait would not).
        RL.SetTargetFPS(0);
        frameStart = nextFrame = Stopwatch.GetTimestamp();
        shader = new SpritePrograms();
        batch = new QuadBatch();
        open = true;
    }

    public float NextDeltaTime()
    {
        if (!open) return 1f / 60f;
        long now = Stopwatch.GetTimestamp();
        float dt = (float)((now - frameStart) / (double)Stopwatch.Frequency);
        frameStart = now;
        return dt;
    }

    // Input ----------------------------------------------------------------------------------
    // raylib keeps the state of its last event poll only, so a click whose press and release fall
    // between two frames would vanish. Every poll is read here into a queue of changes (keys also
    // from raylib's queue of pressed keys), and polls run while the frame waits for its time.

    readonly List<(int code, bool down)> changes = new();
    readonly bool[] repeatSeen = new bool[InputState.KeyCount];
    readonly bool[] keyDownSeen = new bool[InputState.KeyCount];
    readonly System.Text.StringBuilder typedSeen = new();
    Vector2 wheelSeen;

    /// <summary>Reads what the last raylib poll saw.</summary>
    void Harvest()
    {
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib(k);
            if (key == KeyCode.None) continue;
            changes.Add((InputState.QueueCode(key), true));
            keyDownSeen[(int)key] = true;
            // Down and up within one poll: the queue saw the press, the state shows it up again.
            if (!RL.IsKeyDown((Raylib_cs.KeyboardKey)k)) { changes.Add((InputState.QueueCode(key), false)); keyDownSeen[(int)key] = false; }
        }
        for (int i = 1; i < InputState.KeyCount; i++)
        {
            if (!keyDownSeen[i]) continue;
            var rk = KeyMap.ToRaylib((KeyCode)i);
            if (RL.IsKeyPressedRepeat(rk)) repeatSeen[i] = true;
            if (!RL.IsKeyDown(rk)) { changes.Add((InputState.QueueCode((KeyCode)i), false)); keyDownSeen[i] = false; }
        }
        for (int b = 0; b < InputState.ButtonCount; b++)
        {
            var mb = (Raylib_cs.MouseButton)b;
            if (RL.IsMouseButtonPressed(mb)) changes.Add((InputState.QueueCode(b), true));
            if (RL.IsMouseButtonReleased(mb)) changes.Add((InputState.QueueCode(b), false));
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32 && c != 127) typedSeen.Append(char.ConvertFromUtf32(c));
        wheelSeen += RL.GetMouseWheelMoveV();
    }

    public void PollInput(InputState s)
    {
        s.BeginFrame();
        if (!open) return;
        s.TakeFrom(changes, repeatSeen);
        s.typed.Append(typedSeen);
        typedSeen.Clear();
        s.wheel = wheelSeen;
        wheelSeen = Vector2.Zero;
        var mp = RL.GetMousePosition();
        var pos = new Vector2(mp.X, ScreenHeight - mp.Y);
        s.mouseDelta = pos - s.mousePosition;
        s.mousePosition = pos;
    }

    public void BeginDraw()
    {
        RL.BeginDrawing();
        ForgetLast();
        batch!.BeginFrame();
        bool wantHidden = Cursor.texture != null;
        if (wantHidden != cursorHidden) SetSystemCursorVisible(!wantHidden);
    }

    /// <summary>Shows the frame, then waits for the next frame's time, reading input while it waits.</summary>
    public void Present()
    {
        FinishDrawing();
        RL.EndDrawing();
        Harvest();
        long step = (long)(Stopwatch.Frequency / (double)Math.Max(30, Application.targetFrameRate));
        long now = Stopwatch.GetTimestamp();
        // Frames keep to a fixed beat; one that ran long starts the beat again rather than rushing to catch up.
        nextFrame = now - nextFrame > step ? now : nextFrame + step;
        long margin = Stopwatch.Frequency / 2000;
        while (nextFrame - Stopwatch.GetTimestamp() > margin)
        {
            Thread.Sleep(1);
            RL.PollInputEvents();
            Harvest();
        }
    }

    /// <summary>Sends the quads still pending to the card (the swap does it too; a probe times the work before the swap).</summary>
    public void FinishDrawing()
    {
        ForgetLast();
        batch?.Flush();
        batch?.Unbind();
    }

    public Bitmap? CaptureScreen()
    {
        batch?.Flush();
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            int w = img.Width, h = img.Height;
            var bytes = new byte[w * h * 4];
            if (img.Format == Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
                Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            else
            {
                RL.ImageFormat(&img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            }
            // The picture of the window is opaque whatever the alpha left in the back buffer.
            for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return new Bitmap(w, h, bytes);
        }
        finally { RL.UnloadImage(img); }
    }

    public void SetSystemCursorVisible(bool visible)
    {
        if (!open) return;
        if (visible) RL.ShowCursor(); else RL.HideCursor();
        cursorHidden = !visible;
    }

    // Drawing ----------------------------------------------------------------------------------

    public void BeginTarget(RenderTexture? target)
    {
        ForgetLast();
        batch!.Flush();
        currentTarget = target;
        if (target != null)
        {
            var rt = Textures.Target(target);
            RL.BeginTextureMode(rt);
        }
        batch.BeginTarget();
        shader!.Begin();
        if (target == null) WarmPrepared();
    }

    readonly List<Shader> warming = new();

    /// <summary>Draws one transparent pixel with each newly prepared shader.</summary>
    void WarmPrepared()
    {
        foreach (var s in shader!.TakeWarm(warming))
            Draw(new Quad
            {
                texture = Texture2D.whiteTexture, u0 = 0, v0 = 0, u1 = 1, v1 = 1,
                p0 = Vector2.Zero, p1 = new Vector2(1, 0), p2 = Vector2.One, p3 = new Vector2(0, 1),
                color = Engine.Color.clear, material = new Material(s) { borderSize = 1 },
            });
    }

    public void Clear(Engine.Color c)
    {
        batch!.Flush();
        RL.ClearBackground(ToRl(c));
    }

    public void Prepare(Shader s) { if (open) shader!.Prepare(s); }

    /// <summary>
    /// The last quad's material and texture, and what they came to: a frame's quads are drawn from a
    /// finished list, so nothing changes either between two quads, and a run of quads alike (a label's
    /// glyphs) skips the texture and uniform checks. Forgotten wherever bindings change.
    /// </summary>
    Material? lastMaterial;
    Texture? lastTexture;
    uint lastId;

    void ForgetLast() { lastMaterial = null; lastTexture = null; }

    public void Draw(in Quad q)
    {
        var m = q.material;
        uint id;
        if (ReferenceEquals(m, lastMaterial) && ReferenceEquals(q.texture, lastTexture)) id = lastId;
        else
        {
            // Pending quads may have been drawn with what the card holds now: they go before it changes.
            if (!Textures.IsCurrent(q.texture)) batch!.Flush();
            int uploads = Textures.Uploads;
            id = q.texture is RenderTexture rt ? Textures.Target(rt).Texture.Id : Textures.Get((Texture2D)q.texture).Id;
            // An upload binds the texture it sends.
            if (uploads != Textures.Uploads) batch!.TextureBindingLost();
            shader!.Use(m, q.texture, batch!);
            lastMaterial = m; lastTexture = q.texture; lastId = id;
        }
        // The material's tint rides on the vertex colour: no uniform, no break in the batch.
        var c = m.color == Engine.Color.white ? q.color : q.color * m.color;
        uint rgba = c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;
        batch!.Add(id, q, rgba, q.texture is RenderTexture);
    }

    public void SetScissor(RectInt? rect)
    {
        ForgetLast();
        batch!.Flush();
        batch.Unbind();
        if (rect is RectInt r) RL.BeginScissorMode(r.x, r.y, Math.Max(0, r.width), Math.Max(0, r.height));
        else RL.EndScissorMode();
    }

    public void EndTarget()
    {
        ForgetLast();
        batch!.Flush();
        batch.Unbind();
        if (currentTarget != null) RL.EndTextureMode();
        currentTarget = null;
    }

    public void ReleaseTexture(Texture t)
    {
        // Pending quads of that texture are drawn while it is still there.
        ForgetLast();
        batch?.Flush();
        Textures.Release(t);
    }

    /// <summary>Draw calls of the frame so far (the last frame's, once it was shown).</summary>
    public int DrawCalls => batch?.DrawCalls ?? 0;
    public long GraphicsMemoryBytes => Textures.Bytes;

    static RColor ToRl(Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (!open) return;
        Textures.ReleaseAll();
        audio?.Dispose();
        batch?.Dispose();
        shader?.Dispose();
        RL.CloseWindow();
        open = false;
    }
}
