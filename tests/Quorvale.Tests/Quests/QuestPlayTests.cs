using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Tests.Core;
using Quorvale.World;
using Xunit;

namespace Quorvale.Tests.Quests;

/// <summary>The quest givers, their dialog and the map boss in the game scene, played through the interface.</summary>
public class QuestPlayTests
{
    /// <summary>The game past its tutorial on a world map; its first-visit introductions told, or skipped.</summary>
    static (EngineHost host, UiDriver ui) OnMap(string map, bool intro = false, Action? before = null)
    {
        var (host, ui) = MenuGame.Start();
        if (!intro) Maps.get(map)!.intro = true;
        before?.Invoke();
        Quorvale.Core.MenuManager.instance!.goMapMenu(map);
        MenuGame.Settle(host);
        return (host, ui);
    }

    /// <summary>Plays on until the map is idle, taking every reward and closing every message on the way.</summary>
    static void Idle(EngineHost host, UiDriver ui, int frames = 1500)
    {
        int quiet = 0;
        for (int i = 0; i < frames && quiet < 90; i++)
        {
            if (ui.Find("TakeReward") != null) { ui.Tap("TakeReward"); quiet = 0; continue; }
            if (ui.Find("OkButton") != null) { ui.Tap("OkButton"); quiet = 0; continue; }
            host.Step();
            quiet = Maps.getMap() is { sequencesDone: var _ } && MainCamera.instance is { lockMove: true } ? 0 : quiet + 1;
        }
    }

    /// <summary>Taps a giver's figure on the map, as a finger would, and waits for the panel.</summary>
    static void Talk(EngineHost host, UiDriver ui, string id)
    {
        var b = Engine.Object.FindObjectsOfType<DialogButton>().Single(x => x.id == id);
        var cam = MainCamera.instance!.GetComponent<Camera>()!;
        MainCamera.teleport(new Vector3(b.centerPoint(), cam.transform.position.Z));
        host.Step();
        var at = cam.WorldToScreenPoint(new Vector3(b.centerPoint(), 0));
        ui.Tap(new Vector2(at.X, at.Y));
        host.RunUntil(() => ui.Find("QuestDialogScreen") != null, 300);
    }

    static MonsterValues M(string name) => MonsterAttrs.find(name)!;

    [Fact]
    public void A_chain_of_three_is_taken_completed_refused_and_decided_through_the_dialog()
    {
        var (host, ui) = OnMap("IceWorld");
        using var _ = host;
        MissionAttrs Step(string name, string mission, string reward) => new() { nameText = name, text = name + "_a;" + name + "_b", mission = mission, reward = reward };
        var other = new NPC("other", [Step("o0", "", "coins=1"), Step("o1", "", "coins=1")]);
        var giver = new NPC("giver", [Step("take", "FrostWolf=2", "coins=120;xp=5"), Step("skip", "SnowOwl=2", "coins=9"),
            new MissionAttrs { nameText = "choose", text = "choose_a", isLeftRightDecision = true,
                otherMissionSettings = new OtherMissionSettings { rewardLeft = "coins=11", rewardRight = "coins=22", npcToJumpMission = ["other", "giver"],
                    jumpToMissionNameLeft = ["o0"], jumpToMissionNameRight = ["o1"] } }]);
        NPCS.instance!.set([giver, other]);
        NPCS.instance.load();
        var screen = MissionScreen.m!;
        var dialog = screen.dialog!;
        int coins() => Money.instance!.money;

        // Story, two pages, then the task; taking it closes the panel.
        screen.open("giver", false, false, null);
        Assert.Equal(("take", 0, DialogNPC.MissionSize * Quorvale.Scenes.MenusScene.QuestPanelScale), (ui.TextOf("StoryPage/" + dialog.dialogNameText!.name), dialog.page, dialog.panel!.sizeDelta));
        ui.Tap("QuestNext");
        Assert.Equal("take_b", dialog.dialogText!.text);
        Assert.Null(ui.Find("QuestNext"));
        ui.Tap("QuestToTask");
        Assert.Equal(1, dialog.page);
        Assert.Equal(2, dialog.taskRewardsView!.Cast<Transform>().Count(t => t.gameObject.activeSelf));
        ui.Tap("QuestTake");
        Assert.False(screen.screen!.activeSelf);
        Assert.True(giver.accept);
        NPCS.instance.save();
        Assert.Equal(1, SecurePrefs.instance!.getInt("npcgiver.a=", 0, false));

        // Taken: it opens on its task page, in progress; once met, complete pays in order and takes the wolves.
        screen.open("giver", false, false, null);
        Assert.Equal((1, true), (dialog.page, dialog.missionNormalView!.activeSelf));
        Assert.EndsWith("(" + TextLang.get(DialogNPC.InProgressKey) + ")", dialog.dialogNameText.text);
        M("FrostWolf").add(3, 1f);
        screen.open("giver", false, false, null);
        Assert.True(dialog.missionEndView!.activeSelf);
        int before = coins();
        ui.Tap("QuestComplete");
        Assert.Equal("Coins=120", RewardScreen.instance!.actual.Peek().reward.ToString());
        Idle(host, ui);
        Assert.Equal((before + 120, 1, 1, false), (coins(), M("FrostWolf").quantity, giver.actualMission, giver.accept));

        // Refused after "are you sure": nothing is taken, nothing paid.
        M("SnowOwl").add(1, 1f);
        screen.open("giver", false, false, null);
        ui.Tap("QuestNext");
        ui.Tap("QuestToTask");
        ui.Tap("QuestRefuse");
        ui.Tap("YesButton");
        Idle(host, ui);
        Assert.Equal((2, 1, before + 120), (giver.actualMission, M("SnowOwl").quantity, coins()));

        // The decision: its right side pays and moves the other giver to its named mission.
        screen.open("giver", false, false, null);
        Assert.True(dialog.dialogLeftOrRightView!.activeSelf);
        ui.Tap("QuestRight");
        Idle(host, ui);
        Assert.Equal((before + 142, 3, 1), (coins(), giver.actualMission, other.actualMission));
        NPCS.instance.save();
        Assert.Equal((3, 0), (SecurePrefs.instance.getInt("npcgiver.am=", -1, false), SecurePrefs.instance.getInt("npcgiver.a=", -1, false)));
    }

