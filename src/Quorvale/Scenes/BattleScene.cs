using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine;

namespace Quorvale.Scenes;

/// <summary>
/// The battle of the scene "Game" (the controller and its screen, over the menus), and the
/// development scene "battle": the captain of the profile against the monster named with
/// --monster, again and again. Without a window the captain plays by itself; every applied action
/// and each outcome is logged.
/// </summary>
[RunState]
public static class BattleScene
{
    public const string Name = "battle";
    /// <summary>What the development scene fights when no monster is named.</summary>
    public const string DefaultMonster = "FrostWolf";

    /// <summary>The monster named on the command line for the development scene.</summary>
    public static string launchMonster = "";
    public static void ResetRunState() => launchMonster = "";

    public static SceneDefinition Definition { get; } = new(Name, BuildScene,
        new[] { "sprites/ui/panel_dark", "sprites/ui/bar_fill_red", "sprites/ui/bar_fill_blue", "sprites/ui/bar_fill_yellow", "fonts/NotoSans-Regular" });

    /// <summary>The controller with its screen, its music and its potion sound (once the menus' sound buses exist).</summary>
    public static MonsterCatchManager Build()
    {
        var f = new GameObject("MonsterCatchManager").AddComponent<MonsterCatchManager>();
        f.set(GameContent.Battle.Value);
        f.lendMusic = MenusScene.MusicLoop("BattleMusic", "sounds/music_battle");
        f.gameObject.AddComponent<BattleTutorial>();
        var hud = BattleScreen.Build(f);
        hud.potionSound = MenusScene.SoundEffect("PotionSound", "sounds/potion", 0.8f);
        return f;
    }

    static void BuildScene()
    {
        DayNightShaders.Register();
        UiBuild.MainCamera(UiBuild.Night);
        new GameObject("SecurePrefs").AddComponent<SecurePrefs>();
        var d = GameContent.Scene.Value;
        var globals = new GameObject("Globals").AddComponent<Globals>();
        globals.info = d.Globals;
        var go = globals.gameObject;
        go.AddComponent<TimeSystem>().speed = d.TimeSystem.Speed;
        go.AddComponent<EffectTypesAttrs>().effects = GameContent.Effects.All;
        go.AddComponent<ElementsAttrs>().set(GameContent.Elements.Value);
        // The day and night of a battle follow the hour of the map the captain starts from.
        go.AddComponent<World.Maps>().setFromContent();
        EconomyScene.Build(globals);
        var catalogue = new GameObject("Collection").AddComponent<MonsterAttrs>();
        catalogue.set(GameContent.Catalogue.Value, GameContent.Monsters.All);
        catalogue.startSpaceship = GameContent.Economy.Value.StartSpaceship;
        SpellsAndWeapons.Build();
        new GameObject("LanguageController").AddComponent<LanguageController>();
        Services.text = TextLang.get;
        Services.changeLanguage = code => Localization.changeLanguage(code);
        new GameObject("ScreenPriority").AddComponent<ScreenPriority>();
        MenusScene.BuildMessageBox();
        var f = Build();
        MenusScene.BuildRewardPopup();
        // In a window the outcome stays a while, for the developer to look at.
        if (!EngineHooks.Backend.IsHeadless) f.endPanelDuration = 20;
        var driver = new GameObject("BattleDriver").AddComponent<BattleSceneDriver>();
        driver.monster = launchMonster.Length > 0 ? launchMonster : DefaultMonster;
        // The captain plays by itself, in a window as without one: the scene shows a whole battle to its end.
        driver.gameObject.AddComponent<BattleAutoPlayer>();
        BattleEntity.catalogue = name => MonsterAttrs.find(name);
        EffectTypesAttrs.magicPower = () => Player.instance?.getMagicPower() ?? 1f;
    }
}

/// <summary>Starts a battle against its monster, logs what happens, and starts the next one a moment after each ends.</summary>
public sealed class BattleSceneDriver : Behaviour
{
    public string monster = BattleScene.DefaultMonster;
    public float pause = 1;
    float next;
    bool fighting;
    int battles;

    protected override void Start()
    {
        if (MonsterCatchManager.f is { } f)
            f.applied = (a, dealt) => Debug.Log($"Battle: {a.selfName} {Kind(a.type)} {a.effect.e} → {dealt}; captain {f.player.hp}/{f.player.maxHP}, {monster} {f.monster.hp}/{f.monster.maxHP}");
    }

    static string Kind(int type) => type switch { BattleAction.Critical => "critical", BattleAction.Miss => "miss", BattleAction.Fatal => "fatal", _ => "hit" };

    protected override void Update()
    {
        if (MonsterCatchManager.f is not { } f) return;
        if (fighting)
        {
            if (f.hunting) return;
            fighting = false;
            next = Time.unscaledTime + pause;
            Debug.Log($"Battle {battles} against {monster}: {(f.isWin ? "won" : "lost")} after {f.recordReplay.actions.Count} actions, frame {Time.frameCount}");
            return;
        }
        if (Time.unscaledTime < next) return;
        if (!MonsterCatchManager.startHunt(monster, null))
        {
            Debug.LogError($"Battle: no battle against \"{monster}\"");
            enabled = false;
            return;
        }
        fighting = true;
        battles++;
    }
}

/// <summary>Shows its object only while the developer switch is on (the game's cheat switch, or a development start).</summary>
public sealed class DeveloperOnly : Behaviour
{
    public GameObject? shown;

    protected override void OnEnable() => shown?.SetActive(Application.isDeveloperMode || Globals.instance?.hackState == true);
}
