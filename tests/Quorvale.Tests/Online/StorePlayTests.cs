/*
 * Plays purchases, offers and adverts in the whole game scene by tapping its controls, then looks
 * at the wallet, the screens and the local store's ledger file. MenuGame starts the game and later
 * boots it again on the same folder, which is how the tests imitate quitting and crashing. A
 * purchase goes from the shop button through the local store's box to a reward pop-up, and the
 * credits arrive when that pop-up is taken. The second class opens the store's screens in each
 * language and looks for labels that do not fit.
 */
using System.Text.RegularExpressions;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Scenes;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>The store and the adverts in the game scene, played through their screens.</summary>
public class StorePlayTests
{
    /// <summary>
    /// Read through the instance on each use, so after a reboot it gives the new scene's balance.
    /// </summary>
    static int Credits => PremiumMoney.instance!.money;

    /// <summary>
    /// A missing file reads the same as an empty one, so "" means that no purchase is waiting for
    /// confirmation.
    /// </summary>
    static string Ledger(string dir)
    {
        var f = Path.Combine(dir, LocalStore.LedgerFile);
        return File.Exists(f) ? File.ReadAllText(f) : "";
    }

    /// <summary>
    /// The game settles after each tap, since the tab can be tapped only once the shop is open. The
    /// page number is part of the tab's name.
    /// </summary>
    static void OpenShopPage(EngineHost host, UiDriver ui, int page)
    {
        ui.Tap("ShopButton");
        MenuGame.Settle(host);
        ui.Tap("ShopTab" + page);
        MenuGame.Settle(host);
    }

    [Fact]
    public void A_credit_pack_bought_in_the_local_store_arrives_once_even_when_the_game_quits_before_its_pop_up_closes()
    {
        // All three runs share this folder; what survives between them has to come from the disk.
        var dir = TestHosts.TempDir();
        var (host, ui) = MenuGame.Start(dir);
        int before = Credits;
        OpenShopPage(host, ui, MenusScene.CreditsPage);
        Assert.Equal("$0.99", ui.TextOf("BuyMoney 250_credits"));
        ui.Tap("BuyMoney 250_credits");
        host.RunUntil(() => ui.Find("LocalStoreScreen") != null, 60);
        Assert.Equal((TextLang.get("product_250_credits"), "$0.99"), (ui.TextOf("LocalStoreScreen/Box/Product"), ui.TextOf("LocalStoreScreen/Box/Price")));
        ui.Tap("LocalBuy");
        host.RunUntil(() => ui.Find("RewardScreen") != null, 60);
        // Queued and on disk, confirmed to the store; not granted until the pop-up closes.
        Assert.Equal(before, Credits);
        Assert.Equal("", Ledger(dir));
        // Ending the host with the pop-up still open is the quit. The ledger is empty by now, so
        // the store will not report the purchase again and the saved reward is the one thing left
        // to grant it.
        host.Dispose();

        (host, ui) = MenuGame.Boot(dir);
        MenuGame.Settle(host);
        Assert.NotNull(ui.Find("RewardScreen"));
        ui.Tap("TakeReward");
        Assert.Equal(before + 250, Credits);
        MenuGame.Settle(host);
        host.Dispose();

        (host, ui) = MenuGame.Boot(dir);
        using (host)
        {
            MenuGame.Settle(host);
            // The third run shows that taking the reward also removed it from the disk.
            Assert.Null(ui.Find("RewardScreen"));
            Assert.Equal(before + 250, Credits);
        }
    }

