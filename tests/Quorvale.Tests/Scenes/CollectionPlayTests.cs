/*
 * Boots the whole game for each test through MenuGame.Start, taps its interface by object name and
 * checks both what is shown and what the economy holds. Settle or Step has to run between a change
 * and its check wherever the game reacts on a later frame. The managers are reached through static
 * instances, which belong to the running host and must be fetched again after a restart. The
 * clock, the visited player, the random draws, the adverts and the cloud services are static too,
 * and tests replace them to set up a case. Small fakes at the advert tests stand in for the
 * overlay, the analytics and the remote configuration.
 */
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Scenes;

/// <summary>The collection in the game scene as a player meets it: the monsters menu, selling, the pop-ups, the calendar, free credits, trophies.</summary>
public class CollectionPlayTests
{
    /// <summary>
    /// Throws on use when the name is not in the catalogue, so a misspelt monster fails the test at
    /// once.
    /// </summary>
    static MonsterValues M(string name) => MonsterAttrs.find(name)!;

    /// <summary>Opens the monsters menu on a page, the one-time hints already seen.</summary>
    static void OpenMonsters(EngineHost host, UiDriver ui, int page = 0)
    {
        // Both keys have to be set before the tap, because a hint that is still due could put its
        // message in front of the page.
        SecurePrefs.instance!.set(MonsterMenuManager.HintKey, 1, true);
        SecurePrefs.instance.set(MonsterMenuManager.Hint2Key, 1, true);
        ui.Tap("MonstersButton");
        MenuGame.Settle(host);
        // Pages count from 0: page 0 holds the collection's rows, page 2 the catalogue's cards.
        ui.Tap("MonstersTab" + Inv.Str(page));
        MenuGame.Settle(host);
    }

    [Fact]
    public void The_monsters_menu_lists_the_whole_catalogue_and_a_known_monster_opens_its_page()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        // Two wolves of size 1.6 make this monster known, while the Snow Owl is left uncaught as
        // the counterexample.
        M("FrostWolf").add(2, 1.6f);
        OpenMonsters(host, ui);
        var rows = Engine.Object.FindObjectsOfType<MonsterItem>();
        // Uncaught monsters have rows too, so the count is that of the catalogue and not of what
        // the player owns.
        Assert.Equal(GameContent.Monsters.All.Count, rows.Length);

        var wolf = ui.Get("FrostWolf").GetComponent<MonsterItem>()!;
        Assert.Equal("Frost Wolf", wolf.monsterView!.nameText!.text);
        Assert.Equal(TextLang.get("best_size") + ": 1.6m", wolf.monsterView!.sizeText!.text);
        Assert.False(wolf.blackWhite!.applied);

        // An unknown monster keeps its row but hides its name, size, price and sell button, and is
        // drawn without colour.
        var owl = ui.Get("SnowOwl").GetComponent<MonsterItem>()!;
        Assert.Equal("???", owl.monsterView!.nameText!.text);
        Assert.False(owl.monsterView.sizeText!.gameObject.activeSelf);
        Assert.True(owl.blackWhite!.applied);
        Assert.True(owl.unknowValue!.activeSelf);
        Assert.False(owl.moneyView!.gameObject.activeSelf);
        Assert.False(owl.sellButton!.activeSelf);

