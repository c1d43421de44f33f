using Quorvale.Core;
using Quorvale.Engine;

namespace Quorvale.Scenes;

/// <summary>The first scene: it reads "Game" in the background and shows "Loading N%" with a bar.</summary>
public static class LoaderScene
{
    public const string Name = "Loader";

    public static SceneDefinition Definition { get; } = new(Name, Build, new[] { "sprites/ui/bar_frame", "sprites/ui/bar_fill_blue" });

    public static void Build()
    {
        GameScene.ResetRunState();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().backgroundColor = new Color(0.06f, 0.07f, 0.12f);

        // Activation of the game scene waits for this object; the loader shows it at once.
        var screen = new GameObject("LoadScreen");
        var loader = screen.AddComponent<LoadingScene>();
        loader.loadScreen = screen;
        loader.loadText = screen.AddComponent<TextLabel>();

        var frame = new GameObject("Bar");
        frame.transform.SetParent(screen.transform, false);
        frame.transform.localScale = new Vector3(4f, 1f, 1f);
        frame.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("sprites/ui/bar_frame");
        var fill = new GameObject("Fill");
        fill.transform.SetParent(screen.transform, false);
        var fr = fill.AddComponent<SpriteRenderer>();
        fr.sprite = Resources.Load<Sprite>("sprites/ui/bar_fill_blue");
        fr.sortingOrder = 1;
        fill.AddComponent<LoadingBar>().loader = loader;
    }
}

/// <summary>Stretches the bar's fill with the loader's progress.</summary>
public sealed class LoadingBar : Behaviour
{
    public LoadingScene? loader;
    public float width = 3.8f;

    protected override void Update()
    {
        float p = loader?.shown ?? 0f;
        transform.localScale = new Vector3(MathF.Max(0.001f, p * width), 0.8f, 1f);
        transform.localPosition = new Vector3((p - 1f) * width * 0.5f, 0, 0);
    }
}
