/*
 * Checks the shop's rules without its screens: the catalogue, grants, receipts, offer timers,
 * refusals and waiting purchases. Shop(store) builds a scene around a FakeStore, which answers at
 * once and notes what was registered, started and confirmed; the first Step brings the shop up. A
 * purchase is then asked for with BuyProductID or reported with store.Report, and the result is
 * read from the fake store, the recorded payments, the analytics events and the log. The last
 * class tests when the shop screen shows its buying hint.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Data;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.OnlineServices.StoreHosts;

namespace Quorvale.Tests.OnlineServices;

public class StoreTests
{
    /// <summary>
    /// These scenes have no message box, so a message ends up in the log as this line, which is
    /// where the tests look for it.
    /// </summary>
    static string Box(string key) => "No message box for: " + TextLang.get(key);

    [Fact]
    public void The_catalogue_is_the_currency_products_then_one_product_per_offer()
    {
        var store = new FakeStore();
        using var host = Shop(store);
        host.Step();
        Assert.Equal(1, store.inits);
        // Eight currency products come first, at indexes 0 to 7, followed by the three offers at 8
        // to 10. Index 7 is therefore the last currency product and 9 the second offer.
        Assert.Equal(8 + 3, store.registered.Count);
        Assert.Equal("15000_credits1000000_coins quorvale_galaxy_pack galaxy_pack", store.registered[7]);
        Assert.Equal("captain_pack quorvale_captain_pack captain_pack", store.registered[9]);
        // The fake store prices a product by the length of its id, and "250_credits" has 11
        // characters.
        Assert.Equal("$11", Shop().getPrice("250_credits"));
    }

    /// <summary>
    /// Product id, the payments in the order they must be made, and the buy event. Null means that
    /// no buy event is expected, as for the starter pack.
    /// </summary>
    public static TheoryData<string, string[], string?> Grants => new()
    {
        { "250_credits", ["Credits 250"], "IAp_buy_package(Credits)" },
        { "999_credits", ["Credits 999"], "IAp_buy_package(Credits)" },
        { "10000_credits", ["Credits 10000"], "IAp_buy_package(Credits)" },
        { "20000_coins", ["Coins 20000"], "IAp_buy_package(Coins)" },
        // Known to one store as "galaxy_pack"; inside the game by what it holds. Coins come first.
        { "15000_credits1000000_coins", ["Coins 1000000", "Credits 15000"], "IAp_buy_package(GalaxyPack)" },
        { "starter_pack", ["Credits 100", "Coins 5000"], null },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_reported_purchase_grants_what_its_product_holds_in_order_and_is_confirmed(string id, string[] paid, string? analytics)
    {
        var store = new FakeStore();
        using var host = Shop(store);
        // Takes the place of the wallets and lists the payments in order.
        var eco = new FakeEconomy();
        var sink = new AnalyticsRecorder();
        CloudServices.analytics = sink;
        host.Step();
        Assert.Equal(PurchaseProcessingResult.Complete, store.Report(id, "R1"));
        Assert.Equal(paid, eco.paid);
        // Other events may be recorded along the way, so the comparison keeps just those that
        // start with the buy event's name.
        Assert.Equal(analytics == null ? [] : [analytics], sink.events.Where(e => e.StartsWith(ShopController.BuyEvent, StringComparison.Ordinal)));
        Assert.Equal(["R1"], store.confirmed);
        if (id == "starter_pack")
        {
            // A bought offer is over at once, before its pop-ups close.
            var b = Shop().getBundle(id);
            // An end date alone would also fit a running offer; together with canShow being false
            // it means the offer is over.
            Assert.True(b.hasExpireDate() && !b.canShow());
        }
    }

    [Fact]
    public void A_receipt_is_granted_once_and_a_product_the_game_does_not_sell_stays_with_the_store()
    {
        var store = new FakeStore();
        using var host = Shop(store);
        var eco = new FakeEconomy();
        using var log = new SaveHosts.LogCapture();
        host.Step();
        store.Report("250_credits", "R1");
        // The store reports it again (a restore, a lost confirmation): confirmed, nothing granted.
        Assert.Equal(PurchaseProcessingResult.Complete, store.Report("250_credits", "R1"));
        Assert.Equal(["Credits 250"], eco.paid);
        // Report makes up a product for an id the catalogue lacks, so the shop really is asked
        // about "nope". Pending leaves the purchase unconfirmed.
        Assert.Equal(PurchaseProcessingResult.Pending, store.Report("nope", "R2"));
        Assert.True(log.Has(Box("purchase_failed_try_again")) && log.Has("ProcessPurchase: FAIL. Unrecognized product: 'nope'"));
        // R1 is there twice, since a repeated report is confirmed again; otherwise the store would
        // go on reporting it. R2 is missing.
        Assert.Equal(["R1", "R1"], store.confirmed);
        Assert.True(Shop().granted("R1"));
    }

    [Fact]
    public void The_receipts_and_the_offer_timers_survive_a_restart_and_a_restored_timer_is_not_restarted()
    {
        // Both starts use this folder, and it is all they share.
        var dir = TestHosts.TempDir();
        var start = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Local);
        DateTime ends;
        var store = new FakeStore();
        using (var host = Shop(store, dir))
        {
            Globals.now = () => start;
            host.Step();
            var first = Shop().bundles[0];
            Assert.Equal("starter_pack", first.id);
            // The first offer runs from the first start.
            Assert.Equal(start.AddDays(first.expireDays), first.expireDate);
            ends = first.expireDate;
            store.Report("1000_credits", "R9");
            // Only the first offer starts by itself; this one has no end date until it is shown.
            Assert.False(Shop().getBundle("captain_pack").hasExpireDate());
        }
        // A new fake store remembers nothing, so R9 can be recognised only from the receipts the
        // game saved.
        store = new FakeStore();
        using (var host = Shop(store, dir))
        {
            // Five hours on, a timer started afresh would end five hours after the saved date, and
            // the check below would fail.
            Globals.now = () => start.AddHours(5);
            var eco = new FakeEconomy();
            host.Step();
            Assert.Equal(ends, Shop().bundles[0].expireDate);
            Assert.Equal(PurchaseProcessingResult.Complete, store.Report("1000_credits", "R9"));
            // Complete with no payment: the receipt was known before this start.
            Assert.Empty(eco.paid);
        }
    }

    [Fact]
    public void Offer_timers_start_once_end_the_others_when_shown_and_count_down_to_zero()
    {
        var now = new DateTime(2030, 1, 1, 8, 0, 0, DateTimeKind.Local);
        var prevNow = Globals.now;
        // The clock reads the local variable, so assigning to now moves the time for the offers.
        // The finally block puts the shared clock back even when a check fails.
        Globals.now = () => now;
        try
        {
            var starter = new ShopBundle { id = "starter_pack", expireDays = 1.5f };
            var captain = new ShopBundle { id = "captain_pack", expireDays = 2 };
            var ultimate = new ShopBundle { id = "ultimate_pack", expireDays = 2 };
            var all = new[] { starter, captain, ultimate };
            Assert.True(starter.canShow() && !starter.hasExpireDate());
            starter.start();
            // One and a half days are 36 hours: the fraction counts.
            Assert.Equal(now.AddHours(36), starter.expireDate);
            starter.start();
            Assert.Equal(now.AddHours(36), starter.expireDate);

            now = now.AddHours(1);
            // Showing an offer starts it and ends the others that are running, so it needs the
            // whole list.
            captain.show(all);
            Assert.Equal(now, captain.showDate);
            Assert.True(captain.canShow());
            // The running starter pack ends; the one never started keeps its chance.
            Assert.Equal(ShopBundle.Expired, starter.expireDate);
            Assert.False(starter.canShow());
            // An ended offer has less than nothing left, which is how it differs from one exactly
            // at its end, where zero remains.
            Assert.True(starter.getRemainingTime() < TimeSpan.Zero);
            Assert.True(ultimate.canShow() && !ultimate.hasExpireDate());

            // Exactly at the end: no more pop-up, though the shop's entry still shows (0 seconds left).
            now = captain.expireDate;
            // The end itself no longer counts as inside the offer.
            Assert.False(captain.canShow());
            Assert.Equal(TimeSpan.Zero, captain.getRemainingTime());
        }
        finally { Globals.now = prevNow; }
    }

    [Fact]
    public void A_saved_date_that_is_no_date_reads_as_not_started()
    {
        // Text, nothing, zero, and a number that fits a long but is too large for a date. Each
        // reads as the zero date instead of throwing.
        foreach (var bad in new[] { "x", "", "0", "9223372036854775807" })
            Assert.Equal(0, ShopBundle.ReadDate(bad).ToBinary());
        var d = new DateTime(2031, 2, 3, 4, 5, 6, DateTimeKind.Local);
        Assert.Equal(d, ShopBundle.ReadDate(ShopBundle.WriteDate(d)));
    }

    /// <summary>
    /// The analytics text ends with the id asked for, so the row with an empty id keeps a space at
    /// its end.
    /// </summary>
    public static TheoryData<string, string, string, string> Failures => new()
    {
        // how the store is, what is bought, the error box, the analytics exception
        { "uninitialised", "250_credits", "purchase_failed_system", "BuyProductID FAIL. System Not initialized, product 250_credits" },
        { "ready", "nope", "purchase_failed_not_available", "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase nope" },
        // A currency entry with neither credits nor coins sells the empty id.
        { "ready", "", "purchase_failed_not_available", "BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase " },
        { "throwing", "250_credits", "purchase_failed_exception", "BuyProductID: FAIL. Exception during purchase 250_credits" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refused_purchase_says_why_in_a_box_and_to_analytics_and_starts_nothing(string state, string id, string box, string exception)
    {
        // "ready" sets neither flag, so the store comes up and the refusal has to come from the
        // shop's own look-up.
        var store = new FakeStore { fail = state == "uninitialised", throwOnPurchase = state == "throwing" };
        using var host = Shop(store);
        var sink = new AnalyticsRecorder();
        CloudServices.analytics = sink;
        host.Step();
        using var log = new SaveHosts.LogCapture();
        Shop().BuyProductID(id);
        Assert.True(log.Has(Box(box)), string.Join("\n", log.Lines));
        Assert.Contains($"Exception({exception})", sink.events);
        // In the "throwing" case the fake store throws before it notes the purchase, so the list
        // is empty there too.
        Assert.Empty(store.started);
    }

    [Fact]
    public void A_store_that_fails_three_times_is_given_up_and_a_failed_purchase_names_its_reason()
    {
        var store = new FakeStore { fail = true };
        using var host = Shop(store);
        var sink = new AnalyticsRecorder();
        CloudServices.analytics = sink;
        host.Step();
        // Three tries and no more. SystemLoaded is true because the shop has stopped trying, not
        // because it can sell; IsInitialized tells the two apart.
        Assert.Equal((3, 3, true, false), (store.inits, Shop().tries, Shop().SystemLoaded(), Shop().IsInitialized()));
        // Without a store there is no price, so a text takes its place.
        Assert.Equal(TextLang.get("not_initialized"), Shop().getPrice("250_credits"));
        Assert.Equal(3, sink.events.Count(e => e == "Exception(OnInitializeFailed InitializationFailureReason:PurchasingUnavailable)"));

        using var log = new SaveHosts.LogCapture();
        // The store's id differs from the game's here, to show that the analytics line carries the
        // store's, gp_250.
        var product = new StoreProduct(new ProductDefinition("250_credits", "gp_250", ProductType.Consumable), true, "", "");
        Shop().OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
        Assert.True(log.Has(Box("purchase_failed") + ", " + TextLang.get("purchase_reason_UserCancelled")));
        Assert.Contains("Exception(OnPurchaseFailed: FAIL. Product: 'gp_250', PurchaseFailureReason: UserCancelled)", sink.events);
    }

    /// <summary>
    /// A store that is not running refuses with false and an analytics event, and canRestore agrees
    /// with it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Purchases_are_restored_only_from_a_store_that_runs(bool running)
    {
        var store = new FakeStore { fail = !running };
        using var host = Shop(store);
        var sink = new AnalyticsRecorder();
        CloudServices.analytics = sink;
        host.Step();
        Assert.Equal(running, Shop().RestorePurchases());
        Assert.Equal(running, ShopController.canRestore());
        Assert.Equal(!running, sink.events.Contains("Exception(RestorePurchases FAIL. Not initialized.)"));
    }

    [Fact]
    public void Paid_value_the_wallets_cannot_hold_is_never_dropped()
    {
        var store = new FakeStore();
        PremiumMoney? credits = null;
        // The wallet is made before the shop component, with room for just 50 more credits.
        using var host = Shop(store, more: () => credits = Credits(max: 1000, balance: 950));
        // Credits go to the real capped wallet, while coins are dropped, as their amount plays no
        // part here.
        EconomyHooks.addMoney = (t, n) => { if (t == RewardType.Credits) credits!.add(n); };
        using var log = new SaveHosts.LogCapture();
        host.Step();
        // Refused before it is paid: the starter pack's 100 credits do not fit.
        Shop().BuyProductID("starter_pack");
        // 950 + 100 is over the cap of 1,000, so the store is never asked to take the money. Coins
        // have no such limit here and go through.
        Assert.Empty(store.started);
        Assert.True(log.Has(Box("wallet_full")));
        Shop().BuyProductID("20000_coins");
        Assert.Equal(["20000_coins"], store.started);

        // Reported anyway (bought elsewhere, restored): kept with the store until there is room.
        Assert.Equal(PurchaseProcessingResult.Pending, store.Report("250_credits", "R5"));
        Assert.Equal(PurchaseProcessingResult.Pending, store.Report("250_credits", "R5"));
        // The same receipt was reported twice but waits once, so it cannot be paid twice when room
        // appears.
        Assert.Equal((950, 1), (credits!.money, Shop().waitingPurchases));
        // Time alone must not settle it: after 90 frames with a full wallet the purchase is still
        // unconfirmed.
        for (int i = 0; i < 90; i++) host.Step();
        Assert.Empty(store.confirmed);
        // 950 - 300 leaves 650, so the waiting 250 fit and bring the wallet to 900. The shop finds
        // this out by itself within the next 90 frames.
        credits.remove(300, "test");
        for (int i = 0; i < 90; i++) host.Step();
        Assert.Equal((900, 0), (credits.money, Shop().waitingPurchases));
        // Confirmed once, and not before the credits were in the wallet.
        Assert.Equal(["R5"], store.confirmed);
        Assert.True(log.Has(Box("purchase_kept")));
    }
}

public class ShopHintTests
{
    /// <summary>
    /// Gives the same draw every time, so a row decides the outcome of the chance itself.
    /// </summary>
    sealed class Fixed(uint value) : IRandomSource
    {
        public uint NextUInt() => value;
        public void Seed(int seed) { }
    }

    /// <summary>
    /// Draws of 8 and 9 ask and 7 does not. The remaining rows use 9, so that rank 1, a visit or an
    /// earlier hint is the sole reason for silence.
    /// </summary>
    [Theory]
    [InlineData(false, 2, false, 8u, true)]
    [InlineData(false, 5, false, 9u, true)]
    [InlineData(false, 2, false, 7u, false)]
    [InlineData(false, 1, false, 9u, false)]
    [InlineData(true, 2, false, 9u, false)]
    [InlineData(false, 2, true, 9u, false)]
    public void The_buy_hint_asks_a_player_of_level_two_once_on_two_openings_in_ten_and_never_during_a_visit(bool visiting, int rank, bool askedBefore, uint draw, bool asked)
    {
        GameObject? shop = null;
        using var host = SaveHosts.Store(null, () =>
        {
            new GameObject("Stars").AddComponent<Stars>();
            shop = new GameObject("ShopScreen");
            // Inactive before the component is added, so that switching it on later counts as the
            // opening, after the rank, the visit and the draw are set.
            shop.SetActive(false);
            shop.AddComponent<ShopMenuManager>();
        });
        host.Step();
        Stars.instance!.rank = rank;
        if (askedBefore) SecurePrefs.instance!.set(ShopMenuManager.HintKey, 1, true);
        if (visiting) MultiplayerSocial.viewUser = new Online.PlayerInfo { name = "Kay" };
        Engine.Random.Main.Source = new Fixed(draw);
        using var log = new SaveHosts.LogCapture();
        shop!.SetActive(true);
        Assert.Equal(asked, log.Has("No message box for: " + TextLang.get("shop_buy_hint")));
        // The key is set once the hint has been shown and stays unset otherwise, so an opening
        // that missed the draw leaves the hint for another time.
        Assert.Equal(asked || askedBefore ? 1 : 0, SecurePrefs.instance!.getInt(ShopMenuManager.HintKey, 0, true));
    }
}
