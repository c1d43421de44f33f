using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core;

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
        loadText?.SetText($"Loading {(int)MathF.Floor(operation.progress * 100)}%");
    }
}
