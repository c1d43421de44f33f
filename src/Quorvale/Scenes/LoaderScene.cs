using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The first scene: it reads "Game" in the background and shows "Loading N%" with a bar.</summary>
public static class LoaderScene
{
    public const string Name = "Loader";

    public static SceneDefinition Definition { get; } = new(Name, Build, new[] { "sprites/ui/bar_frame", "sprites/ui/bar_fill_blue" });

    public static void Build()
    {
        var camGo = UiBuild.MainCamera(new Color(0.06f, 0.07f, 0.12f)).gameObject;

        // Activation of the game scene waits for this object; the loader shows it at once.
        var canvas = UiBuild.Canvas("LoadScreen", 0);
        var loader = canvas.gameObject.AddComponent<LoadingScene>();
        loader.loadScreen = canvas.gameObject;
        var centre = new Vector2(0.5f, 0.5f);
        loader.loadText = UiBuild.Text(canvas.transform, "Text", centre, new Vector2(0, 60), new Vector2(800, 80), 48, TextAnchor.MiddleCenter);
        UiBuild.Image(canvas.transform, "Bar", centre, new Vector2(0, -20), new Vector2(620, 44), Resources.Load<Sprite>("sprites/ui/bar_frame")).type = Image.Type.Sliced;
        var fill = UiBuild.Image(canvas.transform, "Fill", centre, new Vector2(0, -20), new Vector2(600, 28), Resources.Load<Sprite>("sprites/ui/bar_fill_blue"));
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.gameObject.AddComponent<LoadingBar>().loader = loader;
    }
}

/// <summary>Fills the loading bar with the loader's progress.</summary>
public sealed class LoadingBar : Behaviour
{
    public LoadingScene? loader;

    protected override void Update()
    {
        if (GetComponent<Image>() is { } img) img.fillAmount = loader?.shown ?? 0f;
    }
}
