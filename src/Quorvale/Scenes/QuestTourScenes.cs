using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.World;

namespace Quorvale.Scenes;

/// <summary>
/// Development scenes that open a world map past the tutorial and then one of its quest panels, so a
/// window or a screenshot shows the panel at once: "quest" (the first map's scout on her first
/// mission), "questtask" (the same mission taken: its task page), "questshop" (the cook's shop),
/// "questdecision" (the storm world's decision) and "questboss" (the first map's boss panel).
/// </summary>
public static class QuestTourScenes
{
    public static SceneDefinition Story { get; } = Tour("quest", "IceWorld", "ice_scout", Page.Story);
    public static SceneDefinition Task { get; } = Tour("questtask", "IceWorld", "ice_scout", Page.Task);
    public static SceneDefinition Shop { get; } = Tour("questshop", "IceWorld", "ice_cook", Page.Shop);
    public static SceneDefinition Decision { get; } = Tour("questdecision", "StormWorld", "storm_elf", Page.Story);
    public static SceneDefinition Boss { get; } = Tour("questboss", "IceWorld", "", Page.Boss);

    public enum Page { Story, Task, Shop, Boss }

    static SceneDefinition Tour(string name, string map, string npc, Page page) =>
        new(name, () => Build(map, npc, page), GameScene.Definition.Preload, GameScene.Definition.Prepare);

    static void Build(string map, string npc, Page page)
    {
        GameScene.Build();
        if (Engine.Object.FindObjectOfType<Globals>(true) is { } g)
            g.info = g.info with { TutorialOff = true, HackState = true, Hacks = g.info.Hacks with { unlockMaps = true } };
        var guide = new GameObject("QuestTour").AddComponent<QuestTourGuide>();
        (guide.map, guide.npc, guide.page) = (map, npc, page);
    }
}

/// <summary>Goes to its map once the main menu has opened, then opens its panel over it.</summary>
public sealed class QuestTourGuide : Behaviour
{
    public string map = "", npc = "";
    public QuestTourScenes.Page page;
    int frames;

    protected override void Update()
    {
        // Whatever a new profile opens with (the privacy notice, an advert) would cover the view.
        foreach (var close in new[] { "PrivacyOk", "AdClose" })
            if (GameObject.Find(close) is { activeInHierarchy: true } b) b.GetComponent<Engine.UI.Button>()?.onClick.Invoke();
        frames++;
        if (frames == 30)
        {
            // The map's first-visit introductions would open before the panel.
            if (Maps.get(map) is { } entry) entry.intro = true;
            MenuManager.instance?.goMapMenu(map);
        }
        if (frames != 150) return;
        if (page == QuestTourScenes.Page.Boss)
        {
            if (Maps.get(map) is { } v) v.areaUnlocked = v.bossArea;
            if (Maps.getMap()?.boss is Quorvale.World.Boss b) BossScreen.m?.open(b.battle);
            return;
        }
        if (NPCS.get(npc) is not { } giver || MissionScreen.m is not { } screen) return;
        giver.accept = page == QuestTourScenes.Page.Task;
        screen.open(npc, false, page == QuestTourScenes.Page.Shop, null);
    }
}
