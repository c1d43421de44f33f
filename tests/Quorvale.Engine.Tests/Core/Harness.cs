/*
 * Boots a headless engine over scenes given as name and lambda pairs, then advances it one frame
 * at a time through Steps until Dispose ends it. Recorder adds its life-cycle calls to one static
 * log in the order they happen, and tests compare that log with the expected sequence.
 */
namespace Quorvale.Engine.Tests.Core;

/// <summary>A headless host over scenes built from lambdas, and a shared call log.</summary>
public sealed class Harness : IDisposable
{
    public static readonly List<string> Log = new();
    public EngineHost Host { get; }
    public HeadlessBackend Backend { get; }

    public Harness(params (string name, Action build)[] scenes) : this(null, scenes) { }

    public Harness(EngineOptions? options, params (string name, Action build)[] scenes)
    {
        // Cleared before booting, because the first scene's wake-up calls are logged inside this
        // constructor.
        Log.Clear();
        Backend = new HeadlessBackend();
        var defs = scenes.Select(s => new SceneDefinition(s.name, s.build)).ToArray();
        // Only the options copied here reach the host. A test that needs another one has to build
        // its own EngineHost.
        Host = new EngineHost(Backend, new EngineOptions
        {
            Scenes = defs, Seed = options?.Seed ?? 1, DataDir = options?.DataDir, ContentRoot = options?.ContentRoot,
            LogToFile = false, SettingsWriter = options?.SettingsWriter,
        });
        // With no scenes the host is left unbooted.
        if (defs.Length > 0) Host.Boot();
    }

    public void Steps(int n) { for (int i = 0; i < n; i++) Host.Step(); }
    public void Dispose() => Host.Dispose();
}

/// <summary>Records every life-cycle call as "name.Call".</summary>
public class Recorder : Behaviour
{
    void Note(string what) => Harness.Log.Add($"{name}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool p) => Note(p ? "Pause" : "Resume");
    protected internal override void OnApplicationQuit() => Note("Quit");
}
