namespace Quorvale.Engine;

/// <summary>How a host starts: where content and the profile live, the seed, the scenes.</summary>
public sealed class EngineOptions
{
    /// <summary>The content folder; null runs without content (engine tests).</summary>
    public string? ContentRoot { get; init; }
    /// <summary>The profile folder; null keeps the settings store in memory only.</summary>
    public string? DataDir { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = Array.Empty<SceneDefinition>();
    public string SettingsFileName { get; init; } = "settings.json";
    public bool DeveloperMode { get; init; }
    /// <summary>Writes the log into the profile folder as well.</summary>
    public bool LogToFile { get; init; } = true;
    public IAtomicWriter? SettingsWriter { get; init; }
    /// <summary>
    /// A lean loop for battles and simulations run headless: no input, no interface event dispatch or
    /// layout, no drawing, no per-frame calls to behaviours marked <see cref="PresentationAttribute"/>.
    /// </summary>
    public bool Lean { get; init; }
}

/// <summary>
/// Runs a world on a backend: boots the first scene, steps frames, and quits in order.
/// Creating a host resets the engine's shared state and every <see cref="RunStateAttribute"/> class's,
/// so each test or run starts clean.
/// </summary>
public sealed class EngineHost : IDisposable
{
    readonly World world;
    readonly Debug.FileSink? logFile;
    public IBackend Backend { get; }
    public EngineOptions Options { get; }
    public bool Finished => world.QuitDone;
    public int Frame => Time.frameCount;

    public EngineHost(IBackend backend, EngineOptions options)
    {
        if (options.Lean && !backend.IsHeadless) throw new ArgumentException("A lean loop runs headless only: a window would show what it leaves out", nameof(options));
        Backend = backend;
        Options = options;
        RunState.ResetAll();
        Time.Reset();
        Input.Reset();
        Random.Reset(options.Seed);
        Shader.ResetGlobals();
        SortingLayer.Reset();
        LayerMask.Reset();
        SceneManager.ClearEvents();
        Application.ClearEvents();
        Application.quitRequested = false;
        Application.openedUrls.Clear();
        Application.headless = backend.IsHeadless;
        Application.isFocused = true;
        Application.isDeveloperMode = options.DeveloperMode;
        Application.dataFolder = options.DataDir ?? "";
        Application.contentFolder = options.ContentRoot ?? "";
        Cursor.SetCursor(null, Vector2.Zero);
        Resources.Init(options.ContentRoot != null ? ResourceManifest.Build(options.ContentRoot) : null);
        if (options.DataDir != null)
        {
            Directory.CreateDirectory(options.DataDir);
            if (options.LogToFile) logFile = new Debug.FileSink(Path.Combine(options.DataDir, "log.txt"));
        }
        PlayerSettings.store = new SettingsStore(options.DataDir != null ? Path.Combine(options.DataDir, options.SettingsFileName) : null,
            options.SettingsWriter);
        world = new World(backend, options.Scenes) { Lean = options.Lean };
        World.SetCurrent(world);
        Screen.width = backend.ScreenWidth;
        Screen.height = backend.ScreenHeight;
    }

    /// <summary>Opens the backend and loads the first scene (its wake calls run now; its starts on the first frame).</summary>
    public void Boot(int sceneIndex = 0)
    {
        // Before the window opens: a game that can not show a word says why and never flashes a window.
        try { Font.CheckContentFont(); }
        catch (InvalidOperationException)
        {
            // Content the start refuses is not left loaded for whatever runs next in this process.
            Resources.Init(null);
            throw;
        }
        Backend.Open();
        Application.isPlaying = true;
        Screen.width = Backend.ScreenWidth;
        Screen.height = Backend.ScreenHeight;
        if (world.SceneDefinitions.Count == 0) throw new InvalidOperationException("No scenes to start: the build list is empty");
        world.LoadNow(sceneIndex);
    }

    public void Boot(string sceneName) => Boot(world.SceneDefinitions.FindIndex(s => s.Name == sceneName) is var i and >= 0
        ? i : throw new ArgumentException($"No scene named \"{sceneName}\""));

    /// <summary>Runs one frame; false once the application has quit.</summary>
    public bool Step()
    {
        if (world.QuitDone) return false;
        world.Frame(Backend.NextDeltaTime());
        return !world.QuitDone;
    }

    /// <summary>Runs frames until the application quits, or at most <paramref name="maxFrames"/> frames and then quits in order.</summary>
    public void Run(int maxFrames = -1)
    {
        int n = 0;
        while (!world.QuitDone)
        {
            if (maxFrames >= 0 && n >= maxFrames) { world.Quit(); break; }
            Step();
            n++;
        }
    }

    /// <summary>Runs frames until the condition holds (tests), failing after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            if (!Step()) break;
        }
        if (!condition()) throw new TimeoutException($"Condition not met within {maxFrames} frames");
    }

    public void Quit() => world.Quit();
    /// <summary>Acts out the window losing (true) or regaining (false) the focus.</summary>
    public void SendPause(bool paused) => world.SendPause(paused);
    public bool DrawWhenHeadless { get => world.DrawWhenHeadless; set => world.DrawWhenHeadless = value; }
    public DrawList CollectDraws(Camera cam) => world.CollectDraws(cam);

    public void Dispose()
    {
        if (!world.QuitDone) world.Quit();
        logFile?.Dispose();
        Backend.Dispose();
    }
}

/// <summary>Screen pictures taken at the end of the frame.</summary>
public static class ScreenCapture
{
    /// <summary>Writes this frame's picture to a PNG file once it is drawn.</summary>
    public static void CaptureScreenshot(string path, Action<bool>? done = null) =>
        World.Current.RequestCapture(img =>
        {
            if (img == null) { Debug.LogWarning($"No picture to capture for {path} (no window)"); done?.Invoke(false); return; }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            new AtomicFileWriter().Write(path, img.EncodePng());
            done?.Invoke(true);
        });

    /// <summary>Hands this frame's picture to the callback once it is drawn (null when there is no window).</summary>
    public static void Capture(Action<Bitmap?> onCaptured) => World.Current.RequestCapture(onCaptured);
}

/// <summary>Registration points for the engine's extension layers (interface, audio).</summary>
public static class EngineHooks
{
    public static void AddScreenLayer(IScreenLayer layer) { if (!World.Current.ScreenLayers.Contains(layer)) World.Current.ScreenLayers.Add(layer); }
    public static void RemoveScreenLayer(IScreenLayer layer) => World.Current.ScreenLayers.Remove(layer);
    public static void AddInputStep(IInputStep step) { if (!World.Current.InputSteps.Contains(step)) World.Current.InputSteps.Add(step); }
    public static void RemoveInputStep(IInputStep step) => World.Current.InputSteps.Remove(step);
    public static IBackend Backend => World.Current.Backend;
}
