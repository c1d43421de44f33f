/*
 * Calls the menu manager directly on a booted headless game whose tutorial is already over, and
 * checks which screen, page and scroll position result. Game boots that host through MenuGame; the
 * music test alone uses a host from SaveHosts.Store. A change of screen runs over several frames,
 * so tests call Settle before reading its outcome, and an assertion with no Settle before it
 * checks what a call does at once. Managers and services are reached through statics, so the host
 * must be booted first and a service is replaced only after that.
 */
using System.Globalization;
using Quorvale.Core;
using Quorvale.Engine.Testing;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Scenes;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Core;

public class MenuTests
{
    /// <summary>
    /// Reports an interstitial as ready at any time, so only the menus' own decision to ask for one
    /// moves the count.
    /// </summary>
    sealed class CountingAds : NoAdsService
    {
        public int interstitials;
        public override bool IsInterstitialReady() => true;
        public override void ShowInterstitial() => interstitials++;
    }

    static EngineHost Game(HeadlessBackend? backend = null) => MenuGame.Start(null, backend).host;

    static void Settle(EngineHost host) => MenuGame.Settle(host);

    static MenuManager MM => MenuManager.instance!;

    static GameObject Current => Transition.actual()!;

    [Fact]
    public void The_game_opens_on_the_main_menu()
    {
        using var host = Game();
        Assert.Same(MM.mainMenu, Current);
        Assert.True(MM.mainMenu!.activeInHierarchy);
        Assert.False(MM.transition!.activeSelf);
        Assert.Null(MM.back);
    }

