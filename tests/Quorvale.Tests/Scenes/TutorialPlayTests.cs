using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;
using Quorvale.Scenes;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Scenes;

/// <summary>The tutorial of the real "Game" scene, played from a fresh profile as a new player meets it.</summary>
public class TutorialPlayTests
{
    static TutorialManager Tm => TutorialManager.instance!;

    static (EngineHost host, UiDriver ui) Fresh(string dir)
    {
        var (host, ui) = MenuGame.Boot(dir);
        Ready(host);
        return (host, ui);
    }

    /// <summary>Until the current step holds its one control and the screen change (if any) has played out.</summary>
    static void Ready(EngineHost host, string where = "")
    {
        host.Step();
        for (int i = 0; i < 600 && (Tm.c != null || (Transition.t?.gameObject.activeSelf ?? false)); i++) host.Step();
        Assert.True(Tm.c == null, where + ": the step never got ready");
        Assert.False(Transition.t?.gameObject.activeSelf ?? false, where + ": the screen change never ended");
    }

    static string Shown() => RichText.Strip(Tm.text!.text);

    /// <summary>What a stray tap could change: the step, the screen, the tab pages, the language, the sound switches, the help panel.</summary>
    static string Snapshot() => string.Join("|", Tm.actual, Transition.actual()?.name, MenuManager.instance!.monsterSwap!.actual?.name,
        MenuManager.instance.shopSwap!.actual?.name, Localization.currentLanguage, Sounds.getMusic(), Sounds.getSfx(), HelpScreen.instace!.screen!.activeSelf,
        Quorvale.Tiles.CraftScreen.instance!.isShown, Quorvale.Tiles.CraftTable.main()!.isCrafting());

    /// <summary>
    /// The walk: the control the step names (null: the tutorial's next button), a control that must
    /// not answer during that step, and the screen the tap leads to.
    /// </summary>
    static readonly (string? control, string? decoy, string screen)[] Walk =
    {
        (null, "WorldButton", MenuManager.MainMenuScreenName),
        (null, "HelpButton", MenuManager.MainMenuScreenName),
        (null, "ShopButton", MenuManager.MainMenuScreenName),
        ("WorldButton", "HelpButton", "WorldScreen"),
        ("WorldBack", "Map IceWorld", MenuManager.MainMenuScreenName),
        ("MonstersButton", "ShopButton", "MonstersScreen"),
        ("MonstersTab1", "MonstersTab2", "MonstersScreen"),
        ("MonstersBack", "MonstersTab2", MenuManager.MainMenuScreenName),
        // The first battle comes by itself over the dock: the attack first, then fought to its end.
        (null, "ShopButton", MenuManager.MainMenuScreenName),
        ("AttackButton", "ExitButton", MenuManager.MainMenuScreenName),
        ("AttackButton", "Spell1", MenuManager.MainMenuScreenName),
        ("ShopButton", "OptionsButton", "ShopScreen"),
        ("ItemPottedPlant", "ShopTab5", "ShopScreen"),
        ("ShopTab1", "ShopTab5", "ShopScreen"),
        ("WeaponDagger", "ShopTab5", "ShopScreen"),
        ("ShopTab3", "ShopTab5", "ShopScreen"),
        ("ShopBack", "ShopTab5", MenuManager.MainMenuScreenName),
        ("SpaceshipButton", "ShopButton", MenusScene.ShipScreenName),
        (null, "ShipsTab", MenusScene.ShipScreenName),
        // Placing a piece from the bag ends this one (no control to tap).
        (null, "ShipsTab", MenusScene.ShipScreenName),
        ("CraftButton", "SpaceshipBack", MenusScene.ShipScreenName),
        ("RecipeCraftBandage", "CraftClose", MenusScene.ShipScreenName),
        ("CraftClose", "RecipeCraftHealthPotion", MenusScene.ShipScreenName),
        ("SpaceshipBack", "CraftButton", MenuManager.MainMenuScreenName),
        ("OptionsButton", "PlayersButton", "OptionsScreen"),
        (null, "Lang de", "OptionsScreen"),
        (null, "SfxToggle", "OptionsScreen"),
        ("OptionsBack", "Lang fr", MenuManager.MainMenuScreenName),
        (null, "PlayersButton", MenuManager.MainMenuScreenName),
    };

