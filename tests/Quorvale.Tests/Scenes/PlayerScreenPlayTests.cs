/*
 * Plays the player screen through taps and compares three things after each: the values in the
 * game's singletons, the labels on screen and the credits left. Most tests start from Opened,
 * which boots the game and taps the captain's card; the last one goes through the shop instead.
 * Tests set points, stars and wallets directly on the singletons to reach a case, then let a tap
 * do the work under test. Each test disposes the host it was given.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Tests.Core;
using Xunit;

namespace Quorvale.Tests.Scenes;

/// <summary>The player screen in the game scene as a player taps it: stats, the level pop-up, the element, the paid resets and trades.</summary>
public class PlayerScreenPlayTests
{
    /// <summary>
    /// Read from the singleton at each use, not kept in a field, so it belongs to the game the
    /// current test has booted.
    /// </summary>
    static Player P => Player.instance!;
    static PremiumMoney Credits => PremiumMoney.instance!;

    /// <summary>The player screen, opened from the captain's card on the top bar.</summary>
    static (EngineHost, UiDriver) Opened()
    {
        // The caller takes over the host and must dispose it. The check before the return makes a
        // screen that failed to open show up here, not as a missing button later.
        var (host, ui) = MenuGame.Start();
        ui.Tap("TopBar/PlayerPanel");
        ui.Step(2);
        Assert.NotNull(ui.Find("PlayerScreen/Box"));
        return (host, ui);
    }

    static void Says(EngineHost host, UiDriver ui, string key) => ShopPlayTests.Says(host, ui, key);

    static string Stat(UiDriver ui, string status) => ui.TextOf("PlayerScreen/Box/Stats/" + status + "/Value");

    [Fact]
    public void A_point_spent_raises_the_stat_its_label_and_the_battle_numbers_and_none_goes_past_the_points_or_the_cap()
    {
        var (host, ui) = Opened();
        using var _ = host;
        // Only a change in this text is checked, so it has to be read before the first tap.
        var damage = ui.Get("InBattle").GetComponent<StatusInfoView>()!.damageText!;
        string before = damage.text;
        Assert.Equal((TextLang.get("status_strength") + ": 0", "1"), (Stat(ui, "Strength"), ui.TextOf("StatusPoints")));
        ui.Tap("AddStrength");
        Assert.Equal((1, 0), (P.getStatusValue(PlayerStatus.Strength), P.statusPoints));
        Assert.Equal((TextLang.get("status_strength") + ": 1", "0"), (Stat(ui, "Strength"), ui.TextOf("StatusPoints")));
        Assert.NotEqual(before, damage.text);
        // The single starting point is spent, so this second tap must change nothing.
        ui.Tap("AddStrength");
        Assert.Equal(1, P.getStatusValue(PlayerStatus.Strength));

        // At the cap, points to spend do not help.
        P.statusValue[(int)PlayerStatus.Lucky] = 60;
        // With three points in hand, only the cap of 60 can be what refuses the tap.
        P.statusPoints = 3;
        ui.Tap("AddLucky");
        Assert.Equal((60, 3), (P.getStatusValue(PlayerStatus.Lucky), P.statusPoints));

        // The label is written when the value changes or the row comes up again, not every frame.
        var label = ui.Get("PlayerScreen/Box/Stats/Speed/Value").GetComponent<Engine.UI.Text>()!;
        // A marker the game would never write: if it survives three frames, the label isn't
        // rewritten each frame.
        label.text = "stale";
        ui.Step(3);
        Assert.Equal("stale", label.text);
        ui.Get("PlayerScreen/Box/Stats/Speed").SetActive(false);
        // The row is hidden by now, so it is reached through its parent's transform rather than
        // through the driver.
        ui.Get("PlayerScreen/Box/Stats").transform.Find("Speed")!.gameObject.SetActive(true);
        ui.Step();
        Assert.Equal(TextLang.get("status_speed") + ": 0", label.text);

        ui.Tap("PlayerScreen/Box/Stats/Inteligence/Info");
        Says(host, ui, "status_inteligence_desc");
    }

    /// <summary>
    /// A rank of -1 stands for the top rank, where the stars given are ignored and the rank's full
    /// count is used.
    /// </summary>
    [Theory]
    [InlineData(3, 40, false)]
    [InlineData(-1, 0, true)]
    public void The_level_pop_up_shows_the_level_s_XP_and_how_far_the_next_level_is(int rank, int stars, bool top)
    {
        var (host, ui) = Opened();
        using var _ = host;
        var s = Stars.instance!;
        s.rank = rank < 0 ? s.top : rank;
        s.stars = rank < 0 ? s.ranks[s.top].maxStars : stars;
        ui.Step(2);
        ui.Tap("LevelBar");
        Assert.NotNull(ui.Find("LevelScreen/Box"));
        var cv = ClassViewManager.instance!;
        Assert.Equal(top, cv.maxRankView!.activeSelf);
        Assert.Equal(!top, cv.xpView!.activeSelf);
        // At the top there is no next level, so the bar and its four numbers are checked only
        // below it.
        if (top) return;
        int max = s.getRank().maxStars;
        // Were the level 100 XP long, 40 stars would read 0, 100, 40 and 60, and the bar would
        // fill two fifths of its parent's width.
        Assert.Equal(("0", Inv.Str(max), Inv.Str(stars), Inv.Str(max - stars)), (cv.minText!.text, cv.maxText!.text, cv.fillText!.text, cv.emptyText!.text));
        float width = ((RectTransform)cv.fillBar!.transform.parent!).rect.width;
        Assert.Equal((float)stars / max * width, cv.fillBar.preferredWidth, 2);
        ui.Tap("LevelClose");
        Assert.Null(ui.Find("LevelScreen"));
    }

    [Fact]
    public void The_element_is_chosen_once_and_a_paid_reset_asks_for_it_again()
    {
        var (host, ui) = Opened();
        using var _ = host;
        Assert.Equal(TextLang.get("element_none"), ui.TextOf("elementValue"));
        ui.Tap("ChooseElement");
        ui.Tap("Element Water");
        Assert.Null(ui.Find("ElementScreen"));
        Assert.Equal(Element.Water, P.affinity);
        Assert.Equal(TextLang.get("element_water"), ui.TextOf("elementValue"));
        Assert.Null(ui.Find("ChooseElement"));

        // Short of credits, only the gate speaks.
        ui.Tap("ResetElement/Buy");
        Says(host, ui, MoneyView.NoCredits);
        Assert.Equal(Element.Water, P.affinity);
        Credits.add(100);
        ui.Tap("ResetElement/Buy");
        ui.Step(2);
        // A new game holds 2 credits, so 2 + 100 - 30 leaves 72: the reset costs 30 and reopens
        // the chooser by itself.
        Assert.Equal((Element.None, 72), (P.affinity, Credits.money));
        Assert.NotNull(ui.Find("ElementScreen"));
        ui.Tap("Element Fire");
        Assert.Equal(Element.Fire, P.affinity);
        Assert.Null(ui.Find("ElementScreen"));
    }

    [Fact]
    public void The_coin_trade_goes_through_only_when_both_wallets_allow_and_shows_no_box()
    {
        var (host, ui) = Opened();
        using var _ = host;
        var coins = Money.instance!;
        // A trade takes 15 credits and gives 10,000 coins. The first case is short of credits; in
        // the second the coins would come to 100,005,000, more than the wallet takes, so no
        // credits are charged; the third goes through.
        var cases = new (int credits, int coins, int creditsAfter, int coinsAfter)[]
        {
            (10, 0, 10, 0),
            (20, 99_995_000, 20, 99_995_000),
            (20, 0, 5, 10_000),
        };
        foreach (var (c, m, c2, m2) in cases)
        {
            Credits.money = c;
            coins.money = m;
            ui.Tap("Trade/Trade");
            ui.Step(2);
            Assert.Equal((c2, m2), (Credits.money, coins.money));
            Assert.Null(ui.Find("MsgScreen"));
        }
    }

    [Fact]
    public void A_reset_refuses_when_there_is_nothing_to_give_back_and_charges_only_what_it_gives()
    {
        var (host, ui) = Opened();
        using var _ = host;
        // Two credits wouldn't pay for a reset either, yet the answer is that there is nothing to
        // reset: that check comes before the price.
        ui.Tap("ResetStatus/Buy");
        Says(host, ui, "already_reset_status");
        Assert.Equal(2, Credits.money);

        P.statusValue[(int)PlayerStatus.Strength] = 3;
        P.statusValue[(int)PlayerStatus.Speed] = 2;
        int points = P.statusPoints;
        ui.Tap("ResetStatus/Buy");
        Says(host, ui, MoneyView.NoCredits);
        Assert.Equal(3, P.getStatusValue(PlayerStatus.Strength));
        Credits.add(100);
        ui.Tap("ResetStatus/Buy");
        Says(host, ui, "reset_status_buy");
        // The 3 and 2 spent points come back as 5, and 2 + 100 - 50 leaves 52 credits.
        Assert.Equal((points + 5, 0, 0, 52), (P.statusPoints, P.getStatusValue(PlayerStatus.Strength), P.getStatusValue(PlayerStatus.Speed), Credits.money));

        // Spells: none learned past what the book always keeps (thunder's first level), then one to give back.
        var book = Quorvale.Battle.Spells.instance!;
        // Level -1 is a spell not learned and 0 its first level, which is also the index into its
        // levels.
        foreach (var s in book.spells) s.level = s.showName == Player.Thunder ? 0 : -1;
        ui.Tap("ResetSkill/Buy");
        Says(host, ui, "already_reset_skill");
        var water = Quorvale.Battle.Spells.get("Water")!;
        water.level = 0;
        int spell = P.spellPoints;
        ui.Tap("ResetSkill/Buy");
        Says(host, ui, "reset_skill_buy");
        // Water returns the points of its one learned level, and the second 50 credits take 52
        // down to 2.
        Assert.Equal((-1, spell + water.levels[0].points, 2), (water.level, P.spellPoints, Credits.money));

        // Spell points for credits.
        Credits.add(10);
        // Read again because the reset has just changed it. The 10 credits added are the price of
        // one point, so 2 remain.
        spell = P.spellPoints;
        ui.Tap("SpellPoints/Buy");
        ui.Step(2);
        Assert.Equal((spell + 1, 2), (P.spellPoints, Credits.money));
        Assert.Equal(Inv.Str(P.spellPoints), ui.TextOf("SpellPoints/Count"));
    }

    [Fact]
    public void The_element_reset_on_the_shop_s_points_page_says_when_there_is_no_element_yet()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        ui.Tap("ShopButton");
        MenuGame.Settle(host);
        ui.Tap("ShopTab" + Inv.Str(Quorvale.Scenes.MenusScene.PointsPage));
        MenuGame.Settle(host);
        // The row is revealed before the tap, and the path starts at Content to name the shop's
        // own copy of the reset.
        ShopPlayTests.Reveal(ui, "ResetElement");
        ui.Tap("Content/ResetElement/Buy");
        Says(host, ui, "already_reset");
    }
}