    [Fact]
    public void A_link_to_the_special_shop_page_switches_every_other_page_off()
    {
        using var host = Game();
        // A link reads menu, page, scroll position: here the shop (2), page 6, position 0, which
        // is the bottom. Page 6 opens although the second argument is 3, so the page named in a
        // valid link wins.
        Assert.True(MM.goDirect("2,6,0", 3));
        Settle(host);
        Assert.Same(MM.shopMenu, Current);
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i == 6), MM.allShops.Select(p => p.cvs!.enabled));
        Assert.Same(MM.shopSwap!.menus[6], MM.shopSwap.actual);
        Assert.True(MM.shopSwap.menus[6].activeInHierarchy);
        Assert.Equal(0f, MM.shopSwap.menus[6].GetComponentInChildren<Engine.UI.ScrollRect>()!.verticalNormalizedPosition, 3);
        Assert.Equal("goMainMenu", MM.back);
    }

    [Fact]
    public void After_a_battle_the_monsters_menu_opens_on_its_loot_page_once()
    {
        using var host = Game();
        // The flag works once: the first opening clears it, so the later visit through goFishsMenu
        // starts on page 0 instead of page 1.
        MM.worldToShopMenu = true;
        MM.goDirect("3,1,0", 0);
        Settle(host);
        Assert.False(MM.worldToShopMenu);
        Assert.Same(MM.allHunts[1].gameObject, MM.monsterSwap!.actual);
        Assert.True(MM.allHunts[1].cvs!.enabled);
        MM.goMainMenu();
        Settle(host);
        MM.goFishsMenu(false);
        Settle(host);
        Assert.Same(MM.allHunts[0].gameObject, MM.monsterSwap.actual);
        Assert.True(MM.allHunts[0].cvs!.enabled && MM.allHunts[0].gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_catalogue_hint_lands_on_its_page_with_the_page_drawn_under_a_comma_decimal_culture()
    {
        // Kept for the finally block, because the culture belongs to the thread and would
        // otherwise carry over into later tests on it.
        var culture = CultureInfo.CurrentCulture;
        // German writes 0.71 as 0,71. Formatted that way the link would become 3,2,0,71, four
        // parts that goDirect refuses, so both building and reading a link must ignore the current
        // culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var host = Game();
            // The way to the main menu switches every page off.
            MM.goMainMenu();
            Settle(host);
            var link = MenuManager.link(MenuManager.MonstersMenu, 2, 0.71f);
            Assert.Equal("3,2,0.71", link);
            Assert.True(MM.goDirect(link, 0));
            Settle(host);
            var page = MM.monsterSwap!.menus[2];
            Assert.Same(page, MM.monsterSwap.actual);
            Assert.True(page.activeInHierarchy && page.GetComponent<Engine.UI.Canvas>()!.enabled);
            Assert.Equal(0.71f, page.GetComponentInChildren<Engine.UI.ScrollRect>()!.verticalNormalizedPosition, 2);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The first four cases fail in different ways: an unknown menu number, two parts instead of
    /// three, a letter for the menu, and the four parts a decimal comma produces.
    /// </summary>
    [Theory]
    [InlineData("7,0,0")]
    [InlineData("2,8")]
    [InlineData("a,1,0")]
    [InlineData("3,2,0,71")]
    [InlineData("")]
    public void A_link_that_is_not_a_menu_location_changes_nothing(string link)
    {
        using var host = Game();
        // The 8 is a page that a refused link must not open either; the last assertion looks at
        // it.
        Assert.False(MM.goDirect(link, 8));
        Assert.False(MM.transition!.activeSelf);
        Assert.Same(MM.mainMenu, Current);
        Assert.False(MM.allShops[8].cvs!.enabled && MM.allShops[8].gameObject.activeSelf);
    }

    [Fact]
    public void A_link_into_the_open_shop_only_changes_the_tab()
    {
        using var host = Game();
        MM.goShopMenu(0);
        Settle(host);
        using var log = new SaveHosts.LogCapture();
        // No Settle follows: with the shop already open only the tab and its scroll position
        // change, and they do so within the call.
        MM.goDirect("2,1,0.5", 0);
        Assert.True(log.Has("already"));
        Assert.False(MM.transition!.activeSelf);
        Assert.Same(MM.shopSwap!.menus[1], MM.shopSwap.actual);
        Assert.Equal(0.5f, MM.shopSwap.menus[1].GetComponentInChildren<Engine.UI.ScrollRect>()!.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_menu_switch_closes_the_open_message_without_its_answer_and_lets_the_next_one_show()
    {
        using var host = Game();
        var answers = new List<string>();
        MsgManager.show("first", MsgMode.Ask, null, _ => answers.Add("first"), 0, true);
        MsgManager.show("second", MsgMode.Ask, null, _ => answers.Add("second"), 0, true);
        // The first question is closed and the second drawn before this call returns, with no
        // frame run. Neither callback fires, since a forced close is not an answer.
        MM.goOptionsMenu();
        Assert.Equal("second", MsgManager.instance!.actual.Single().str);
        Assert.True(MsgManager.instance.screen!.activeSelf);
        Assert.Empty(answers);
    }

    [Fact]
    public void Monsters_opened_on_a_map_lead_back_to_that_map()
    {
        using var host = Game();
        MM.goWorldMenu();
        Settle(host);
        MM.goMapMenu("IceWorld");
        Settle(host);
        Assert.Same(MM.mapMenu, Current);
        // Passing true makes the menus remember the map. The next goMainMenu then leads to
        // IceWorld and clears that memory, so the one after it reaches the main menu.
        MM.goFishsMenu(true);
        Settle(host);
        Assert.Equal((true, "IceWorld"), (Globals.inHuntMenuByMap, Globals.inHuntMapName));
        MM.goMainMenu();
        Settle(host);
        Assert.Same(MM.mapMenu, Current);
        Assert.Equal((false, ""), (Globals.inHuntMenuByMap, Globals.inHuntMapName));
        Assert.Equal("goWorldMenu", MM.back);
        MM.goMainMenu();
        Settle(host);
        Assert.Same(MM.mainMenu, Current);
    }

    [Fact]
    public void A_new_switch_during_a_running_one_cuts_it_short()
    {
        using var host = Game();
        MM.goWorldMenu();
        for (int i = 0; i < 5; i++) host.Step();
        MM.goOptionsMenu();
        Assert.Same(MM.worldMenu, Transition.a);
        Settle(host);
        // Filtering all five screens also catches leftovers: a world or main menu left on by the
        // interrupted change would appear in the list.
        var shown = new[] { MM.mainMenu, MM.worldMenu, MM.optionsMenu, MM.shopMenu, MM.monstersMenu }.Where(g => g!.activeSelf);
        Assert.Equal(new[] { MM.optionsMenu }, shown);
    }

    [Fact]
    public void Only_the_world_and_monsters_menus_ask_for_an_interstitial_and_only_after_the_tutorial()
    {
        using var host = Game();
        var ads = new CountingAds();
        AdsManager.service = ads;
        var counts = new List<int>();
        // The count is zeroed before the switch and noted before the way back, so only the opening
        // is measured. Settle comes in between so that an ad asked for during the change is
        // counted too.
        void Open(Action go) { ads.interstitials = 0; go(); Settle(host); counts.Add(ads.interstitials); MM.goMainMenu(); Settle(host); }
        Open(MM.goWorldMenu);
        Open(() => MM.goFishsMenu(false));
        Open(() => MM.goShopMenu(0));
        Open(MM.goOptionsMenu);
        Open(MM.goMyBoatMenu);
        Open(MM.goPlayersMenu);
        Services.tutorialFinished = () => false;
        Open(MM.goWorldMenu);
        // In order: world and monsters ask once; shop, options, boat and players do not; the last
        // 0 is the world again with the tutorial reported as unfinished.
        Assert.Equal(new[] { 1, 1, 0, 0, 0, 0, 0 }, counts);
    }

    [Fact]
    public void The_back_key_closes_a_panel_then_presses_the_back_button_then_asks_to_quit()
    {
        var backend = new HeadlessBackend();
        using var host = Game(backend);
        var ui = new UiDriver(host);
        MM.goOptionsMenu();
        Settle(host);
        HelpScreen.instace!.show();
        ui.Key(KeyCode.Escape);
        Assert.False(HelpScreen.instace.screen!.activeSelf);
        Assert.Same(MM.optionsMenu, Current);
        ui.Key(KeyCode.Escape);
        Settle(host);
        Assert.Same(MM.mainMenu, Current);
        ui.Key(KeyCode.Escape);
        var box = MsgManager.instance!;
        Assert.True(box.screen!.activeSelf);
        Assert.Equal(TextLang.get("quit"), box.actual.Single().str);
        // Escape on the quit question only closes it, so it has to be raised again before yes can
        // end the game.
        ui.Key(KeyCode.Escape);
        Assert.False(box.screen.activeSelf);
        Assert.False(host.Finished);
        ui.Key(KeyCode.Escape);
        box.yes();
        host.Step();
        host.Step();
        Assert.True(host.Finished);
    }

    [Fact]
    public void The_back_key_is_ignored_during_the_tutorial_and_while_actions_are_locked()
    {
        using var host = Game();
        var box = MsgManager.instance!;
        Services.tutorialFinished = () => false;
        MM.backKey();
        Assert.False(box.screen!.activeSelf);
        Services.tutorialFinished = () => true;
        // Locks are counted: two locks and one unlock leave one, so the blocker stays up and the
        // back key stays dead until the second unlock.
        MM.lockActions();
        MM.lockActions();
        MM.unlockActions();
        Assert.True(MM.lockScreen!.activeSelf);
        MM.backKey();
        Assert.False(box.screen.activeSelf);
        MM.unlockActions();
        Assert.False(MM.lockScreen.activeSelf);
        MM.backKey();
        Assert.True(box.screen.activeSelf);
    }

    [Fact]
    public void An_unlock_without_its_lock_does_not_leave_the_blocker_up()
    {
        using var host = Game();
        // Surplus unlocks must stop at 0. If they counted down to -2, the next lock would only
        // reach -1 and the pair would not end at 0.
        MM.unlockActions();
        MM.unlockActions();
        Assert.Equal(0, MM.lockCount);
        MM.lockActions();
        Assert.True(MM.lockScreen!.activeSelf);
        MM.unlockActions();
        Assert.Equal((0, false), (MM.lockCount, MM.lockScreen.activeSelf));
    }

    [Fact]
    public void The_highest_music_level_plays()
    {
        using var host = SaveHosts.Store();
        SoundFade Music(string name) => new GameObject(name).AddComponent<SoundFade>();
        var screen = Music("screen");
        var map = Music("map");
        var battle = Music("battle");
        // As the checks below show, mode is 1 for the track that plays, -1 for one that was
        // displaced and 0 for one not yet chosen.
        int[] Modes() => new[] { screen.mode, map.mode, battle.mode };
        ScreenState.setMusic(screen, 0);
        Assert.Equal(new[] { 1, 0, 0 }, Modes());
        ScreenState.setMusic(map, 1);
        Assert.Equal(new[] { -1, 1, 0 }, Modes());
        ScreenState.setMusic(battle, 2);
        Assert.Equal(new[] { -1, -1, 1 }, Modes());
        // With levels 2 and 1 emptied, level 0 is the highest left, so screen returns from -1 to 1
        // without being set again.
        ScreenState.resetMusic(2);
        ScreenState.resetMusic(1);
        Assert.Equal(new[] { 1, -1, -1 }, Modes());
        ScreenState.setMusic(screen, 0);
        Assert.Equal(1, screen.mode);
    }

    [Fact]
    public void Tabs_asked_for_while_hidden_open_there_once_then_on_the_first_page_at_the_top()
    {
        using var host = Game();
        var swap = MM.shopSwap!;
        // On a hidden shop this only notes the page and position; the page is switched on when the
        // shop opens.
        swap.set(1, 0.5f);
        Assert.False(swap.menus[1].activeSelf);
        MM.goShopMenu(1);
        Settle(host);
        Assert.Same(swap.menus[1], swap.actual);
        var scroll = swap.menus[1].GetComponentInChildren<Engine.UI.ScrollRect>()!;
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
        Assert.False(swap.buttons[1].GetComponent<Engine.UI.Button>()!.interactable);
        // Moved by hand to show that asking for the tab already open, with no position given,
        // leaves the scroll where it is.
        scroll.verticalNormalizedPosition = 0.2f;
        swap.set(1);
        Assert.Equal(0.2f, scroll.verticalNormalizedPosition, 3);
        MM.goMainMenu();
        Settle(host);
        // The noted request was used up by the first opening, so this visit starts on page 0 at
        // position 1, the top.
        MM.goShopMenu(0);
        Settle(host);
        Assert.Same(swap.menus[0], swap.actual);
        Assert.Equal(1f, swap.menus[0].GetComponentInChildren<Engine.UI.ScrollRect>()!.verticalNormalizedPosition, 3);
    }
}
