using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The first scene: it reads "Game" in the background and shows the game's name over the night sky,
/// "Loading N%" and a bar that fills.
/// </summary>
public static class LoaderScene
{
    public const string Name = "Loader";

    public static SceneDefinition Definition { get; } = new(Name, Build,
        new[] { "sprites/ui/bar_frame", "sprites/ui/bar_fill_blue", "sprites/ui/dot", "sprites/ui/glow", "sprites/ships/rocket", "fonts/NotoSans-Bold" });

    public static void Build()
    {
        UiBuild.MainCamera(UiBuild.Night);

        // Activation of the game scene waits for this object; the loader shows it at once.
        var canvas = UiBuild.Canvas("LoadScreen", 0);
        var loader = canvas.gameObject.AddComponent<LoadingScene>();
        loader.loadScreen = canvas.gameObject;
        var sky = UiBuild.Screen("Sky", canvas.transform);
        UiBuild.Sky(sky);
        var body = UiBuild.Body(UiBuild.Screen("Loading", canvas.transform));

        var logo = UiBuild.Picture(body, "Logo", "ships/rocket");
        UiBuild.Centre(logo.rectTransform, 0, 250, 200, 200);
        var title = UiBuild.Plain(body, "QUORVALE", 128, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.color = UiBuild.Gold;
        UiBuild.Centre(title.rectTransform, 0, 60, 1200, 160);
        var o = title.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0.2f, 0.05f, 0.35f); o.effectDistance = new Vector2(5, 5);

        loader.loadText = UiBuild.Text(body, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(800, 70), 44, TextAnchor.MiddleCenter);
        var frame = UiBuild.Image(body, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(640, 48), UiBuild.S("ui/bar_frame"));
        frame.type = Image.Type.Sliced;
        // The fill grows from the left inside the frame's rim, round at both ends from the start.
        var fill = UiBuild.Image(frame.transform, "Fill", new Vector2(0, 0.5f), new Vector2(5, 0), new Vector2(LoadingBar.Inner.Y, LoadingBar.Inner.Y), UiBuild.S("ui/bar_fill_blue"));
        fill.type = Image.Type.Sliced;
        fill.gameObject.AddComponent<LoadingBar>().loader = loader;
    }
}

/// <summary>Grows the loading bar's fill with the loader's progress, from a round dot to the whole inside of the frame.</summary>
public sealed class LoadingBar : Behaviour
{
    /// <summary>The inside of the frame the fill grows in.</summary>
    public static readonly Vector2 Inner = new(630, 38);
    public LoadingScene? loader;

    protected override void Update()
    {
        if (transform is not RectTransform rt) return;
        float f = Mathf.Clamp01(loader?.shown ?? 0f);
        rt.sizeDelta = new Vector2(Inner.Y + f * (Inner.X - Inner.Y), Inner.Y);
    }
}
