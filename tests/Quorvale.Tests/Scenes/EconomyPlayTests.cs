/*
 * Starts the menu game, taps through it with the UI driver, and compares what the labels show with
 * the wallets, items and rank held in static instances. The restart test starts the game twice
 * over one directory and disposes the first host before the second start, so the second run has to
 * find its progress in what was saved there. The other tests each start one game and look at a
 * single path: the bag, the analytics check, or the way from a wallet to its shop page.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Scenes;

/// <summary>The economy in the game scene as a player meets it: the top bar, the gate, the bag, and a restart.</summary>
public class EconomyPlayTests
{
    /// <summary>
    /// The label carries thousands separators, so a text such as "2,000" loses its comma before it
    /// is parsed as 2000.
    /// </summary>
    static int Shown(Engine.Testing.UiDriver ui, string wallet) => int.Parse(ui.TextOf("TopBar/" + wallet + "Wallet/Balance").Replace(",", ""), Inv.Culture);

    [Fact]
    public void Coins_earned_and_spent_through_the_gate_the_level_and_the_items_are_all_back_after_a_restart()
    {
        var dir = TestHosts.TempDir();
        int level, coins;
        var (host, ui) = MenuGame.Start(dir);
        using (host)
        {
            // Skipping the tutorial handed over the ship, the first weapon and a workbench, worth no XP: a skip lifts nobody many levels.
            Assert.True(ItemsAttrs.owns("Spaceship") && ItemsAttrs.owns("LaserPistol") && ItemsAttrs.get("MesaCraft")!.globalCount == 1);
            level = Stars.instance!.rank;
            Assert.Equal((1, 0), (level, Stars.instance.stars));
            Assert.Equal(Inv.Str(level), ui.TextOf("TopBar/PlayerPanel/Level/Label"));
            Assert.Equal(Inv.Str(Stars.instance.stars) + "/" + Inv.Str(Stars.instance.getRank().maxStars), ui.TextOf("TopBar/PlayerPanel/XpBar/Label"));
            Assert.Equal(TextLang.get("player"), ui.TextOf("TopBar/PlayerPanel/Name"));
            Assert.Same(ItemsAttrs.get("Man")!.getSprite(), ui.Get("TopBar/PlayerPanel/Portrait/Skin").GetComponent<Engine.UI.Image>()!.sprite);
            Assert.Equal((2000, 2, 0), (Shown(ui, "Coins"), Shown(ui, "Credits"), Shown(ui, "PvpCoins")));

            // Selling pays coins in: the 2000 at the start become 7000, and the couch's value is
            // taken from that.
            Assert.True(MoneyView.sell(MoneyType.Coins, 5000, null));
            var couch = ItemsAttrs.get("Couch")!;
            Assert.True(MoneyView.buy(couch.moneyType, couch.getValue(), couch.getOff(), null, couch.name));
            // Buying takes only the payment; the couch is added by this call, and the count of 1
            // after the restart would catch it being handed over twice.
            couch.add(1, true, true);
            MenuGame.CloseMessages(host, ui);
            coins = Money.instance!.money;
            Assert.Equal(7000 - couch.getValue(), coins);
            // The wallet is compared at once, but the label only after 200 frames, which leaves a
            // balance still counting towards its value time to arrive.
            ui.Step(200);
            Assert.Equal(coins, Shown(ui, "Coins"));
            // Read again because the steps above may have raised the rank, and the restart has to
            // bring back this one.
            level = Stars.instance.rank;
        }
        var (again, ui2) = MenuGame.Start(dir);
        using (again)
        {
            Assert.Equal((coins, level), (Money.instance!.money, Stars.instance!.rank));
            Assert.Equal(1, ItemsAttrs.get("Couch")!.globalCount);
            Assert.True(ItemsAttrs.owns("LaserPistol"));
            // Nothing is stepped here after the start, so the bar must already show the saved
            // balance.
            Assert.Equal(coins, Shown(ui2, "Coins"));
        }
    }

    [Fact]
    public void The_bag_lists_what_the_captain_carries_and_uses_a_charm_only_when_it_can_work()
    {
        var (host, ui) = MenuGame.Start();
        using var _h = host;
        ui.Tap("BagButton");
        ui.Step(2);
        Assert.NotNull(ui.Find("BagScreen"));
        // The list can hold hidden rows too, so only the active ones count as shown.
        var shown = Quorvale.Scenes.BagScreen.instance!.rows.Where(r => r.gameObject.activeSelf).Select(r => r.name).ToList();
        Assert.Contains("HealthPotion", shown);
        Assert.Contains("MesaCraft", shown);
        Assert.DoesNotContain("Man", shown);
        Assert.DoesNotContain("Couch", shown);
        Assert.Equal("3", ui.TextOf("BagScreen/Box/Items/Viewport/Content/HealthPotion/Count/Label"));

        // It is morning: the sun charm has nothing to do, the moon charm brings the night.
        ui.Tap("BagScreen/Box/Items/Viewport/Content/SunCharm");
        Assert.Equal(ItemsAttrs.get("SunCharm")!.getShowName(), ui.TextOf("BagScreen/Box/Detail/Label"));
        ui.Tap("UseButton");
        ui.Step(5);
        Assert.Equal(TextLang.get("bag_not_now"), ui.TextOf("MsgScreen/Box"));
        MenuGame.CloseMessages(host, ui);
        ui.Tap("BagScreen/Box/Items/Viewport/Content/MoonCharm");
        ui.Tap("UseButton");
        ui.Step(5);
        Assert.True(TimeSystem.isNight());
        // The charm was used up, so its row can no longer be found by its path.
        Assert.Null(ui.Find("BagScreen/Box/Items/Viewport/Content/MoonCharm"));
        ui.Tap("BagClose");
        Assert.Null(ui.Find("BagScreen"));
    }

    [Fact]
    public void Analytics_trusts_any_credit_balance_the_wallet_allows_but_not_a_record_past_its_cap()
    {
        var (host, _) = MenuGame.Start();
        using var _h = host;
        PremiumMoney.instance!.money = PremiumMoney.instance.max;
        host.Step();
        Assert.True(Online.Analytics.valid());
        // A balance exactly at the cap was valid above. Now only the record goes one past it while
        // the balance stays as it was, so the failure comes from the record alone.
        PremiumMoney.instance.reached = PremiumMoney.instance.max + 1;
        Assert.False(Online.Analytics.valid());
    }

    [Fact]
    public void A_tap_on_the_coins_opens_the_shop_where_coins_are_sold()
    {
        var (host, ui) = MenuGame.Start();
        using var _h = host;
        ui.Tap("CoinsWallet");
        MenuGame.Settle(host);
        Assert.Equal(MenuManager.ShopScreenName, Transition.actual()!.name);
        // The page is compared by its position, so reordering the shop's menus breaks this line
        // even when the right page opens.
        Assert.Same(MenuManager.instance!.shopSwap!.menus[8], MenuManager.instance.shopSwap.actual);
    }
}