    [Fact]
    public void Cancelled_and_failed_purchases_change_nothing_and_say_so()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        int before = Credits;
        OpenShopPage(host, ui, MenusScene.CreditsPage);
        // The same pack is tried twice, once per answer, to show that each has its own reason in
        // the message.
        foreach (var (answer, reason) in new[] { ("LocalCancel", "purchase_reason_UserCancelled"), ("LocalFail", "purchase_reason_PaymentDeclined") })
        {
            ui.Tap("BuyMoney 1000_credits");
            host.RunUntil(() => ui.Find("LocalStoreScreen") != null, 60);
            ui.Tap(answer);
            host.RunUntil(() => ui.Find("MsgScreen") != null, 60);
            Assert.Equal(TextLang.get("purchase_failed") + ", " + TextLang.get(reason), MsgManager.instance!.actual[0].str);
            // Closing the message empties the way for the next round, which again reads the first
            // entry of the list.
            MsgManager.instance.ok();
            MenuGame.Settle(host);
        }
        Assert.Equal(before, Credits);
        Assert.Null(ui.Find("RewardScreen"));
    }

    [Fact]
    public void A_purchase_paid_just_before_a_crash_is_granted_at_the_next_start_and_one_granted_before_is_not_granted_again()
    {
        var dir = TestHosts.TempDir();
        var (host, ui) = MenuGame.Start(dir);
        int before = Credits;
        OpenShopPage(host, ui, MenusScene.CreditsPage);
        string receipt;
        // The receipt is made up during the purchase and appears in the log, so the capture has to
        // be open before the tap.
        using (var log = new SaveHosts.LogCapture())
        {
            ui.Tap("BuyMoney 250_credits");
            host.RunUntil(() => ui.Find("LocalStoreScreen") != null, 60);
            ui.Tap("LocalBuy");
            host.RunUntil(() => ui.Find("RewardScreen") != null, 60);
            receipt = Regex.Match(string.Join("\n", log.Lines), @"receipt (LOCAL-[0-9A-F]{16})").Groups[1].Value;
        }
        ui.Tap("TakeReward");
        Assert.Equal(before + 250, Credits);
        host.Dispose();

        // The store never heard the confirmation, and another purchase was paid as the game died.
        File.WriteAllText(Path.Combine(dir, LocalStore.LedgerFile), $"{receipt} 250_credits\nLOCAL-00000000000000A1 1000_credits\n");
        (host, ui) = MenuGame.Boot(dir);
        MenuGame.Settle(host);
        // The ledger now holds a receipt that was granted and one that was not. The pop-up must be
        // the one for 1,000; after it is taken no second one may follow.
        Assert.NotNull(ui.Find("RewardScreen"));
        Assert.Equal("1,000", RewardScreen.instance!.reward!.valueText!.text);
        ui.Tap("TakeReward");
        MenuGame.Settle(host);
        Assert.Null(ui.Find("RewardScreen"));
        // 250 from the first run plus 1,000 from the new receipt; a repeated grant would make it
        // 1,500.
        Assert.Equal(before + 1250, Credits);
        // Both lines are gone: a receipt that was granted earlier is still confirmed to the store,
        // or it would be reported at every start.
        Assert.Equal("", Ledger(dir));
        host.Dispose();

        (host, _) = MenuGame.Boot(dir);
        using (host)
        {
            MenuGame.Settle(host);
            Assert.Equal(before + 1250, Credits);
        }
    }

    [Fact]
    public void The_pack_pop_up_sells_its_offer_and_the_shop_entry_shows_while_the_offer_runs()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        var shop = ShopController.instance!;
        var sp = StarterPackScreen.instance!;
        StarterPackScreen.show("captain_pack");
        host.Step();
        Assert.Equal(("Captain Pack", "$4.99"), (sp.nameText!.text, sp.priceText!.text));
        // Four items in the pack, which is also why four rewards have to be taken after the
        // purchase below.
        Assert.Equal(4, sp.view!.childCount);
        Assert.StartsWith(TextLang.get("remaining") + ": 1d", sp.remainingText!.text);
        // Showing it ended the starter pack, whose entry hides; the captain pack's shows.
        Assert.False(shop.getBundle("starter_pack").canShow());
        ui.Tap("ClosePack");
        OpenShopPage(host, ui, MenusScene.OffersPage);
        // Three states side by side: the starter pack has ended, the captain pack is running, and
        // the ultimate pack was never started, so it has no entry either.
        Assert.Null(ui.Find("Offer starter_pack"));
        Assert.NotNull(ui.Find("Offer captain_pack"));
        Assert.Null(ui.Find("Offer ultimate_pack"));

        // At its very end the entry still shows, but the pop-up no longer opens.
        var ends = shop.getBundle("captain_pack").expireDate;
        // The clock is static and shared by the whole game, so the real one is kept and put back
        // once the check at the end time is done.
        var clock = Globals.now;
        Globals.now = () => ends;
        host.Step();
        Assert.NotNull(ui.Find("Offer captain_pack"));
        StarterPackScreen.show("captain_pack");
        host.Step();
        Assert.Null(ui.Find("StarterPackScreen"));
        Globals.now = clock;

        // Bought from the pop-up: the offer is over at once.
        StarterPackScreen.show("captain_pack");
        host.Step();
        ui.Tap("BuyPack");
        host.RunUntil(() => ui.Find("LocalStoreScreen") != null, 60);
        ui.Tap("LocalBuy");
        host.RunUntil(() => ui.Find("RewardScreen") != null, 60);
        // Checked before a reward is taken: the purchase itself ends the offer, not the closing of
        // its pop-ups.
        Assert.False(shop.getBundle("captain_pack").canShow());
        // Rewards show one after another, and the step in between lets the next pop-up open.
        for (int i = 0; i < 4; i++) { ui.Tap("TakeReward"); host.Step(); }
        host.Step();
        Assert.Null(ui.Find("Offer captain_pack"));
        StarterPackScreen.show("captain_pack");
        host.Step();
        Assert.Null(ui.Find("StarterPackScreen"));
    }

    [Fact]
    public void Three_local_adverts_in_a_row_pay_the_credits_of_the_video_offer()
    {
        // The setting is made before the boot, so the game comes up with local adverts already
        // chosen.
        var (host, ui) = MenuGame.Start(beforeBoot: () => ShopServices.Config = new ShopConfig { LocalAdverts = true });
        using var _ = host;
        int before = Credits;
        OpenShopPage(host, ui, MenusScene.OffersPage);
        ui.Tap("VideoOfferButton");
        for (int video = 1; video <= 3; video++)
        {
            // The button may be there and still refuse taps between two videos, so both conditions
            // are waited for.
            host.RunUntil(() => ui.Find("WatchVideo") != null && ui.IsInteractable("WatchVideo"), 120);
            // Finished videos carry a mark: none before the first, two before the third.
            Assert.Equal(video - 1, Enumerable.Range(1, 3).Count(k => ui.Find($"VideoOfferScreen/Box/Video {k}/Done") != null));
            ui.Tap("WatchVideo");
            Assert.NotNull(ui.Find("AdvertScreen"));
            // The reward comes only with the countdown's end.
            Assert.NotNull(ui.Find("AdSkip"));
            // The limit is larger than elsewhere because the advert's countdown has to run out
            // first.
            host.RunUntil(() => ui.Find("AdEarn") != null, 400);
            ui.Tap("AdEarn");
            // The provider answers from a worker thread: waited for in real time.
            if (video < 3) OnlineHosts.WaitFor(host, () => ui.Find("VideoOfferScreen") != null);
        }
        // After the third video the reward opens instead of the offer screen, and the credits are
        // still unpaid until it is taken.
        OnlineHosts.WaitFor(host, () => ui.Find("RewardScreen") != null);
        Assert.Equal(before, Credits);
        ui.Tap("TakeReward");
        Assert.Equal(before + 50, Credits);
        host.Step();
        Assert.Equal(-1, Globals.rewardViews);
    }

    [Fact]
    public void A_skipped_advert_pays_nothing()
    {
        var (host, ui) = MenuGame.Start(beforeBoot: () => ShopServices.Config = new ShopConfig { LocalAdverts = true });
        using var _ = host;
        // Null means no answer yet, which keeps a late answer apart from a real "not earned".
        bool? outcome = null;
        AdsManager.Show(AdType.Rewarded, r => outcome = r);
        ui.Tap("AdSkip");
        // The provider answers from a worker thread: waited for in real time.
        OnlineHosts.WaitFor(host, () => outcome != null);
        Assert.False(outcome);
    }
}