    /// <summary>The first battle fought with the attack alone (the monster brought low to keep it short), its rewards taken.</summary>
    static void WinFirstBattle(EngineHost host, UiDriver ui)
    {
        var f = Quorvale.Battle.MonsterCatchManager.f!;
        Assert.Equal("FrostWolf", f.monsterName);
        f.monster.hpBar.value = 1;
        for (int i = 0; i < 3600 && !f.end; i++)
        {
            if (Quorvale.Battle.MonsterCatchManager.canUseAttack(out _, out _) == Quorvale.Battle.MonsterCatchManager.Usable) ui.Tap("AttackButton");
            ui.Step();
        }
        Assert.True(f.isWin);
        host.RunUntil(() => !f.screen!.activeSelf, 600);
        for (int i = 0; i < 10 && ui.Find("TakeReward") != null; i++)
        {
            ui.Tap("TakeReward");
            MenuGame.Settle(host);
        }
        MenuGame.CloseMessages(host, ui);
    }

    [Fact]
    public void A_new_player_is_walked_through_the_menus_to_the_end_and_the_finish_is_kept()
    {
        var dir = TestHosts.TempDir();
        var crashed = TestHosts.TempDir();
        var (host, ui) = Fresh(dir);
        // Midday of the real day, so the walk never runs into the next day's login reward.
        var clock = new Tiles.CraftTableTests.Clock(DateTime.Today.AddHours(12));
        using (host)
        {
            Assert.False(TutorialManager.isFinish());
            Assert.Equal(Walk.Length, Tm.steps.Count);
            for (int i = 0; i < Walk.Length; i++)
            {
                var (control, decoy, screen) = Walk[i];
                var step = Tm.steps[i];
                string where = $"step {i} {step.name}";
                Assert.True(i == Tm.actual, where);
                Assert.Equal(TextLang.get(step.showText), Shown());
                Assert.True(Localization.has(step.showText), where);
                Assert.Equal(control ?? "", step.wait.Length == 0 ? "" : step.button);

                // The arrow stands on the edge of what the step points at.
                if (Tm.arrow!.gameObject.activeSelf)
                {
                    var target = (RectTransform)Tm.arrow.target!.transform;
                    Assert.Equal(step.arrowTargetName.Length > 0 ? step.arrowTargetName : step.button, target.name);
                    var box = target.WorldRect();
                    var p = Tm.arrow.transform.position;
                    Assert.True(p.X >= box.xMin - 0.5f && p.X <= box.xMax + 0.5f && p.Y >= box.yMin - 0.5f && p.Y <= box.yMax + 0.5f, $"{where}: arrow at {p}, target {box}");
                }
                else Assert.True(step.arrowTargetName.Length == 0 && step.wait.Length == 0, where + " has no arrow");

                // The battle's controls show a moment after it starts.
                if (step.button == "AttackButton") host.RunUntil(() => Quorvale.Battle.MonsterCatchManager.f!.isActions, 300);
                // Nothing but the named control (or the next button) answers.
                var before = Snapshot();
                ui.Tap(decoy!);
                Assert.Equal(before, Snapshot());
                ui.Key(KeyCode.Escape);
                Assert.Equal(before, Snapshot());

                if (step.name == "OpenShop")
                {
                    // A message that comes up during a step can be read and closed.
                    MsgManager.show("A message during the tutorial", MsgMode.Msg);
                    host.RunUntil(() => ui.Find("OkButton") != null, 300);
                    ui.Tap("OkButton");
                    host.RunUntil(() => ui.Find("MsgScreen") == null, 300);
                    Assert.Equal(before, Snapshot());
                }
                if (step.name == "Sound")
                {
                    // The switch the step names can be tried; the next button ends the step.
                    ui.Tap("MusicToggle");
                    Assert.False(Sounds.getMusic());
                    Assert.Equal(i, Tm.actual);
                }

                if (step.name == "CloseCraft")
                {
                    // The first craft is paid out in the reward pop-up, which the step leaves usable.
                    Assert.Equal("Bandage=1", Quorvale.Data.RewardScreen.instance!.actual.Peek().reward.ToString());
                    int bandages = Quorvale.Data.ItemsAttrs.get("Bandage")!.count;
                    ui.Tap("TakeReward");
                    Assert.Equal(bandages + 1, Quorvale.Data.ItemsAttrs.get("Bandage")!.count);
                }

                int coins = Quorvale.Data.Money.instance!.money;
                if (step.wait == Quorvale.Tiles.MapTaps.PlaceItem)
                {
                    var chairs = Quorvale.Data.ItemsAttrs.get("Chair")!.count;
                    Tiles.EditorPlay.DropFromBag(host, "Chair", Tiles.EditorPlay.Cell(Tiles.EditorPlay.Slot(1), 1, 3));
                    Assert.Equal(chairs - 1, Quorvale.Data.ItemsAttrs.get("Chair")!.count);
                }
                else if (step.name == "BattleFight") WinFirstBattle(host, ui);
                else ui.Tap(control ?? "Next");
                // The attack step ends once the blow has played out.
                if (step.name == "BattleAttack") host.RunUntil(() => Tm.actual > i, 600);
                // The first craft takes the tutorial's three seconds, not the recipe's own.
                if (step.wait == Quorvale.Tiles.CraftTable.DoneEvent)
                {
                    var table = Quorvale.Tiles.CraftTable.main()!;
                    Assert.Equal((Quorvale.Tiles.CraftTable.TutorialSeconds, i), ((table.t - clock.now).TotalSeconds, Tm.actual));
                    clock.Pass(3);
                    host.RunUntil(() => Tm.actual > i, 10);
                }
                Ready(host, where);
                Assert.Equal(screen, Transition.actual()!.name);
                if (step.name == "FreeItem")
                {
                    // The first purchase is on the house, and the plant is the player's.
                    Assert.Equal(coins, Quorvale.Data.Money.instance.money);
                    Assert.Equal(1, Quorvale.Data.ItemsAttrs.get("PottedPlant")!.globalCount);
                }
                if (step.name == "BuyWeapon")
                {
                    // The dagger is paid for and in the captain's hand.
                    Assert.Equal(coins - 800, Quorvale.Data.Money.instance.money);
                    Assert.Equal("Dagger", Quorvale.Battle.Weapons.instance!.actual);
                }
                // What a purchase pays in XP comes with a level-up, which says so.
                if (step.name is "FreeItem" or "BuyWeapon") MenuGame.CloseMessages(host, ui);
            }
            Assert.True(TutorialManager.isFinish());
            Assert.Null(ui.Find("Panel"));

            // What is on disk the moment it ends already holds the finish: a crash now replays nothing.
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(crashed, Path.GetFileName(f)));

            // The privacy notice follows; then every control is usable again, the back key works.
            Assert.NotNull(ui.Find("PrivacyScreen"));
            ui.Tap("PrivacyOk");
            ui.Tap("OptionsButton");
            Ready(host);
            Assert.Equal("OptionsScreen", Transition.actual()!.name);
            ui.Key(KeyCode.Escape);
            Ready(host);
            Assert.Equal(MenuManager.MainMenuScreenName, Transition.actual()!.name);
        }

