using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Tiles;
using Quorvale.World;

namespace Quorvale.Core;

/// <summary>Keeps its object, and everything on it, across scene loads.</summary>
public sealed class Global : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);
}

/// <summary>A list that can be built ahead of time at start-up (the list builders).</summary>
public interface IListBuilder
{
    void forceGenerate();
}

/// <summary>Fills the static lists once at start-up, then removes itself.</summary>
public sealed class LoadManager : Behaviour
{
    public List<IListBuilder> ig = new();

    protected override void Awake()
    {
        foreach (var b in ig) b.forceGenerate();
        Destroy(gameObject);
    }
}

/// <summary>The "please wait" overlay of the online login; it hides itself when its time runs out.</summary>
[RunState]
public sealed class LoadingManager : Behaviour
{
    public static LoadingManager? instance;
    public static void ResetRunState() => instance = null;
    public GameObject? view;
    public float timeout;

    protected override void Awake() => instance = this;

    public void show(float seconds)
    {
        view?.SetActive(true);
        timeout = Time.unscaledTime + seconds;
    }

    public void hide() => view?.SetActive(false);

    protected override void Update()
    {
        if (view != null && view.activeSelf && Time.unscaledTime > timeout) hide();
    }
}

/// <summary>The background behind the menus.</summary>
[RunState]
public sealed class BackgroundManager : Behaviour
{
    public static BackgroundManager? instance;
    public static void ResetRunState() => instance = null;
    protected override void Awake() => instance = this;
    public void show() => gameObject.SetActive(true);
    public void hide() => gameObject.SetActive(false);
}

/// <summary>The main screen shows the spaceship in daylight; leaving it (except into the editor) hides it.</summary>
public sealed class MainScreenManager : Behaviour
{
    protected override void OnEnable()
    {
        SpaceshipScreenManager.isEdit = false;
        Sun.setMode(1);
        Spaceships.toMainMenu();
    }

    protected override void OnDisable()
    {
        if (SpaceshipScreenManager.isEdit) return;
        Spaceships.hideSpaceship();
        Sun.setMode(0);
        MainCamera.resetSize();
    }
}

/// <summary>Shows the graphics memory in use every 10th frame (the backend cannot tell, so 0 for now).</summary>
[RunState]
public sealed class DebugGame : Behaviour
{
    public Text? memText;
    public int i;
    public static Func<long> graphicsMemoryMB = null!;

    static DebugGame() => ResetRunState();
    public static void ResetRunState() => graphicsMemoryMB = () => 0;

    protected override void Update()
    {
        if (i++ % 10 == 0 && memText != null) memText.text = Inv.Str(graphicsMemoryMB()) + " MB";
    }
}

/// <summary>Waits on real time, whatever the time scale (battles stop it).</summary>
public static class UnscaledWait
{
    public static IEnumerator WaitForRealSeconds(float time)
    {
        double start = Time.realtimeSinceStartupAsDouble;
        while (Time.realtimeSinceStartupAsDouble - start < time) yield return null;
    }
}

/// <summary>The loader that loads "Game" at once.</summary>
public sealed class StartGame : Behaviour
{
    protected override void Start() => SceneManager.LoadScene(GameSceneIndex);
    public const int GameSceneIndex = 1;
}

/// <summary>The loader that reads "Game" in the background and shows how far it got.</summary>
public sealed class LoadingScene : Behaviour
{
    public GameObject? loadScreen;
    public Text? loadText;
    AsyncOperation? operation;

    /// <summary>The last progress shown, 0..1 (the loading bar reads it).</summary>
    public float shown { get; private set; }

    protected override void Start()
    {
        operation = SceneManager.LoadSceneAsync(StartGame.GameSceneIndex);
        operation.allowSceneActivation = false;
    }

    protected override void Update()
    {
        if (operation == null || loadScreen == null || !loadScreen.activeInHierarchy) return;
        operation.allowSceneActivation = true;
        shown = operation.progress;
        if (loadText != null) loadText.text = "Loading " + Inv.Str((int)MathF.Floor(operation.progress * 100)) + "%";
    }
}
