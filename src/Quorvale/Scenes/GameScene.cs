using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.World;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The scene "Game": the store, the switchboard, the clock and the sun, the maps, and the ship's
/// rooms on the main screen.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public static SceneDefinition Definition { get; } = new(Name, Build,
        new[] { "sprites/tiles/metal_deck", "sprites/tiles/stone", "sprites/walls/left", "sprites/walls/right", "sprites/walls/corner" }
            .Concat(new[] { "sprites/ui/glow", "sprites/icons/sun", "sprites/icons/moon", "sprites/ui/cursor", "sprites/ui/dot", "sprites/ui/bar_fill_dark", "sprites/ui/panel_dark", "fonts/NotoSans-Regular" }).Concat(MenusScene.SoundPaths).ToArray(),
        // The content tables are read and checked while the loader draws, not in the frame that builds the scene:
        // in a window on a worker thread (the start has begun it already), headless in one step, so runs repeat.
        new Action[] { () => { if (Application.isHeadless) _ = GameContent.Scene.Value; else GameContent.Set.StartBackground(); } },
        () => GameContent.Set.IsLoaded && GameContent.Set.Report.Ok);

    public static void Build()
    {
        DayNightShaders.Register();
        var d = GameContent.Scene.Value;
        Platform.MainThread.Queue.Attach();
        Platform.CloudServices.EnsureStarted(Platform.RemoteConfigDefaults.Load, Platform.ShippedNodes.Load);
        SortingLayer.Define(GameContent.Tiles.Value.SortingLayers.ToArray());

        // The store wakes first of all (execution order) and outlives reloads; a copy from a later load removes itself.
        var store = new GameObject("SecurePrefs");
        store.AddComponent<SecurePrefs>().autoSaveDelay = d.SecurePrefs.AutoSaveDelay;

        var globalsGo = new GameObject("Globals");
        globalsGo.AddComponent<Globals>().info = d.Globals;

        var dp = globalsGo.AddComponent<DataProcess>();
        dp.floorsPreNames = d.DataProcess.FloorsPreNames.ToList();
        dp.mapsPreNames = d.DataProcess.MapsPreNames.ToList();
        globalsGo.AddComponent<EventManager>();
        globalsGo.AddComponent<RemoteConfig>();
        globalsGo.AddComponent<MultiplayerSocial>();
        globalsGo.AddComponent<Tiles.Spaceships>();
        globalsGo.AddComponent<Tiles.EditableLayers>();
        globalsGo.AddComponent<TimeSystem>().speed = d.TimeSystem.Speed;
        globalsGo.AddComponent<EffectTypesAttrs>().effects = GameContent.Effects.All;
        globalsGo.AddComponent<ElementsAttrs>().set(GameContent.Elements.Value);
        globalsGo.AddComponent<AffinityManager>();

        globalsGo.AddComponent<Maps>().setFromContent();
        globalsGo.AddComponent<Bosses>().bosses = GameContent.World.Value.Bosses.ToArray();
        globalsGo.AddComponent<NPCS>().setFromContent();
        var containers = globalsGo.AddComponent<ContainerManager>();
        containers.containerBase = WorldMaps.containerBase();
        containers.spawnDelay = GameContent.MapObjects.Value.ContainerSpawnDelay;

        new GameObject("LoadManager").AddComponent<LoadManager>();
        ShopScene.Build();

        // The sun sets the background colour every frame.
        var cam = UiBuild.MainCamera(new Color(0.1f, 0.12f, 0.18f), 4f);
        var camGo = cam.gameObject;
        var camera = camGo.AddComponent<MainCamera>();
        var tuning = GameContent.Editor.Value.Camera;
        camera.sensitivity = tuning.Sensitivity;
        camera.dragSmooth = tuning.DragSmooth;
        camera.moveSmooth = tuning.MoveSmooth;
        camera.minZoom = tuning.MinZoom;
        camera.maxZoom = tuning.MaxZoom;
        // The top overlay's copy of the map: drawn only while something shows it.
        var top = new GameObject("TopCamera");
        top.AddComponent<Camera>().enabled = false;
        top.AddComponent<TopCamera>().originalCamera = cam;
        var sun = camGo.AddComponent<Sun>();
        sun.colors = ColorKey.ToGradient(d.Sun.Colors);
        sun.waterColor = d.Sun.WaterColor;

        BuildHud(d.DayNightHud, BuildField());
        BuildOverlay();
        Core.Tutorial.TutorialBuild.Build();

        var loading = new GameObject("LoadingManager");
        var lm = loading.AddComponent<LoadingManager>();
        lm.view = MenusScene.LoadingView();

        var economy = EconomyScene.Build(globalsGo.GetComponent<Globals>()!);
        SpellsAndWeapons.Build();
        var parts = MenusScene.Build(economy, CollectionScene.Build(economy));
        BattleScene.Build();
        GameSeams.Wire(parts);
    }

    /// <summary>
    /// The clock in the top-right corner of the main screen: a halo tinted by the hour behind the sun
    /// by day and the moon at night, a marker rolling along the day, the hour as text.
    /// </summary>
    static void BuildHud(DayNightHudInfo hd, GameObject mainScreen)
    {
        var canvas = UiBuild.Canvas("Hud", 10);
        var panel = UiBuild.Rect(canvas.transform, "DayNightHud", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(260, 120));
        var follow = canvas.gameObject.AddComponent<ShownWith>();
        follow.with = mainScreen;
        follow.view = panel.gameObject;
        var clock = panel.gameObject.AddComponent<DayNightHud>();
        clock.timeOffset = hd.TimeOffset;
        clock.rollerWidth = hd.RollerWidth;
        clock.colors = ColorKey.ToGradient(hd.Colors);
        clock.image = UiBuild.Image(panel, "Face", new Vector2(0, 1), new Vector2(-6, 6), new Vector2(84, 84), UiBuild.S("ui/glow"));
        var centre = new Vector2(0.5f, 0.5f);
        var sun = UiBuild.Image(clock.image.transform, "Sun", centre, Vector2.Zero, new Vector2(64, 64), UiBuild.S("icons/sun"));
        var moon = UiBuild.Image(clock.image.transform, "Moon", centre, Vector2.Zero, new Vector2(56, 56), UiBuild.S("icons/moon"));
        // One of the two at a time: the moon never covers a sun still shining.
        var day = clock.image.gameObject.AddComponent<ShowAtNight>();
        day.o = sun.gameObject;
        day.invert = true;
        clock.image.gameObject.AddComponent<ShowAtNight>().o = moon.gameObject;
        clock.text = UiBuild.Text(panel, "Hour", new Vector2(1, 1), new Vector2(0, -8), new Vector2(170, 60), 44, TextAnchor.MiddleRight);
        var track = UiBuild.Image(panel, "Track", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(clock.rollerWidth + 16, 14), Resources.Load<Sprite>("sprites/ui/bar_fill_dark"));
        clock.roller = UiBuild.Image(track.transform, "Roller", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22), Resources.Load<Sprite>("sprites/ui/dot")).transform;
    }

    /// <summary>The F3 read-out in the top-left corner, with the graphics memory under it.</summary>
    static void BuildOverlay()
    {
        var canvas = UiBuild.Canvas("DevOverlay", 100);
        var ov = canvas.gameObject.AddComponent<DevOverlay>();
        var panel = UiBuild.Image(canvas.transform, "Panel", new Vector2(0, 1), new Vector2(16, -16), new Vector2(620, 236), UiBuild.S("ui/panel_dark"));
        panel.type = Image.Type.Sliced;
        panel.color = new Color(1, 1, 1, 0.85f);
        ov.view = panel.gameObject;
        ov.label = UiBuild.Text(panel.transform, "Text", new Vector2(0, 1), new Vector2(16, -12), new Vector2(590, 170), 28, TextAnchor.UpperLeft);
        UiBuild.Text(panel.transform, "Graphics", new Vector2(0, 1), new Vector2(16, -184), new Vector2(300, 40), 28, TextAnchor.MiddleLeft).text = "Graphics memory";
        var memory = panel.gameObject.AddComponent<DebugGame>();
        memory.memText = UiBuild.Text(panel.transform, "Memory", new Vector2(1, 1), new Vector2(-16, -184), new Vector2(260, 40), 28, TextAnchor.MiddleRight);
        ov.view.SetActive(false);
    }

    /// <summary>The main screen: while it shows, the current ship (a child of the switchboard) floats in daylight.</summary>
    static GameObject BuildField()
    {
        // The tile shape is measured before any ship's rooms place a piece.
        Tiles.ShipRooms.BuildTileSize(GameContent.Tiles.Value);
        var field = new GameObject("Field");
        field.AddComponent<MainScreenManager>();
        return field;
    }
}