        foreach (var profile in new[] { dir, crashed })
        {
            var (again, ui2) = Fresh(profile);
            using (again)
            {
                Assert.True(TutorialManager.isFinish(), profile);
                Assert.Null(ui2.Find("Panel"));
                // The start did not erase the game: the music stays off as the player left it.
                Assert.False(Sounds.getMusic(), profile);
                Assert.True(ui2.IsInteractable("HelpButton"));
            }
        }
    }

    [Fact]
    public void Skip_asks_through_the_message_box_and_the_finish_survives_a_restart()
    {
        var dir = TestHosts.TempDir();
        var (host, ui) = Fresh(dir);
        using (host)
        {
            ui.Tap("Skip");
            host.RunUntil(() => ui.Find("NoButton") != null, 300);
            Assert.Equal(TextLang.get("ask_skip_tutorial"), ui.TextOf("MsgScreen/Box"));
            ui.Tap("NoButton");
            Ready(host);
            Assert.False(TutorialManager.isFinish());
            Assert.Equal(TextLang.get("tutorial_welcome"), Shown());

            // Skipping in the middle of a step that holds every control but one.
            ui.Tap("Next");
            Ready(host);
            ui.Tap("Skip");
            host.RunUntil(() => ui.Find("YesButton") != null, 300);
            ui.Tap("YesButton");
            Ready(host);
            Assert.True(TutorialManager.isFinish());
            Assert.Null(ui.Find("Panel"));
            Core.MenuGame.CloseMessages(host, ui);
            Assert.True(ui.IsInteractable("ShopButton") && ui.IsInteractable("HelpButton"));
            ui.Tap("ShopButton");
            Ready(host);
            Assert.Equal(MenuManager.ShopScreenName, Transition.actual()!.name);
        }
        var (again, ui2) = Fresh(dir);
        using (again)
        {
            Assert.True(TutorialManager.isFinish());
            Assert.Null(ui2.Find("Panel"));
            Assert.Null(ui2.Find("Next"));
        }
    }
}