    [Fact]
    public void The_shop_page_lists_goods_cheapest_first_and_sells_for_the_givers_price()
    {
        var (host, ui) = OnMap("IceWorld");
        using var _ = host;
        var cook = NPCS.get("ice_cook")!;
        MissionScreen.m!.open("ice_cook", false, true, null);
        var d = MissionScreen.m.dialog!;
        Assert.Equal((2, DialogNPC.ShopSize * Quorvale.Scenes.MenusScene.QuestPanelScale), (d.page, d.panel!.sizeDelta));
        var rows = d.itemsView!.Cast<Transform>().Where(t => t.gameObject.activeSelf).Select(t => t.GetComponent<QuestShopItem>()!).ToList();
        Assert.Equal(cook.shop.OrderBy(s => s.value).Select(s => s.itemName), rows.Select(r => r.name));
        Assert.Equal(rows.Select(r => r.value).Order(), rows.Select(r => r.value));

        var herb = ItemsAttrs.get("Herb")!;
        int had = herb.count, coins = Money.instance!.money;
        rows.Single(r => r.name == "Herb").buy();
        Assert.Equal((had + 1, coins - 60), (herb.count, Money.instance.money));
        // Back from the shop leads to the giver's mission.
        ui.Tap("QuestBack");
        Assert.Equal((0, DialogNPC.MissionSize * Quorvale.Scenes.MenusScene.QuestPanelScale), (d.page, d.panel.sizeDelta));
    }

    [Fact]
    public void A_new_game_plays_the_first_map_from_its_introductions_to_its_boss_and_opens_the_next_map()
    {
        var (host, ui) = OnMap("IceWorld", intro: true);
        using var _ = host;
        // Each giver with something to say is introduced once.
        for (int k = 0; k < 3; k++)
        {
            host.RunUntil(() => ui.Find("QuestIntroDone") != null, 600);
            ui.Tap("QuestIntroDone");
        }
        Idle(host, ui);
        var entry = Maps.get("IceWorld")!;
        var boss = (Boss)Maps.getMap()!.boss!;
        Assert.False(boss.isShown());

        // Wild markers come on visible cells.
        var gen = Engine.Object.FindObjectOfType<MonsterJumpGenerator>()!;
        var earlier = Engine.Object.FindObjectsOfType<MonsterJump>().ToHashSet();
        int placed = gen.placed;
        for (int k = 0; k < 12 && gen.placed == placed; k++) gen.cycle();
        Assert.True(gen.placed > placed);
        foreach (var j in Engine.Object.FindObjectsOfType<MonsterJump>().Where(x => !earlier.Contains(x)))
        {
            var o = j.GetComponent<Quorvale.Tiles.TileObject>()!;
            if (o.map == null) continue;
            Assert.True(MainCamera.insideCamera(gen.objects!.tileMap.tileToPoint(o.i, o.j)), j.monsterName + " stands out of view");
            Assert.NotEqual("", j.monsterName);
        }

        string? fought = null;
        WorldHooks.startHunt = (name, done) => { fought = name; done?.Invoke(true); return true; };

        // The scout's two missions open areas 1 and 2; the elder's open 3 and 4, and the boss comes out.
        void Mission(string id, Action meet, int area)
        {
            Talk(host, ui, id);
            while (ui.Find("QuestNext") != null) ui.Tap("QuestNext");
            ui.Tap("QuestToTask");
            ui.Tap("QuestTake");
            meet();
            Talk(host, ui, id);
            ui.Tap("QuestComplete");
            Idle(host, ui);
            Assert.Equal(area, entry.areaUnlocked);
        }
        Mission("ice_scout", () => M("FrostWolf").add(2, 1f), 1);
        Mission("ice_scout", () => { M("IceSeal").add(2, 1f); M("FrostWolf").add(1, 1f); }, 2);
        Mission("ice_elder", () => { M("QuillHog").add(2, 1f); M("TundraBison").add(1, 1f); }, 3);
        Mission("ice_elder", () => M("PolarBear").add(1, 2.9f), 4);
        Assert.True(boss.isShown());

        // The boss asks its price; paid, the fight starts, and the win opens the next map.
        M("IceSeal").add(3, 1f);
        M("PolarBear").add(1, 1f);
        Assert.True(Maps.isLocked("WaterWorld"));
        boss.OnClick();
        host.RunUntil(() => ui.Find("BossFight") != null, 300);
        ui.Tap("BossFight");
        // The size record asked by the elder took no bear; the boss takes the one it asks.
        Assert.Equal(("IceTitan", 0, 1), (fought, M("IceSeal").quantity, M("PolarBear").quantity));
        Assert.True(Bosses.isDefeated("IceTitan"));
        Assert.False(Maps.isLocked("WaterWorld"));
        Assert.False(boss.isShown());
        Assert.Equal(1, boss.battlesEnded);
        Assert.Contains(MsgManager.instance!.actual, m => m.str.Contains(Maps.get("WaterWorld")!.displayName()) && m.str.Contains(M("IceTitan").getShowName()));
    }
}
