using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Online;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Quorvale.World;
using Xunit;

namespace Quorvale.Tests.WorldMap;

/// <summary>The world as a player meets it in the game: the world menu's locks, a map's screen, an area opening, a boss opening the next map.</summary>
public class MapPlayTests
{
    static void Go(UiDriver ui, string control)
    {
        ui.Tap(control);
        ui.Step(40);
        // A map's quest givers introduce themselves on the first visit.
        if (control.StartsWith("Map ", StringComparison.Ordinal)) MenuGame.CloseIntroductions(ui);
    }

    /// <summary>Reads the message on screen, then closes it.</summary>
    static string Answer(EngineHost host, UiDriver ui)
    {
        host.RunUntil(() => ui.Find("OkButton") != null, 600);
        var text = ui.TextOf("MsgScreen/Box");
        ui.Tap("OkButton");
        ui.Step(2);
        return text;
    }

    [Fact]
    public void A_locked_map_says_which_boss_opens_it_and_beating_that_boss_opens_it_for_good()
    {
        var dir = TestHosts.TempDir();
        var (host, ui) = MenuGame.Start(dir);
        using (host)
        {
            Go(ui, "WorldButton");
            Assert.True(ui.Get("Map WaterWorld/Lock").activeSelf);
            Assert.False(ui.Find("Map IceWorld/Lock") != null);
            ui.Tap("Map WaterWorld");
            Assert.Equal(string.Format(TextLang.get("need_boss"), "Ice Titan", "Frost Shelf"), Answer(host, ui));
            Assert.NotNull(ui.Find("WorldScreen"));

            // The first map: its name, its camera's start, an area opened by a card, saved (its givers' introductions, which move the camera, already heard).
            Maps.get("IceWorld")!.intro = true;
            Go(ui, "Map IceWorld");
            Assert.NotNull(ui.Find("MapScreen"));
            Assert.Equal("Frost Shelf", ui.TextOf("MapScreen/Header/MapName"));
            var map = Maps.getMap()!;
            Assert.Equal("IceWorld", map.name);
            var cam = Camera.main!.transform.position;
            var start = map.values.cameraSettings.cameraPos!.position;
            Assert.Equal((start.X, start.Y), (cam.X, cam.Y));
            int played = map.sequencesDone;
            RewardScreen.show(RewardAttr.build("card=1"), true);
            ui.Step(5);
            ui.Tap("TakeReward");
            Assert.Equal(TextLang.get("area_unlocked"), Answer(host, ui));
            host.RunUntil(() => map.sequencesDone == played + 1, 600);
            ui.Step(60);
            Assert.Equal((1, 0), (Maps.get("IceWorld")!.areaUnlocked, MenuManager.instance!.lockCount));
            Assert.All(map.doors[1], d => Assert.True(d.isAnimated() ? d.anim!.GetCurrentAnimatorStateInfo(0).IsName(MapDoor.OpenState) : d.unlocked!.activeSelf));

            // The boss falls (its fight comes with the map's boss): the next map opens, also after a restart.
            Bosses.defeat("IceTitan");
            ui.Key(KeyCode.Escape);
            ui.Step(40);
            host.Quit();
            ui.Step(3);
        }
        var (again, ui2) = MenuGame.Start(dir);
        using (again)
        {
            Go(ui2, "WorldButton");
            Assert.Null(ui2.Find("Map WaterWorld/Lock"));
            Assert.Equal(1, Maps.get("IceWorld")!.areaUnlocked);
            Go(ui2, "Map WaterWorld");
            Assert.Equal("WaterWorld", Maps.getMapName());
        }
    }

