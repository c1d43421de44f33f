/*
 * Covers the three wallets and the price gate in front of them: converting, discounting, showing,
 * charging and selling, then caps, saving, labels and sort order. Start opens a host with no shop
 * items, where the wallets begin at 2000 coins, 2 credits and 0 PvP coins, the figures many
 * expected results build on. Prices in PvP coins are charged and paid in credits, so the PvP
 * wallet should stay still in those tests. Restart tests dispose one host before opening the next
 * on the same folder.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Tests.Support;
using Xunit;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Tests.Data;

public class WalletTests
{
    static (EngineHost host, EconomyParts p) Start(string? dir = null)
    {
        var (host, p, _) = EconomyHosts.Start(Array.Empty<ItemInfo>(), dir);
        return (host, p);
    }

    /// <summary>A price tag whose icons, price and badge are bare objects.</summary>
    static MoneyView Tag()
    {
        // The bare objects are enough because the tests read only text, names and active flags
        // from them.
        var v = WidgetHosts.Add<MoneyView>("Tag");
        v.normalImage = WidgetHosts.Add<Image>("Coins", v.transform);
        v.specialImage = WidgetHosts.Add<Image>("Credits", v.transform);
        v.pvpImage = WidgetHosts.Add<Image>("Pvp", v.transform);
        v.text = WidgetHosts.Add<Text>("Price", v.transform);
        v.offView = WidgetHosts.Rect("Badge", v.transform).gameObject;
        v.offText = WidgetHosts.Add<Text>("Off", v.offView.transform);
        return v;
    }

    /// <summary>
    /// Must run before the purchase, since the test learns that the success sound was played by
    /// asking this source.
    /// </summary>
    static AudioSource BuySound()
    {
        var s = new GameObject("Sounds").AddComponent<Sounds>();
        s.BuySellSucess = s.gameObject.AddComponent<AudioSource>();
        s.BuySellSucess.clip = Engine.Resources.Load<AudioClip>("sounds/buy");
        return s.BuySellSucess;
    }

    /// <summary>
    /// Half off 25 is 12.5 and charges 12, and 99% off 10 would be 0.1 but is raised to 1. Four PvP
    /// coins make one credit: 7 / 4 drops to 1, and 3 / 4 would be 0 but is also raised to 1. Four
    /// coins at 10% off stay at 4 and show no badge. A price of type None is free whatever its
    /// value.
    /// </summary>
    [Theory]
    [InlineData(MoneyType.Coins, 25, 0.5f, "12", "50% Off", "Coins", 12, 0)]
    [InlineData(MoneyType.Coins, 10, 0.99f, "1", "99% Off", "Coins", 1, 0)]
    [InlineData(MoneyType.Coins, 4, 0.1f, "4", null, "Coins", 4, 0)]
    [InlineData(MoneyType.Coins, 12345, 0f, "12,345", null, "Coins", 12345, 0)]
    [InlineData(MoneyType.PVPCoins, 7, 0f, "1", null, "Credits", 0, 1)]
    [InlineData(MoneyType.PVPCoins, 3, 0f, "1", null, "Credits", 0, 1)]
    [InlineData(MoneyType.Credit, 3, 0f, "3", null, "Credits", 0, 3)]
    [InlineData(MoneyType.None, 50, 0f, "FREE", null, "", 0, 0)]
    public void The_gate_converts_discounts_shows_and_charges_the_right_wallet(MoneyType type, int value, float off, string shown, string? badge,
        string icon, int coins, int credits)
    {
        var (host, p) = Start();
        using var _h = host;
        // Both balances cover the dearest row, 12,345 coins and 3 credits, so no row is refused
        // for lack of money.
        p.coins.money = 20000;
        p.credits.money = 10;
        var tag = Tag();
        tag.Build(type, value, off);
        Assert.Equal(shown, tag.text!.text);
        Assert.Equal(badge != null, tag.offView!.activeSelf);
        if (badge != null) Assert.Equal(badge, tag.offText!.text);
        // Joining the names of the active icons proves that one icon shows and the others are off.
        // A free price gives an empty string.
        Assert.Equal(icon, string.Join("", new Image[] { tag.normalImage!, tag.specialImage!, tag.pvpImage! }.Where(i => i.gameObject.activeSelf).Select(i => i.name)));

        var sound = BuySound();
        Assert.True(MoneyView.canBuy(type, value, off));
        Assert.True(tag.buy(type, value, off, "Thing"));
        Assert.True(sound.isPlaying);
        // The amount taken must match the price shown, and the PvP wallet stays at 0 even for a
        // PvP price.
        Assert.Equal((20000 - coins, 10 - credits, 0), (p.coins.money, p.credits.money, p.pvp.money));
    }

    /// <summary>
    /// Each price is just out of reach of the starting 2000 coins and 2 credits: 2001 coins, 3
    /// credits, and 12 PvP coins, which come to 12 / 4 = 3 credits.
    /// </summary>
    [Theory]
    [InlineData(MoneyType.Coins, 2001, "no_money")]
    [InlineData(MoneyType.Credit, 3, "no_coins")]
    [InlineData(MoneyType.PVPCoins, 12, "no_coins")]
    public void A_price_too_high_is_refused_with_its_message_and_nothing_changes(MoneyType type, int value, string key)
    {
        var (host, p) = Start();
        using var _h = host;
        using var log = new SaveHosts.LogCapture();
        Assert.False(MoneyView.canBuy(type, value, 0));
        Assert.False(MoneyView.buy(type, value, 0, null, "Thing"));
        // This scene has no message box, so the text that would have been shown is looked for in
        // the log.
        Assert.True(log.Has("No message box for: " + TextLang.get(key)), string.Join("\n", log.Lines));
        Assert.Equal((2000, 2, 0), (p.coins.money, p.credits.money, p.pvp.money));
    }

    [Fact]
    public void A_sale_pays_without_discount_or_minimum_a_PVP_price_in_credits_and_never_past_the_cap()
    {
        var (host, p) = Start();
        using var _h = host;
        using var log = new SaveHosts.LogCapture();
        // At four PvP coins to the credit, 40 pay 10 credits, which takes the wallet from 2 to 12.
        Assert.True(MoneyView.sell(MoneyType.PVPCoins, 40, null));
        Assert.True(MoneyView.sell(MoneyType.Coins, 250, null));
        Assert.Equal((2250, 12), (p.coins.money, p.credits.money));
        // The credits are on disk at once, not with the next save pass.
        Assert.False(PlayerSettings.Store.Dirty);
        Assert.Equal(12, SecurePrefs.instance!.getInt(PremiumMoney.Key, 0, true));

        // A sale that would pass the cap is refused whole: 99,990 + 10 is 100,000, one over.
        // Selling for 9 lands exactly on 99,999 and goes through.
        p.credits.money = 99_990;
        Assert.False(MoneyView.sell(MoneyType.Credit, 10, null));
        Assert.True(log.Has("No message box for: " + TextLang.get("wallet_full")));
        Assert.Equal(99_990, p.credits.money);
        Assert.True(MoneyView.sell(MoneyType.Credit, 9, null));
        Assert.Equal(99_999, p.credits.money);
    }

    [Fact]
    public void Gains_stop_at_the_cap_and_the_credit_cap_holds_the_largest_pack()
    {
        var (host, p) = Start();
        using var _h = host;
        // Unlike a sale, a gain that would overshoot is cut down: 99,700 + 500 ends at 99,999.
        p.credits.money = 700;
        p.credits.add(500);
        Assert.Equal(1200, p.credits.money);
        Assert.True(p.credits.canAdd(15000));
        p.credits.money = 99_700;
        p.credits.add(500);
        Assert.Equal(99_999, p.credits.money);
        p.coins.money = 99_999_999;
        p.coins.add(1, null, false);
        // Taking 5 leaves 99,999,994, so the following gain of 10 has room for only 5. The gain of
        // 1 before it had none.
        p.coins.remove(5, null, "x", false);
        p.coins.add(10, null, false);
        Assert.Equal(99_999_999, p.coins.money);
        p.pvp.add(20000);
        Assert.Equal(9999, p.pvp.money);
        p.pvp.remove(20000, "x");
        Assert.Equal(0, p.pvp.money);
    }

    /// <summary>
    /// The two values lie on either side of the coin range, below 0 and one above the cap of
    /// 99,999,999.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(100_000_000)]
    public void A_stored_balance_out_of_range_loads_as_zero_and_is_reported(int stored)
    {
        var dir = TestHosts.TempDir();
        // A first start and clean stop leave a complete save in the folder, so only the coin value
        // is wrong afterwards.
        using (Start(dir).host) { }
        // Written by something other than the wallet (which would refuse it): a damaged or edited save.
        using (var store = SaveHosts.Store(dir))
        {
            SecurePrefs.instance!.set(Money.Key, stored, true);
            SecurePrefs.instance.forceSave();
        }
        // Capture has to begin before the start, because the balance is checked while it loads.
        using var log = new SaveHosts.LogCapture();
        var (again, p) = Start(dir);
        using (again)
        {
            Assert.Equal(0, p.coins.money);
            Assert.True(log.Has("Event Exception: Inconsistent data, coins count out of range!"));
        }
    }

    [Fact]
    public void Balances_are_masked_in_memory_kept_across_a_restart_and_the_highest_is_remembered()
    {
        var dir = TestHosts.TempDir();
        var (host, p) = Start(dir);
        using (host)
        {
            // The raw field must differ from the balance even at 0 and at the wallet's cap, while
            // the property still returns the true value.
            foreach (var w in new Wallet[] { p.coins, p.credits, p.pvp })
                foreach (var v in new[] { 0, 1, 2000, w.max })
                {
                    w.money = v;
                    Assert.NotEqual(v, w.rawMoney);
                    Assert.Equal(v, w.money);
                }
            // The highest balance is the highest one a frame saw.
            (p.coins.money, p.credits.money) = (5000, 40);
            host.Step();
            (p.coins.money, p.credits.money) = (300, 7);
            host.Step();
            Assert.Equal((5000, 40, 0), (p.coins.getReached(), p.credits.getReached(), p.pvp.getReached()));
            // Set after the last frame, so 12 is saved as the PvP balance without having counted
            // toward its highest, which was just checked as 0.
            p.pvp.money = 12;
            SecurePrefs.instance!.forceSave();
        }
        var (again, q) = Start(dir);
        // The current balances and the highest ones come back separately: 300 coins now, 5000 at
        // best.
        using (again) Assert.Equal((300, 7, 12, 5000, 40), (q.coins.money, q.credits.money, q.pvp.money, q.coins.getReached(), q.credits.getReached()));
    }

    [Fact]
    public void The_coin_label_rolls_toward_the_balance_in_falling_steps_and_the_others_jump()
    {
        var (host, p) = Start();
        using var _h = host;
        var label = WidgetHosts.Add<Text>("Coins");
        p.coins.text = label;
        // The roll starts from the shown figure, not from the balance, so it is set to 0 to give a
        // known distance of 25,000.
        p.coins.showMoney = 0;
        p.coins.money = 25000;
        var shown = new List<int>();
        // The limit of 200 frames ends the loop if the label never arrives, and the checks below
        // then fail instead of hanging.
        for (int i = 0; i < 200 && (shown.Count == 0 || shown[^1] != 25000); i++)
        {
            host.Step();
            shown.Add(int.Parse(label.text.Replace(",", ""), Inv.Culture));
        }
        // Differences between neighbouring frames, with repeats removed in order of appearance,
        // show the step shrinking as the gap closes.
        var steps = shown.Zip(shown.Skip(1), (a, b) => b - a).Where(d => d != 0).Distinct().ToList();
        Assert.Equal([2000, 200, 20, 2, 1], steps);
        Assert.Equal("25,000", label.text);

        var credits = WidgetHosts.Add<Text>("Credits");
        var pvp = WidgetHosts.Add<Text>("Pvp");
        (p.credits.text, p.pvp.text) = (credits, pvp);
        p.credits.money = 12345;
        p.pvp.money = 4321;
        host.Step();
        // One frame is enough for these two. Credits are grouped with a comma and PvP coins are
        // not.
        Assert.Equal(("12,345", "4321"), (credits.text, pvp.text));
    }

    /// <summary>
    /// A lower key comes first. Even the dearest coin price must stay below a price of one credit,
    /// so the kinds cannot interleave by amount.
    /// </summary>
    [Fact]
    public void Sort_keys_put_discounts_first_then_coins_then_PVP_then_credits()
    {
        long discounted = MoneyView.getValueOrder(MoneyType.Credit, 500, 0.2f);
        long coins = MoneyView.getValueOrder(MoneyType.Coins, 0, 0);
        long priciestCoins = MoneyView.getValueOrder(MoneyType.Coins, 99_999_999, 0);
        long cheapCredit = MoneyView.getValueOrder(MoneyType.Credit, 1, 0);
        Assert.True(discounted < coins && priciestCoins < cheapCredit);
        // A PVP price sorts as the credits it is charged in.
        Assert.Equal(MoneyView.getValueOrder(MoneyType.Credit, 10, 0), MoneyView.getValueOrder(MoneyType.PVPCoins, 40, 0));
        Assert.Equal(0, MoneyView.getValueOrder(MoneyType.None, 50, 0));
    }

    [Fact]
    public void Taps_on_the_wallets_give_the_developer_gift_only_with_the_switches_on()
    {
        var (host, p) = Start();
        using var _h = host;
        // With the switches off, clicking must leave the starting balances as they are.
        foreach (var w in new Wallet[] { p.coins, p.credits, p.pvp }) w.click();
        Assert.Equal((2000, 2, 0), (p.coins.money, p.credits.money, p.pvp.money));

        var g = Globals.instance!;
        g.info = new GlobalsInfo { HackState = true, Hacks = new Hacks { moneyHack = true } };
        // The switches are set both through info and in the separate hacks field before the second
        // round of clicks.
        g.hacks = g.info.Hacks;
        foreach (var w in new Wallet[] { p.coins, p.credits, p.pvp }) w.click();
        // The gift is 100,000 coins and 999 of the other two: 2000 becomes 102,000, 2 becomes 1001
        // and 0 becomes 999.
        Assert.Equal((102000, 1001, 999), (p.coins.money, p.credits.money, p.pvp.money));
    }
}
