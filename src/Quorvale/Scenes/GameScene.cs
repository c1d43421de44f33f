using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.World;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The scene "Game": the store, the switchboard, the clock and the sun, the maps, and until the
/// tile map exists a small lit field so night can be seen falling and lifting.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    static readonly string[] ground = { "grass", "grass", "sand", "ground", "metal_deck", "water" };
    static readonly string[] creatures = { "creatures/dragon", "creatures/octopus", "creatures/alien", "creatures/robot" };

    public static SceneDefinition Definition { get; } = new(Name, Build,
        ground.Distinct().Select(g => "sprites/tiles/" + g)
            .Concat(creatures.Select(c => "sprites/" + c))
            .Concat(new[] { "sprites/ui/glow", "sprites/icons/sun", "sprites/icons/moon", "sprites/ui/cursor", "sprites/ui/dot", "sprites/ui/bar_fill_dark", "sprites/ui/panel_dark", "fonts/NotoSans-Regular" }).Concat(MenusScene.SoundPaths).ToArray());

    public static void Build()
    {
        DayNightShaders.Register();
        var d = GameContent.Scene.Value;
        Platform.MainThread.Queue.Attach();
        Platform.CloudServices.EnsureStarted(Platform.RemoteConfigDefaults.Load);
        SortingLayer.Define("Default", "Ground", "Objects", "Lights", "Hud");

        // The store wakes first of all (execution order) and outlives reloads; a copy from a later load removes itself.
        var store = new GameObject("SecurePrefs");
        store.AddComponent<SecurePrefs>().autoSaveDelay = d.SecurePrefs.AutoSaveDelay;

        var globalsGo = new GameObject("Globals");
        globalsGo.AddComponent<Globals>().info = d.Globals;

        var dp = globalsGo.AddComponent<DataProcess>();
        dp.floorsPreNames = d.DataProcess.FloorsPreNames.ToList();
        dp.mapsPreNames = d.DataProcess.MapsPreNames.ToList();
        globalsGo.AddComponent<EventManager>();
        globalsGo.AddComponent<AdsManager>();
        globalsGo.AddComponent<RemoteConfig>();
        globalsGo.AddComponent<MultiplayerSocial>();
        globalsGo.AddComponent<Tiles.Spaceships>();
        globalsGo.AddComponent<TimeSystem>().speed = d.TimeSystem.Speed;
        globalsGo.AddComponent<EffectTypesAttrs>().effects = GameContent.Effects.All;
        globalsGo.AddComponent<ElementsAttrs>().set(GameContent.Elements.Value);
        globalsGo.AddComponent<AffinityManager>();

        var maps = globalsGo.AddComponent<Maps>();
        foreach (var m in d.Maps)
            maps.definitions.Add(new MapValues { name = m.Name, showName = m.ShowName, timeScale = m.TimeScale });
        maps.startMap = d.StartMap;

        new GameObject("LoadManager").AddComponent<LoadManager>();

        // The sun sets the background colour every frame.
        var cam = UiBuild.MainCamera(new Color(0.1f, 0.12f, 0.18f), 4f);
        var camGo = cam.gameObject;
        camGo.AddComponent<MainCamera>();
        var sun = camGo.AddComponent<Sun>();
        sun.colors = ColorKey.ToGradient(d.Sun.Colors);
        sun.waterColor = d.Sun.WaterColor;

        BuildHud(d.DayNightHud, BuildField());
        BuildOverlay();
        Core.Tutorial.TutorialBuild.Build();

        var loading = new GameObject("LoadingManager");
        var lm = loading.AddComponent<LoadingManager>();
        lm.view = new GameObject("LoadingView");
        lm.view.transform.SetParent(loading.transform, false);
        lm.view.SetActive(false);

        var economy = EconomyScene.Build(globalsGo.GetComponent<Globals>()!);
        SpellsAndWeapons.Build();
        GameSeams.Wire(MenusScene.Build(economy));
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

    /// <summary>A few lit tiles and creatures; every third creature carries a lamp that flickers at night.</summary>
    static GameObject BuildField()
    {
        var lit = Material.Named("Sprites/Lit");
        var field = new GameObject("Field");
        // The field is the main screen: while it shows, the ship stands in daylight.
        field.AddComponent<MainScreenManager>();
        const int n = 8;
        for (int gx = 0; gx < n; gx++)
            for (int gy = 0; gy < n; gy++)
            {
                var tile = new GameObject($"Tile {gx},{gy}");
                tile.transform.SetParent(field.transform, false);
                tile.transform.localPosition = new Vector3((gx - gy) * 0.5f, (gx + gy) * 0.25f - n * 0.25f, 0);
                var sr = tile.AddComponent<SpriteRenderer>();
                sr.sprite = Resources.Load<Sprite>("sprites/tiles/" + ground[(gx * 7 + gy * 3) % ground.Length]);
                sr.sharedMaterial = lit;
                sr.sortingLayerName = "Ground";
                sr.sortingOrder = gx + gy;
            }
        for (int i = 0; i < creatures.Length * 2; i++)
        {
            var go = new GameObject("Creature " + i);
            go.transform.SetParent(field.transform, false);
            go.transform.localPosition = new Vector3(-2.4f + i * 0.7f, -0.6f + (i % 3) * 0.5f, 0);
            go.transform.localScale = new Vector3(0.6f, 0.6f, 1);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Resources.Load<Sprite>("sprites/" + creatures[i % creatures.Length]);
            sr.sharedMaterial = lit;
            sr.sortingLayerName = "Objects";
            if (i % 3 != 0) continue;
            var lamp = new GameObject("Lamp " + i);
            lamp.transform.SetParent(go.transform, false);
            lamp.transform.localScale = new Vector3(2.4f, 2.4f, 1);
            var lr = lamp.AddComponent<SpriteRenderer>();
            lr.sprite = Resources.Load<Sprite>("sprites/ui/glow");
            lr.sharedMaterial = Material.Named("Sprites/NightGlow");
            lr.color = new Color(1f, 0.85f, 0.45f, 0.8f);
            lr.sortingLayerName = "Lights";
            var crazy = go.AddComponent<CrazyLight>();
            crazy.light = lr;
            crazy.speed = 3f;
            crazy.offset = i;
        }
        return field;
    }
}
