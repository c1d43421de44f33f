namespace Quorvale.Engine;

/// <summary>A loaded scene: the objects a scene definition built, in root order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public int rootCount => roots.Count;
    public GameObject[] GetRootGameObjects() => roots.Where(r => !r.destroyed).ToArray();
    public override string ToString() => $"Scene {name} ({buildIndex})";
}

/// <summary>A scene in the build list: its name, the code that composes it, and what to load first.</summary>
public sealed class SceneDefinition
{
    public string Name { get; }
    public Action Build { get; }
    /// <summary>Resource paths an asynchronous load reads ahead (pictures, sounds, fonts), reporting progress.</summary>
    public IReadOnlyList<string> Preload { get; }
    /// <summary>Work an asynchronous load does ahead of the build, each step whole (content tables to read and check).</summary>
    public IReadOnlyList<Action> Prepare { get; }
    /// <summary>
    /// When given, an asynchronous load holds at 0.9 until it is true: work a preparation started
    /// elsewhere (the content check on a worker thread) that the build needs done.
    /// </summary>
    public Func<bool>? Ready { get; }

    public SceneDefinition(string name, Action build, IReadOnlyList<string>? preload = null, IReadOnlyList<Action>? prepare = null, Func<bool>? ready = null)
    {
        Name = name; Build = build; Preload = preload ?? Array.Empty<string>(); Prepare = prepare ?? Array.Empty<Action>(); Ready = ready;
    }
}

/// <summary>An asynchronous scene load: progress goes to 0.9 while content is read, then waits for activation.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    internal int sceneIndex;
    /// <summary>Steps done: paths read, preparations run, shaders made ready.</summary>
    internal int stepsDone;
    internal Shader[]? shaders;
    internal bool activationQueued;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>When false, the load stops at 0.9 and the old scene stays until it is set true.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public event Action<AsyncOperation>? completed;
    internal void RaiseCompleted() => Debug.Raise(completed, h => h(this));
}

/// <summary>Loads scenes by build index or name. A load takes effect at the end of the frame.</summary>
public static class SceneManager
{
    public static int sceneCountInBuildSettings => World.Current.SceneDefinitions.Count;
    public static Scene GetActiveScene() => World.Current.ActiveScene;
    public static event Action<Scene>? sceneLoaded;
    internal static void RaiseLoaded(Scene s) => Debug.Raise(sceneLoaded, h => h(s));
    internal static void ClearEvents() => sceneLoaded = null;

    public static void LoadScene(int buildIndex) => World.Current.RequestLoad(buildIndex);
    public static void LoadScene(string name) => World.Current.RequestLoad(IndexOf(name));

    public static AsyncOperation LoadSceneAsync(int buildIndex) => World.Current.RequestLoadAsync(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => World.Current.RequestLoadAsync(IndexOf(name));

    public static int IndexOf(string name)
    {
        var defs = World.Current.SceneDefinitions;
        for (int i = 0; i < defs.Count; i++) if (defs[i].Name == name) return i;
        throw new ArgumentException($"No scene named \"{name}\" in the build list");
    }
}
