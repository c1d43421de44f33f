using Quorvale.Core;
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

    /// <summary>Static state that lives for one run of the game (kept across scene reloads, not across hosts).</summary>
    public static void ResetRunState()
    {
        SecurePrefs.instance = null;
        TimeSystem.t = null;
        Globals.instance = null;
        Globals.inHuntMenuByMap = false;
        Globals.inHuntMapName = "";
        Globals.rewardViews = 0;
        Globals.rewardVideoCurrentTime = 0;
        Globals.rewardVideoRewatch = false;
        Globals.interestialShowCount = 0;
        Globals.now = () => DateTime.Now;
        MultiplayerSocial.viewUser = null;
        MultiplayerSocial.user = null;
        Analytics.implausibleBalance = false;
        Tiles.SpaceshipScreenManager.isEdit = false;
        Services.Reset();
        MenusScene.ResetRunState();
    }

    public static void Build()
    {
        DayNightShaders.Register();
        var d = SceneData.Load();
        RemoteConfig.Init();
        SortingLayer.Define("Default", "Ground", "Objects", "Lights", "Hud");

        // The store wakes first of all (execution order) and outlives reloads; a copy from a later load removes itself.
        var store = new GameObject("SecurePrefs");
        store.AddComponent<SecurePrefs>().autoSaveDelay = d["securePrefs"].Float("autoSaveDelay", 30f);

        var globalsGo = new GameObject("Globals");
        var g = globalsGo.AddComponent<Globals>();
        var gd = d["globals"];
        g.debug = gd.Bool("debug", false);
        g.resetGame = gd.Bool("resetGame", false);
        g.forceLang = gd.Text("forceLang", "");
        g.tutorialOff = gd.Bool("tutorialOff", false);
        g.marketplaceStatic = gd.Bool("marketplaceStatic", false);
        g.hackState = gd.Bool("hackState", false);
        var h = gd["hacks"];
        g.hacks = new Hacks
        {
            levelHack = h.Bool("levelHack", false), materialBuyHack = h.Bool("materialBuyHack", false),
            containerSpawnForever = h.Bool("containerSpawnForever", false), unlockMaps = h.Bool("unlockMaps", false),
            addSkillPoint = h.Bool("addSkillPoint", false), forceMissionPass = h.Bool("forceMissionPass", false),
            moneyHack = h.Bool("moneyHack", false),
        };
        g.forceTime = gd.Int("forceTime", 0);
        g.startInterestial = gd.Bool("startInterestial", true);
        g.cursorTex = Resources.Load<Texture2D>(gd.Text("cursorTex", "sprites/ui/cursor"));
        g.cursorOffset = gd.Vec2("cursorOffset", Vector2.Zero);
        g.validSpr = Resources.Load<Sprite>(gd.Text("validSpr", "sprites/icons/check"));
        g.invalidSpr = Resources.Load<Sprite>(gd.Text("invalidSpr", "sprites/icons/cross"));

        var dp = globalsGo.AddComponent<DataProcess>();
        dp.floorsPreNames = d["dataProcess"].Texts("floorsPreNames");
        dp.mapsPreNames = d["dataProcess"].Texts("mapsPreNames");
        globalsGo.AddComponent<EventManager>();
        globalsGo.AddComponent<AdsManager>();
        globalsGo.AddComponent<Tiles.Spaceships>();
        globalsGo.AddComponent<TimeSystem>().speed = d["timeSystem"].Float("speed", 1f / 60f);

        var maps = globalsGo.AddComponent<Maps>();
        foreach (var m in d.Root.Items("maps"))
            maps.definitions.Add(new MapValues { name = m.Text("name", ""), showName = m.Text("showName", ""), timeScale = m.Float("timeScale", 1f) });
        maps.startMap = d.Root.Text("startMap", maps.definitions.FirstOrDefault()?.name ?? "");

        new GameObject("LoadManager").AddComponent<LoadManager>();

        // The sun sets the background colour every frame.
        var cam = UiBuild.MainCamera(new Color(0.1f, 0.12f, 0.18f), 4f);
        var camGo = cam.gameObject;
        camGo.AddComponent<MainCamera>();
        var sun = camGo.AddComponent<Sun>();
        sun.colors = d["sun"].Gradient("colors");
        sun.waterColor = d["sun"].Colour("waterColor", new Color(0.16f, 0.36f, 0.55f));

        BuildHud(d["dayNightHud"]);
        BuildField();
        BuildOverlay();
        Core.Tutorial.TutorialBuild.Build();

        var loading = new GameObject("LoadingManager");
        var lm = loading.AddComponent<LoadingManager>();
        lm.view = new GameObject("LoadingView");
        lm.view.transform.SetParent(loading.transform, false);
        lm.view.SetActive(false);

        MenusScene.Build();
    }

    /// <summary>The clock in the top-right corner: a face tinted by the hour, a marker rolling along the day, the hour as text.</summary>
    static void BuildHud(SceneData.Section hd)
    {
        var canvas = UiBuild.Canvas("Hud", 10);
        var panel = UiBuild.Rect(canvas.transform, "DayNightHud", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(260, 120));
        var clock = panel.gameObject.AddComponent<DayNightHud>();
        clock.timeOffset = hd.Float("timeOffset", 0.5f);
        clock.rollerWidth = hd.Float("rollerWidth", 200f);
        clock.colors = hd.Gradient("colors");
        clock.image = UiBuild.Image(panel, "Face", new Vector2(0, 1), new Vector2(0, 0), new Vector2(72, 72), Resources.Load<Sprite>("sprites/icons/sun"));
        var moon = UiBuild.Image(clock.image.transform, "Moon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56), Resources.Load<Sprite>("sprites/icons/moon"));
        clock.image.gameObject.AddComponent<ShowAtNight>().o = moon.gameObject;
        clock.text = UiBuild.Text(panel, "Hour", new Vector2(1, 1), new Vector2(0, -8), new Vector2(170, 60), 44, TextAnchor.MiddleRight);
        var track = UiBuild.Image(panel, "Track", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(clock.rollerWidth + 16, 14), Resources.Load<Sprite>("sprites/ui/bar_fill_dark"));
        clock.roller = UiBuild.Image(track.transform, "Roller", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22), Resources.Load<Sprite>("sprites/ui/dot")).transform;
    }

    /// <summary>The F3 read-out in the top-left corner.</summary>
    static void BuildOverlay()
    {
        var canvas = UiBuild.Canvas("DevOverlay", 100);
        var ov = canvas.gameObject.AddComponent<DevOverlay>();
        var panel = UiBuild.Image(canvas.transform, "Panel", new Vector2(0, 1), new Vector2(16, -16), new Vector2(620, 190), Resources.Load<Sprite>("sprites/ui/panel_dark"));
        panel.color = new Color(1, 1, 1, 0.85f);
        ov.view = panel.gameObject;
        ov.label = UiBuild.Text(panel.transform, "Text", new Vector2(0, 1), new Vector2(16, -12), new Vector2(590, 170), 28, TextAnchor.UpperLeft);
        ov.view.SetActive(false);
    }

    /// <summary>A few lit tiles and creatures; every third creature carries a lamp that flickers at night.</summary>
    static void BuildField()
    {
        var lit = Material.Named("Sprites/Lit");
        var field = new GameObject("Field");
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
    }
}