    [Fact]
    public void A_locked_map_whose_boss_is_unknown_names_the_map_to_explore_first()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Maps.get("FireWorld")!.bossName = "";
        Maps.get("WaterWorld")!.bossName = "Leviathan";
        Go(ui, "WorldButton");
        ui.Tap("Map ToxicWorld");
        Assert.Equal(string.Format(TextLang.get("need_map"), "Ember Wastes"), Answer(host, ui));
        ui.Tap("Map FireWorld");
        Assert.Equal(string.Format(TextLang.get("need_map"), "Tide Reach"), Answer(host, ui));
    }

    [Fact]
    public void The_bottom_panel_offers_only_what_there_is_and_closes_what_has_run_out()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Go(ui, "WorldButton");
        Go(ui, "Map IceWorld");
        var screen = MapScreen.instance!;
        var world = GameContent.World.Value;
        foreach (var n in world.HuntCabinList.Concat(world.DropsList)) ItemsAttrs.get(n)!.add(-ItemsAttrs.get(n)!.globalCount, true, false);
        ItemsAttrs.get("BaitAlpha")!.add(1, true, false);
        ItemsAttrs.get("Wood")!.add(1, true, false);
        ui.Step();
        // One weapon is carried, so there is nothing to choose; a second one brings the choice.
        Assert.Equal((true, false, true), (ui.Find("CabinsButton") != null, ui.Find("WeaponsButton") != null, ui.Find("DropsButton") != null));
        ItemsAttrs.get("Dagger")!.add(1, true, false);
        ui.Step();
        Assert.NotNull(ui.Find("WeaponsButton"));

        // The last bait used closes its panel and brings the buttons back.
        ui.Tap("CabinsButton");
        Assert.Equal(MapScreen.Consumables, screen.mode);
        Assert.Null(ui.Find("MapScreen/Buttons/HuntButton"));
        ui.Step(2);
        ui.Tap("BaitAlpha");
        ui.Step();
        Assert.Equal((MapScreen.None, 0), (screen.mode, ItemsAttrs.get("BaitAlpha")!.count));
        Assert.Null(ui.Find("CabinsButton"));
        Assert.NotNull(ui.Find("HuntButton"));

        // A drop gone while its panel shows: the panel closes by itself.
        ui.Tap("DropsButton");
        ui.Step(2);
        Assert.Equal("1", ui.TextOf("DropsView/Strip/Viewport/Content/Wood/Count"));
        ItemsAttrs.get("Wood")!.add(-1, true, false);
        ui.Step();
        Assert.Equal(MapScreen.None, screen.mode);
        Assert.Null(ui.Find("DropsView"));

        // The weapon chosen is carried; during a visit nothing is offered, and what was open closes.
        ui.Tap("WeaponsButton");
        ui.Step(2);
        ui.Tap("Dagger");
        Assert.Equal(("Dagger", MapScreen.None), (Quorvale.Battle.Weapons.instance!.actual, screen.mode));
        ui.Tap("WeaponsButton");
        MultiplayerSocial.viewUser = new Online.PlayerInfo();
        ui.Step();
        Assert.Equal(MapScreen.None, screen.mode);
        Assert.True(ui.Find("CabinsButton") == null && ui.Find("WeaponsButton") == null && ui.Find("DropsButton") == null);
        MultiplayerSocial.viewUser = null;

        // A battle takes the screen: the buttons go, and come back after.
        MapScreen.hideButtons();
        Assert.Null(ui.Find("HuntButton"));
        MapScreen.showButtons();
        Assert.NotNull(ui.Find("HuntButton"));
    }

    [Fact]
    public void The_information_shows_the_maps_hint_and_what_its_monsters_drop()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Go(ui, "WorldButton");
        Go(ui, "Map IceWorld");
        ui.Tap("MapInfoButton");
        ui.Step();
        Assert.Equal("Frost Shelf", ui.TextOf("InfoName"));
        Assert.EndsWith(TextLang.get("hint_ice_world"), ui.TextOf("InfoHint"));
        var icons = ui.Get("map_info_monstersRow").GetComponentsInChildren<MapMaterialInfoItem>().Select(i => i.name).ToList();
        Assert.Equal(MapInfoScreen.monsterMaterials(MonsterSection.IceWorld), icons);
        Assert.Contains("Crystal", icons);
        ui.Tap("MapInfoClose");
        Assert.Null(ui.Find("MapInfoScreen"));
    }

    [Fact]
    public void The_fire_worlds_introduction_plays_once_and_offers_its_pack()
    {
        var offers = new List<string>();
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        StarterPackScreen.show = offers.Add;
        Globals.instance!.hacks = new Hacks { unlockMaps = true };
        Globals.instance.info = Globals.instance.info with { HackState = true };
        Go(ui, "WorldButton");
        Go(ui, "Map FireWorld");
        ui.Step(5);
        Assert.True(Maps.get("FireWorld")!.intro);
        Assert.Equal(new[] { "captain_pack" }, offers);
        ui.Key(KeyCode.Escape);
        ui.Step(40);
        Go(ui, "Map FireWorld");
        ui.Step(5);
        Assert.Single(offers);
    }
}