        // An unknown monster's row takes the tap but leaves the info screen closed; only the known
        // one opens it.
        ui.Tap("SnowOwl");
        Assert.False(MonsterInfoScreen.instance!.screen!.activeSelf);
        ui.Tap("FrostWolf");
        MenuGame.Settle(host);
        Assert.True(MonsterInfoScreen.instance.screen.activeSelf);
        Assert.Equal("Frost Wolf", MonsterInfoScreen.instance.monsterView!.nameText!.text);
        Assert.StartsWith("HP: ", MonsterInfoScreen.instance.statusView!.HPtext!.text);
        ui.Tap("MonsterInfoClose");
        Assert.False(MonsterInfoScreen.instance.screen.activeSelf);
    }

    /// <summary>The first hint asks a captain of rank 3 on a roll of 8 or 9; the second a captain of rank 5; each only once.</summary>
    [Theory]
    [InlineData(3, 8, 0, "monster_menu_hint", 0.71f)]
    [InlineData(5, 2, 9, "monster_menu_hint2", 1f)]
    [InlineData(4, 2, 9, null, 0f)]
    public void The_monsters_menu_hints_lead_once_into_the_catalogue(int rank, int roll1, int roll2, string? hint, float scroll)
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        OpenMonsters(host, ui);
        // Set after the menu has opened with its hints marked as seen; the keys are deleted
        // afterwards, so the first chance for a hint comes in Reopen.
        Stars.instance!.rank = rank;
        SecurePrefs.instance!.deleteKey(MonsterMenuManager.HintKey, true);
        SecurePrefs.instance.deleteKey(MonsterMenuManager.Hint2Key, true);
        // The hints roll as the menu comes up.
        var hints = ui.Get("MonstersScreen").GetComponent<MonsterMenuManager>()!;
        // Switching the component off and on makes it roll for its hints again without leaving the
        // menu. The scripted numbers must be installed before that, and the generator is seeded
        // again only once the enabling has drawn from them.
        void Reopen(params int[] rolls)
        {
            var s = new Data.ScriptedRandom();
            foreach (var r in rolls) s.Int(r);
            s.Install();
            hints.enabled = false;
            hints.enabled = true;
            Engine.Random.InitState(3);
        }
        Reopen(roll1, roll2);
        // Rank 4 with rolls of 2 and 9 gets neither hint: the first fails on its roll, the second
        // on the rank.
        if (hint == null) { Assert.Empty(MsgManager.instance!.actual); return; }
        Assert.Equal(TextLang.get(hint), MsgManager.instance!.actual.Single().str);
        ui.Tap("YesButton");
        MenuGame.Settle(host);
        var swap = MenuManager.instance!.monsterSwap!;
        // Answering yes leads to the catalogue, menus[2], scrolled to the place that belongs to
        // the hint; the position is compared to two decimals.
        Assert.Equal(swap.menus[2], swap.actual);
        Assert.Equal(scroll, swap.actual!.GetComponentInChildren<ScrollRect>()!.verticalNormalizedPosition, 2);
        // Rolls of 8 would be good enough again, so it is the saved key that keeps the hint away.
        // With rank 5 the other hint may still come, which is why only this one's absence is
        // checked and not an empty queue.
        Reopen(8, 8);
        Assert.DoesNotContain(MsgManager.instance!.actual, m => m.str == TextLang.get(hint));
    }

    [Fact]
    public void Selling_every_specimen_pays_their_price_keeps_the_collected_count_and_a_full_wallet_keeps_them()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        M("FrostWolf").add(3, 1);
        // Noted before the sale, because selling lowers the quantity held but must leave this
        // total as it was.
        int collected = MonsterValues.collected;
        OpenMonsters(host, ui);
        var row = ui.Get("FrostWolf").GetComponent<MonsterItem>()!;
        int price = M("FrostWolf").getValue();
        Assert.True(price > 0);
        Assert.True(row.sellButton!.activeSelf);
        Assert.False(row.moneyView!.gameObject.activeSelf);
        // The row offers all three specimens together, so its label shows three times the price of
        // one.
        Assert.Equal(Money.getFormated(3 * price), row.sellMoneyView!.text!.text);

        // A visit shows the price of one and no way to sell.
        MultiplayerSocial.viewUser = new Quorvale.Online.PlayerInfo { name = "Kay" };
        // Deactivating and activating the row makes it set itself up again, now with a visited
        // player present.
        row.gameObject.SetActive(false);
        row.gameObject.SetActive(true);
        host.Step();
        Assert.False(row.sellButton.activeSelf);
        Assert.True(row.moneyView.gameObject.activeSelf);
        // The visit is ended and the row set up once more, or there would be no sell button to tap
        // below.
        MultiplayerSocial.viewUser = null;
        row.gameObject.SetActive(false);
        row.gameObject.SetActive(true);
        host.Step();

        var coins = Money.instance!;
        TrophyManager.instance!.trophyActive[0] = true;   // a full wallet would win the coin trophy
        // Room for only 10 coins, too little for the three wolves: the sale is refused as a whole,
        // with a message, and none of them is taken.
        coins.money = coins.max - 10;
        ui.Tap("FrostWolf/SellButton");
        Assert.Equal(3, M("FrostWolf").quantity);
        Assert.NotNull(ui.Find("MsgScreen"));
        // The message has to be closed before the row's button can be tapped again.
        MenuGame.CloseMessages(host, ui);

        coins.money = 1000;
        ui.Tap("FrostWolf/SellButton");
        Assert.Equal(0, M("FrostWolf").quantity);
        Assert.Equal(1000 + 3 * price, coins.money);
        Assert.Equal(collected, MonsterValues.collected);
        // The row swaps its sell button for the plain price on the next frame, once nothing is
        // left to sell.
        host.Step();
        Assert.False(row.sellButton.activeSelf);
        Assert.True(row.moneyView.gameObject.activeSelf);
    }

    /// <summary>
    /// A factor of exactly 1 counts as up; only a value below it turns the arrow down.
    /// </summary>
    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(1f, true)]
    [InlineData(1.3f, true)]
    public void A_rows_arrow_points_down_while_its_price_is_below_its_start_value(float factor, bool up)
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        OpenMonsters(host, ui);
        // Set after the menu is open, so the step that follows must refresh a row already on
        // screen.
        M("FrostWolf").oscillation = factor;
        host.Step();
        var o = ui.Get("FrostWolf").GetComponent<MonsterItem>()!.oscillationView!;
        Assert.Equal(up, o.up!.gameObject.activeSelf);
        Assert.Equal(!up, o.down!.gameObject.activeSelf);
        // The English culture is named so that the decimal point does not depend on the machine:
        // 0.8 has to read "0.8" everywhere.
        Assert.Equal(factor.ToString("N1", System.Globalization.CultureInfo.GetCultureInfo("en")), o.text!.text);
    }

    [Fact]
    public void First_catches_show_the_new_monster_one_after_another_and_a_second_catch_shows_nothing()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        // With this state and the catch hack both set, pressing a catalogue card catches one of
        // that monster, which spares the test a hunt.
        Globals.instance!.info = Globals.instance.info with { HackState = true };
        Globals.instance.hacks = new Hacks { catchHack = true };
        OpenMonsters(host, ui, 2);
        // The collection's rows carry the same names; the catalogue's cards are on page 2.
        ui.Tap("Page2/Scroll/Content/SnowOwl");
        // A second first catch while the first pop-up shows (the pop-up covers the cards) waits its turn.
        ui.Get("Page2/Scroll/Content/FrostWolf").GetComponent<Quorvale.Scenes.CatalogueCard>()!.press();
        MenuGame.Settle(host);
        var found = MonsterFoundManager.instance!;
        Assert.True(found.screen!.activeSelf);
        Assert.Equal("Snow Owl", found.monsterView!.nameText!.text);
        // Closing the first pop-up shows the waiting one within the same tap, so the screen is
        // still active with no step in between.
        ui.Tap("MonsterFoundOk");
        Assert.True(found.screen.activeSelf);
        Assert.Equal("Frost Wolf", found.monsterView.nameText.text);
        ui.Tap("MonsterFoundOk");
        Assert.False(found.screen.activeSelf);
        Assert.Equal(1, M("SnowOwl").quantity);

        // The owl is already known, so this catch only raises its quantity from 1 to 2.
        ui.Tap("Page2/Scroll/Content/SnowOwl");
        MenuGame.Settle(host);
        Assert.False(found.screen.activeSelf);
        Assert.Equal(2, M("SnowOwl").quantity);
    }

    // The login calendar ------------------------------------------------------------------------------

    [Fact]
    public void The_calendar_opens_once_on_a_new_calendar_day_pays_the_day_and_comes_back_after_a_restart()
    {
        // Both sessions use this folder, which is how the second one finds what the first one
        // saved.
        var dir = TestHosts.TempDir();
        // The clock below captures this variable and not its value, so each later assignment to
        // today moves the game's time.
        var today = new DateTime(2031, 3, 5, 10, 0, 0, DateTimeKind.Local);
        var (host, ui) = MenuGame.Start(dir);
        var daily = DailyRewardManager.instance!;
        // A new player's first day (nothing saved yet) opens nothing.
        Globals.now = () => today;
        // Without its date key the reload leaves the calendar as it is for a player with nothing
        // saved.
        SecurePrefs.instance!.deleteKey(DailyRewardManager.DateKey, false);
        daily.load();
        MenuGame.Settle(host);
        Assert.False(daily.screen!.activeSelf);

        today = today.AddDays(1);
        host.Step();
        Assert.True(daily.screen.activeSelf);
        Assert.Equal(GameContent.Daily.Value.Rewards.Count, Engine.Object.FindObjectsOfType<DailyRewardItem>().Length);
        int coins = Money.instance!.money;
        ui.Tap("DailyTake");
        Assert.False(daily.screen.activeSelf);
        // Claiming only queues the reward; the coins arrive when it is taken from the reward
        // pop-up.
        ui.Tap("TakeReward");
        Assert.Equal(coins + 500, Money.instance.money);
        // The day is an index from 0 of the next one to claim, so 1 means that the first has been
        // taken. The same date then opens nothing more.
        Assert.Equal(1, daily.day);
        MenuGame.Settle(host);
        Assert.False(daily.screen.activeSelf);

        // The same day of a later month is a new day too.
        today = today.AddMonths(1);
        host.Step();
        Assert.True(daily.screen.activeSelf);
        // The first session ends with the second day open but unclaimed, so the index must still
        // be 1 after the restart. This host is disposed by hand, because the variable is about to
        // hold another one.
        host.Quit();
        host.Dispose();

        today = today.AddYears(1);
        (host, ui) = MenuGame.Start(dir);
        // Declared only now, so that it disposes the second host.
        using var _ = host;
        Globals.now = () => today;
        MenuGame.Settle(host);
        // The earlier reference belongs to the host already disposed, so the instance is fetched
        // again.
        daily = DailyRewardManager.instance!;
        Assert.True(daily.screen!.activeSelf);
        Assert.Equal(1, daily.day);
        // Sorted by their place in the layout, since the search promises no order. The claimed
        // first day is grey and the second, still to be claimed, is not.
        var cells = Engine.Object.FindObjectsOfType<DailyRewardItem>().OrderBy(c => c.transform.GetSiblingIndex()).ToList();
        Assert.True(cells[0].blackWhite!.applied);
        Assert.False(cells[1].blackWhite!.applied);
    }

    [Fact]
    public void The_calendar_waits_during_a_visit_and_for_the_tutorial()
    {
        var today = new DateTime(2031, 3, 5, 10, 0, 0, DateTimeKind.Local);
        var (host, _) = MenuGame.Start();
        using var _h = host;
        var daily = DailyRewardManager.instance!;
        // The last date is one day behind the clock, so a reward is due from the start and only
        // the visit, then the tutorial, can hold it back.
        daily.date = today;
        Globals.now = () => today.AddDays(1);
        MultiplayerSocial.viewUser = new Quorvale.Online.PlayerInfo { name = "Kay" };
        MenuGame.Settle(host);
        Assert.False(daily.screen!.activeSelf);
        // The visit ends and the tutorial is reopened with no step in between; a frame with
        // neither in the way would open the calendar.
        MultiplayerSocial.viewUser = null;
        Quorvale.Core.Tutorial.TutorialManager.instance!.finished = false;
        MenuGame.Settle(host);
        Assert.False(daily.screen.activeSelf);
        Quorvale.Core.Tutorial.TutorialManager.instance.finished = true;
        host.Step();
        Assert.True(daily.screen.activeSelf);
    }

    /// <summary>A calendar of <paramref name="days"/> days: each claim moves on; the last empties the cycle, which is read afresh.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Claiming_the_last_day_starts_the_cycle_over_with_the_list_read_again(int days)
    {
        var (host, _) = MenuGame.Start();
        using var _h = host;
        var d = DailyRewardManager.instance!;
        // For 3 days this gives "coins=10;coins=20;coins=30", one entry a day.
        d.rewards = string.Join(";", Enumerable.Range(1, days).Select(i => "coins=" + Inv.Str(i * 10)));
        // An empty list is what makes show read the rewards string, so the days loaded at the
        // start must go first.
        d.days.Clear();
        d.day = 0;
        for (int i = 0; i < days; i++)
        {
            d.show();
            Assert.Equal(days, d.days.Count);
            Assert.Equal(i, d.day);
            // Each claim moves the index on by one; the last one empties the list and sets the
            // index back to 0.
            d.take();
        }
        Assert.Empty(d.days);
        Assert.Equal(0, d.day);
        // Changed while the list is empty, so the next show has to pick up the new single day.
        d.rewards = "coins=7";
        d.show();
        Assert.Equal("Coins=7", d.days.Single().reward.ToString());
        // The claimed rewards are still queued, one a day, because nobody has taken them from the
        // pop-up; showing the new cycle adds none.
        Assert.Equal(days, RewardScreen.instance!.waiting);
    }

    [Fact]
    public void A_day_whose_reward_cannot_be_queued_stays_to_be_claimed_and_says_why()
    {
        var (host, _) = MenuGame.Start();
        using var _h = host;
        var d = DailyRewardManager.instance!;
        d.rewards = "coins=10;coins=20";
        d.days.Clear();
        d.day = 0;
        d.show();
        var screen = RewardScreen.instance!;
        RewardScreen.instance = null;   // no pop-up: the reward is granted at once, and the wallet breaks
        // Makes the grant itself fail inside take, which has to catch the error, log it and leave
        // the day unclaimed.
        EconomyHooks.addMoney = (_, _) => throw new InvalidOperationException("wallet broke");
        using var log = new SaveHosts.LogCapture();
        d.take();
        Assert.Equal(0, d.day);
        // The log counts days from 1, so index 0 is reported as day 1.
        Assert.True(log.Has("Daily reward of day 1 not queued: wallet broke"));
        // The field is static and outlives this method, so the real pop-up is put back.
        RewardScreen.instance = screen;
    }

    // Free credits -----------------------------------------------------------------------------------

    /// <summary>The local advert provider with an overlay that ends each video at once, watched to its end or not.</summary>
    sealed class FakeAds : IAdOverlay
    {
        /// <summary>
        /// Passed to the callback as the result of each video; false plays the part of a player who
        /// closes it early.
        /// </summary>
        public bool watched = true;
        public int shown;
        /// <summary>
        /// Counts every video started, watched or not, and calls back before Play returns, so no
        /// frames pass while a video runs.
        /// </summary>
        public void Play(AdType kind, Action<bool> closed) { shown++; closed(watched); }
    }

    static (EngineHost, UiDriver, FakeAds) WithAdverts()
    {
        // The configuration is set before the boot so that the service created there is the local
        // one, which the cast below relies on. Its worker is replaced by one that runs the work on
        // the spot, which keeps the tests free of threads.
        var (host, ui) = MenuGame.Start(beforeBoot: () => ShopServices.Config = new ShopConfig { LocalAdverts = true });
        var ads = new FakeAds();
        LocalAdService.overlay = ads;
        ((LocalAdService)AdsManager.service).worker = work => work();
        return (host, ui, ads);
    }

    sealed class Recorder : IAnalyticsSink
    {
        public readonly List<string> events = new();
        /// <summary>
        /// Writes an event as its name, a colon and the values joined by commas, for example
        /// "Ads:Rewarded_Video,1"; parameter names are left out.
        /// </summary>
        public void Log(string name, IReadOnlyList<AnalyticsParam> ps) => events.Add(name + ":" + string.Join(",", ps.Select(p => p.Text ?? Inv.Str(p.Number))));
    }

    /// <summary>
    /// Only active values are served: a fetch brings nothing, and a key that was not given reads as
    /// null.
    /// </summary>
    sealed class Remote(Dictionary<string, string> values) : IRemoteConfigSource
    {
        public Task<FetchResult?> FetchAsync(string deviceId) => Task.FromResult<FetchResult?>(null);
        public Task ActivateAsync() => Task.CompletedTask;
        public string? GetActive(string key) => values.GetValueOrDefault(key);
        public bool IsTestDevice => false;
    }

    static void Watch(EngineHost host, UiDriver ui)
    {
        // The button may take some frames to appear, so up to 300 are allowed before the tap.
        host.RunUntil(() => ui.Find("WatchButton") != null, 300);
        ui.Tap("WatchButton");
        MenuGame.Settle(host);
    }

    [Fact]
    public void The_third_video_pays_the_offer_once_and_a_video_not_watched_counts_nothing()
    {
        var (host, ui, ads) = WithAdverts();
        using var _ = host;
        var sink = new Recorder();
        CloudServices.analytics = sink;
        // The counter is static, so it is set to 0 for the offer to need all three videos.
        Globals.rewardViews = 0;
        MenuGame.Settle(host);
        Assert.Equal("50 " + TextLang.get("free"), ui.TextOf("FreeCoin/Label"));

        ui.Tap("FreeCoin");
        ads.watched = false;
        // This video is closed early, so neither the counter nor a message may change.
        Watch(host, ui);
        Assert.Equal(0, Globals.rewardViews);
        Assert.Null(ui.Find("MsgScreen"));

        ads.watched = true;
        // The offer is opened once more and then stays available: the next videos need no further
        // tap on FreeCoin.
        ui.Tap("FreeCoin");
        Watch(host, ui);
        Watch(host, ui);
        var marks = Engine.Object.FindObjectOfType<RewardViewManager>()!;
        // One mark is checked for each video watched, so two of the three after two videos.
        Assert.Equal(new[] { true, true, false }, marks.toggleButtons.Select(t => t.checkImg!.activeSelf));
        int credits = PremiumMoney.instance!.money;
        Watch(host, ui);
        Assert.Equal(3, Globals.rewardViews);
        ui.Tap("TakeReward");
        Assert.Equal(credits + 50, PremiumMoney.instance.money);
        // The event is logged once for the completed offer, not once for each video.
        Assert.Single(sink.events, e => e == "Ads:Rewarded_Video,1");
        // Three videos watched and the one closed early make four.
        Assert.Equal(4, ads.shown);
    }

    [Fact]
    public void The_special_amount_is_paid_once_then_the_normal_one()
    {
        var (host, ui, _) = WithAdverts();
        using var _h = host;
        CloudServices.remoteConfig = new Remote(new() { ["rewarded_video_special"] = "200" });
        var f = FreeCoinManager.f!;
        // The source was installed after the boot, so the offer has to be refreshed before it
        // knows the special amount.
        f.refresh(true);
        Assert.True(f.isSpecial);
        // Two views already counted make the next video the third, the one that pays.
        Globals.rewardViews = 2;
        int credits = PremiumMoney.instance!.money;
        f.watchVideo();
        MenuGame.Settle(host);
        ui.Tap("TakeReward");
        Assert.Equal(credits + 200, PremiumMoney.instance.money);
        // The saved key marks the special amount as used, and the offer falls back to the normal
        // 50.
        Assert.Equal(1, SecurePrefs.instance!.getInt(FreeCoinManager.SpecialKey, 0, false));
        Assert.Equal((false, 50), (f.isSpecial, f.coins));
    }

    [Fact]
    public void Offline_no_video_is_offered_and_the_button_says_so()
    {
        // Started without local adverts, so there is no video to offer. The window still opens,
        // but its watch button cannot be pressed.
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        MenuGame.Settle(host);
        Assert.Equal(TextLang.get("free_no_video"), ui.TextOf("FreeCoin/Label"));
        ui.Tap("FreeCoin");
        host.RunUntil(() => ui.Find("WatchButton") != null, 300);
        Assert.False(ui.IsInteractable("WatchButton"));
    }

    // Trophies ----------------------------------------------------------------------------------------

    [Fact]
    public void Two_goals_met_at_once_show_two_trophies_in_turn_and_their_decorations_follow()
    {
        var dir = TestHosts.TempDir();
        var (host, ui) = MenuGame.Start(dir);
        var t = TrophyManager.instance!;
        // Noted to show at the end that winning trophies changes neither the stars nor the rank.
        int xp = Stars.instance!.stars, rank = Stars.instance.rank;
        // Meets the coin goal, while the loop below meets the catalogue goal by making each
        // monster known.
        Money.instance!.money = 1_000_001;
        foreach (var m in MonsterAttrs.All) m.know = true;
        // A dozen frames leave time for the goals to be tested; both trophies are then won, but
        // only the first is on screen.
        for (int i = 0; i < 12; i++) host.Step();
        Assert.True(t.trophyScreen!.activeSelf);
        Assert.Equal(TextLang.get("trophy_coins"), t.text!.text);
        Assert.True(TrophyManager.isActive(0) && TrophyManager.isActive(1));
        // While a trophy shows, no decoration is given and no goal is tested.
        Assert.False(ItemsAttrs.owns("TrophyMoneyBag"));
        ui.Tap("TrophyOk");
        Assert.True(t.trophyScreen.activeSelf);
        Assert.Equal(TextLang.get("trophy_catalogue"), t.text.text);
        ui.Tap("TrophyOk");
        Assert.False(t.trophyScreen.activeSelf);
        // The decorations come in the frames after the last pop-up closes. A count of 1 after
        // twelve of them shows that each is given only once.
        for (int i = 0; i < 12; i++) host.Step();
        Assert.Equal(1, ItemsAttrs.get("TrophyMoneyBag")!.globalCount);
        Assert.Equal(1, ItemsAttrs.get("TrophyCompass")!.globalCount);
        Assert.Equal((xp, rank), (Stars.instance.stars, Stars.instance.rank));
        Assert.True(Quorvale.Online.SocialController.instance!.achievements[0] && Quorvale.Online.SocialController.instance.achievements[1]);
        host.Quit();
        host.Dispose();

        // A restart on the same folder must bring back the two trophies won, and no third one.
        using var again = MenuGame.Start(dir).host;
        Assert.True(TrophyManager.isActive(0) && TrophyManager.isActive(1));
        Assert.False(TrophyManager.isActive(2));
        Assert.Equal(1, SecurePrefs.instance!.getInt("tp0", 0, false));
    }

    [Fact]
    public void The_last_trophy_follows_the_four_others_and_one_completed_on_the_platform_needs_no_pop_up()
    {
        var (host, _) = MenuGame.Start();
        using var _h = host;
        var t = TrophyManager.instance!;
        var services = Quorvale.Online.SocialController.instance!;
        // The platform reports the achievement at index 2 as completed, which wins that trophy and
        // its medal without a pop-up.
        services.ProcessLoadedAchievements([new Quorvale.Platform.PlatformAchievement(services.achievementsAndroid[2], true)]);
        for (int i = 0; i < 12; i++) host.Step();
        Assert.True(TrophyManager.isActive(2));
        Assert.False(t.trophyScreen!.activeSelf);
        Assert.True(ItemsAttrs.owns("TrophyMedal"));
        Assert.False(t.allTrophys());
        // Set directly, so these four show no pop-ups of their own and the one checked below can
        // only come from the last trophy.
        for (int i = 0; i < 4; i++) t.trophyActive[i] = true;
        for (int i = 0; i < 12; i++) host.Step();
        Assert.True(TrophyManager.isActive(4));
        Assert.True(t.trophyScreen.activeSelf);
    }

    [Fact]
    public void A_decoration_is_drawn_only_while_its_trophy_is_won_and_the_group_takes_its_place_layer_and_orders()
    {
        var (host, _) = MenuGame.Start();
        using var _h = host;
        var group = new GameObject("Trophys").AddComponent<Trophys>();
        var pieces = Enumerable.Range(0, 3).Select(i =>
        {
            var go = new GameObject("Trophy" + Inv.Str(i));
            go.transform.SetParent(group.transform, false);
            go.AddComponent<SpriteRenderer>();
            var tr = go.AddComponent<Trophy>();
            // The three pieces stand for trophies 2, 3 and 4, so winning trophy 3 lights only the
            // middle one.
            tr.i = i + 2;
            return go.GetComponent<SpriteRenderer>()!;
        }).ToArray();
        host.Step();
        Assert.All(pieces, p => Assert.False(p.enabled));
        TrophyManager.instance!.trophyActive[3] = true;
        host.Step();
        Assert.Equal(new[] { false, true, false }, pieces.Select(p => p.enabled));
        // The marker is added after the group already exists; the group must find it on the next
        // step and move to its position.
        var place = new GameObject("Place");
        place.transform.position = new Vector3(2, 3, 0);
        var marker = place.AddComponent<TrophysPlace>();
        marker.layerName = "Objects";
        // The pieces are ordered from this offset by their place in the group and not by trophy
        // index: the first piece, for trophy 2, gets 40 and the next two 41 and 42.
        marker.layerOffset = 40;
        host.Step();
        Assert.Equal(new Vector3(2, 3, 0), group.transform.position);
        Assert.Equal(new[] { 40, 41, 42 }, pieces.Select(p => p.sortingOrder));
        Assert.All(pieces, p => Assert.Equal("Objects", p.sortingLayerName));
    }
}
