using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.World;

namespace Quorvale.Scenes;

/// <summary>
/// Development scenes that open the game past its tutorial, every map open, straight on the world
/// menu ("worlds") or on a map's screen ("worldmap": the first map, "stormmap": the storm world's
/// depths), so a window or a screenshot shows them at once.
/// </summary>
public static class WorldTourScenes
{
    public static SceneDefinition Worlds { get; } = Tour("worlds", null);
    public static SceneDefinition FirstMap { get; } = Tour("worldmap", "IceWorld");
    public static SceneDefinition StormMap { get; } = Tour("stormmap", "StormWorld_2");
    /// <summary>The first map with its prize wheel open.</summary>
    public static SceneDefinition WheelMap { get; } = Tour("wheelmap", "IceWorld", wheel: true);

    static SceneDefinition Tour(string name, string? map, bool wheel = false) =>
        new(name, () => Build(map, wheel), GameScene.Definition.Preload, GameScene.Definition.Prepare);

    static void Build(string? map, bool wheel)
    {
        // An advert after the skipped tutorial would cover the view the tour is for.
        Platform.ShopServices.Config = Platform.ShopServices.Config with { LocalAdverts = false };
        GameScene.Build();
        if (Engine.Object.FindObjectOfType<Globals>(true) is { } g)
            g.info = g.info with { TutorialOff = true, HackState = true, Hacks = g.info.Hacks with { unlockMaps = true } };
        var guide = new GameObject("Tour").AddComponent<TourGuide>();
        guide.map = map;
        guide.wheel = wheel;
    }
}

/// <summary>Goes where its tour scene shows once the main menu has opened.</summary>
public sealed class TourGuide : Behaviour
{
    public string? map;
    public bool wheel;
    int frames;

    protected override void Update()
    {
        // The notice a new profile opens with would cover the view.
        if (GameObject.Find("PrivacyOk") is { activeInHierarchy: true } ok) ok.GetComponent<Engine.UI.Button>()?.onClick.Invoke();
        // Past its first seconds the tour has nothing left to do: the search above would cost every frame.
        if (++frames > 120) enabled = false;
        if (frames == 90 && wheel && Maps.getMap() is { objects: { } layer })
            layer.objects.Select(o => o.GetComponent<RouletteButton>()).FirstOrDefault(b => b != null)?.OnClick();
        if (frames != 30 || MenuManager.instance is not { } mm) return;
        if (map == null) mm.goWorldMenu();
        else mm.goMapMenu(map);
    }
}