/// <summary>
/// Cut labels are gathered over all screens and reported together at the end, so one run lists
/// everything to be shortened in a language.
/// </summary>
public class StoreTextFitTests
{
    /// <summary>
    /// Built from the game's own list, so a new language is tested without a change here.
    /// </summary>
    public static TheoryData<string> Languages() => new(Localization.Languages);

    /// <summary>The store's screens that open by themselves (a level, a map, the tutorial's end, the prompts' clocks), in every language.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void The_store_screens_that_open_by_themselves_show_their_whole_text(string language)
    {
        var (host, _) = MenuGame.Start();
        using var __ = host;
        // A refused change would leave the previous language on and test the wrong texts.
        Assert.True(Localization.changeLanguage(language));
        var cut = new List<string>();
        // The screen is measured after it has settled and before it closes. The last step lets it
        // go, so its labels are not counted under the next place.
        void Check(string place, Action open, Action close)
        {
            open();
            MenuGame.Settle(host);
            cut.AddRange(Scenes.TextFit.Cut().Select(c => $"{place}: {c}"));
            close();
            host.Step();
        }
        Check("pack", () => StarterPackScreen.instance!.open("ultimate_pack"), () => StarterPackScreen.instance!.hide());
        Check("privacy", () => PrivacyPolicyScreenManager.instance!.Show(), () => PrivacyPolicyScreenManager.instance!.Hide());
        // Left open on purpose: the next check waits on this same advert until it can be earned,
        // and closes it then. The two have to stay in this order.
        Check("advert", () => AdOverlay.instance!.Play(AdType.Rewarded, _ => { }), () => { });
        Check("advert earned", () => host.RunUntil(() => AdOverlay.instance!.earnButton!.activeSelf, 600), () => AdOverlay.instance!.Close());
        Check("interstitial", () => { AdOverlay.instance!.Play(AdType.Interstitial, _ => { }); host.RunUntil(() => AdOverlay.instance.closeButton!.activeSelf, 600); },
            () => AdOverlay.instance!.Close());
        // The buttons are switched on directly, so the test need not wait for the prompts to come
        // up by themselves.
        foreach (var b in CrossAppManager.f!.button.Concat(SubscribeManager.instance!.button))
            Check(b!.name, () => { CrossAppManager.f.t2 = SubscribeManager.instance.t2 = Time.unscaledTime; b.SetActive(true); }, () => b.SetActive(false));
        // Runs over the enum, so a reason added later needs a text that fits in every language.
        foreach (var reason in Enum.GetValues<PurchaseFailureReason>())
            Check("failed " + reason, () => ShopController.instance!.OnPurchaseFailed(ShopController.instance.m_StoreController!.WithId("250_credits")!, reason), MsgManager.forceHide);
        Assert.True(cut.Count == 0, $"{cut.Count} labels cut in {language}:\n" + string.Join("\n", cut));
    }
}
