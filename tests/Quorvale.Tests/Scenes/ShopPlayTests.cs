/*
 * Plays the shop through a booted game: a test starts a host, opens a page by number, taps
 * controls found by object path, then compares wallets, stocks, labels and sometimes the decoded
 * save file. The game is reached through static instances, so these are read once the host has
 * started, and the steps of a test build on the state they hold. A tap that raises a message has
 * it answered or closed before the next tap, because the box stands over the page. The balances
 * asserted follow from a starting wallet of 2000 coins and 2 credits.
 */
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Scenes;

/// <summary>The shop's pages in the game scene as a player taps them: buying, the refusals, selling, wearing, carrying, flying.</summary>
public class ShopPlayTests
{
    /// <summary>
    /// Looked up again at each use, so a test never works with a wallet kept from a host that was
    /// started earlier.
    /// </summary>
    static Money Coins => Money.instance!;
    static PremiumMoney Credits => PremiumMoney.instance!;
    /// <summary>
    /// The ! checks nothing at run time: if the lookup gives null, the test fails at the first
    /// member it reads.
    /// </summary>
    static ItemValues Item(string name) => ItemsAttrs.get(name)!;

    /// <summary>The shop on a page, as a player opens it from the main menu.</summary>
    static void Open(EngineHost host, UiDriver ui, int page)
    {
        // The credit-pack hint comes on a roll of the dice: asked already, it never covers the page.
        SecurePrefs.instance!.set(Quorvale.Online.ShopMenuManager.HintKey, 1, true);
        // The menu button is tapped only when the shop is not yet the current screen, so a test
        // can call Open again just to change pages. With no current transition the name is null,
        // which counts as being outside the shop.
        if (Transition.actual()?.name != MenuManager.ShopScreenName)
        {
            ui.Tap("ShopButton");
            MenuGame.Settle(host);
        }
        // Tabs are numbered from zero like the pages: page 3 taps "ShopTab3".
        ui.Tap("ShopTab" + Inv.Str(page));
        MenuGame.Settle(host);
    }

    /// <summary>Scrolls the row's page until the row is in the middle of the view (or as near as the list goes).</summary>
    internal static void Reveal(UiDriver ui, string row)
    {
        var rt = (RectTransform)ui.Get("Content/" + row).transform;
        var scroll = rt.GetComponentInParent<ScrollRect>()!;
        // The heights and positions read next come from the layout, so pending layout work is
        // finished first.
        Canvas.ForceUpdateCanvases();
        float content = scroll.content!.rect.height, view = ((RectTransform)scroll.transform).rect.height;
        // Distance from the top of the list to the middle of the row. Positions go negative
        // downwards, hence the minus; the pivot term moves from the pivot to the middle, so a row
        // 100 high with its pivot at the top (1) adds 50, and one with a central pivot adds 0.
        float centre = -rt.anchoredPosition.Y + rt.rect.height * (rt.pivot.Y - 0.5f);
        // The offset is held between the two ends of the list. With content 1000, view 400 and
        // centre 700, top is 500; a centre of 950 would give 750 and is held at 600.
        float top = Math.Clamp(centre - view / 2, 0, Math.Max(0, content - view));
        // The scroll position runs from 1 at the top to 0 at the bottom, so top 500 of a possible
        // 600 gives about 0.17. Content no taller than the view has nothing to scroll and would
        // divide by zero when equal, so it stays at 1.
        scroll.verticalNormalizedPosition = content > view ? 1 - top / (content - view) : 1;
        ui.Step();
    }

    /// <summary>
    /// An empty queue gives an empty text, so a message that never came fails in Says as a plain
    /// comparison and not as an index error.
    /// </summary>
    static string Said() => MsgManager.instance!.actual.Count > 0 ? MsgManager.instance.actual[0].str : "";

    /// <summary>The message on screen is the text of <paramref name="key"/>; it is closed.</summary>
    internal static void Says(EngineHost host, UiDriver ui, string key)
    {
        // The order matters: a frame runs, the first message is compared, and only then are the
        // messages closed, since Said reads the queue itself.
        host.Step();
        Assert.Equal(TextLang.get(key), Said());
        MenuGame.CloseMessages(host, ui);
    }

    /// <summary>
    /// Reads the store from the file and not from memory, so an assertion on it shows what was
    /// really written. The directory has to be the one the host was started with.
    /// </summary>
    static SaveFile.Contents OnDisk(string dir)
    {
        SaveHosts.OnDisk();
        return SaveFile.Decode(File.ReadAllBytes(Path.Combine(dir, SecurePrefs.FileName)));
    }

    /// <summary>
    /// The chair costs 100 of the 2000 coins and its count goes from 2 to 3. The backpack costs 10
    /// credits: with 2 it is refused, and after 20 more it leaves 12.
    /// </summary>
    [Fact]
    public void An_item_is_paid_counted_and_shown_at_a_tap_and_a_repeatable_row_stays_on_sale_while_a_one_time_one_says_owned()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Open(host, ui, 0);
        var chair = Item("Chair");
        Assert.Equal(("2", "100"), (ui.TextOf("Chair/Count"), ui.TextOf("ItemChair/Price")));
        // Taken before the tap, so that the purchase can be checked as a difference: it must add
        // exactly the chair's own getXP.
        int xp = EconomyHosts.TotalXP(Stars.instance!);
        ui.Tap("ItemChair");
        MenuGame.CloseMessages(host, ui);
        Assert.Equal((1900, 3, "3"), (Coins.money, chair.globalCount, ui.TextOf("Chair/Count")));
        Assert.Equal(xp + chair.getXP(), EconomyHosts.TotalXP(Stars.instance!));
        Assert.True(TutorialManager.instance!.finishedHash.ContainsKey("ItemBuyChair"));
        Assert.NotNull(ui.Find("ItemChair"));
        Assert.Null(ui.Find("Chair/Owned"));

        // A one-time good, first short of credits: the gate says so and nothing changes.
        Reveal(ui, "Backpack");
        ui.Tap("ItemBackpack");
        Says(host, ui, MoneyView.NoCredits);
        Assert.Equal((2, 0), (Credits.money, Item("Backpack").globalCount));
        Credits.add(20);
        ui.Tap("ItemBackpack");
        MenuGame.CloseMessages(host, ui);
        Assert.Equal((12, 1), (Credits.money, Item("Backpack").globalCount));
        Assert.Null(ui.Find("ItemBackpack"));
        Assert.NotNull(ui.Find("Backpack/Owned"));
    }

    [Fact]
    public void A_row_refuses_with_its_reason_a_level_too_low_the_last_level_or_a_full_stock()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Open(host, ui, 0);
        var stars = Stars.instance!;
        // A rank of -1 is a marker and not a level: the loop turns it into "at the top of a short
        // table".
        var cases = new (string item, int rank, int owned, string key)[]
        {
            ("Telescope", 1, 0, "need_rank"),
            // Past the last level a gate can never open.
            ("Telescope", -1, 0, "item_limit"),
            // Full stocks: a worker with level bands, another item with bands, and one without (which used to say nothing).
            ("WorkerFarmer", 40, 3, "item_limit"),
            ("Drone", 40, 2, "item_limit_reached"),
            ("MesaCraft", 10, 5, "item_limit_reached"),
        };
        foreach (var (name, rank, owned, key) in cases)
        {
            var item = Item(name);
            // Both counts are set alike, so the stock is the same whichever of them a gate reads.
            item.globalCount = item.count = owned;
            // The cases share one host, so each puts its own rank table in place; without that,
            // the short table of the second case would still hold for the workers and drones after
            // it.
            if (rank < 0) { stars.ranks = Stars.Table(5, 10); stars.rank = stars.top; }
            else { stars.ranks = Stars.Table(60, 10); stars.rank = rank; }
            // The rows get two frames to take in the new rank and stock before one is tapped.
            ui.Step(2);
            Reveal(ui, name);
            // Read afresh for each case; a refusal must leave both the coins and the stock as they
            // were.
            int coins = Coins.money;
            ui.Tap("Item" + name);
            Says(host, ui, key);
            Assert.Equal((coins, owned), (Coins.money, item.globalCount));
        }

        // A row the level locks is greyed, its lock in colour, with the level it waits for.
        stars.ranks = Stars.Table(60, 10);
        stars.rank = 1;
        ui.Step(2);
        Reveal(ui, "Telescope");
        var row = ui.Get("Content/Telescope");
        Assert.True(row.GetComponent<BlackWhiteGroup>()!.applied);
        Assert.Equal("Lv. " + Inv.Str(Item("Telescope").getMinRank()), ui.TextOf("Telescope/Locked"));
        stars.rank = 20;
        ui.Step(2);
        Assert.False(row.GetComponent<BlackWhiteGroup>()!.applied);
        Assert.Null(ui.Find("Telescope/Locked"));
    }

    /// <summary>
    /// The free trigger beats both prices. Without it, an override above zero is charged in coins
    /// (300), and an override of 0 leaves the item's own price of 10 credits.
    /// </summary>
    [Fact]
    public void The_tutorial_free_trigger_and_an_override_price_decide_the_tag_and_the_charge()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        Open(host, ui, 0);
        Reveal(ui, "Backpack");
        var row = ui.Get("Content/Backpack").GetComponent<ItemRow>()!;
        var backpack = Item("Backpack");
        var tm = TutorialManager.instance!;
        Credits.add(100);
        var cases = new (bool free, int overrideValue, string tag, int coins, int credits)[]
        {
            (false, 300, "300", 300, 0),
            (false, 0, "10", 0, 10),
            (true, 300, "FREE", 0, 0),
            (true, 0, "FREE", 0, 0),
        };
        foreach (var (free, overrideValue, tag, coins, credits) in cases)
        {
            // The trigger is held by a step of the tutorial that is running.
            tm.finished = !free;
            // The same step is installed in all four cases and only finished differs, so the paid
            // cases also show that a finished tutorial gives nothing away.
            tm.steps = new List<Step> { new() { trigger = "FreeBackpack", button = TutorialManager.All } };
            tm.actual = 0;
            // The backpack is a one-time good: left owned by the case before, its row would have
            // no button to tap.
            backpack.globalCount = backpack.count = 0;
            // An authored price: the row reads it when it comes up.
            row.overrideValue = overrideValue;
            row.gameObject.SetActive(false);
            row.gameObject.SetActive(true);
            ui.Step(2);
            Assert.Equal(tag, ui.TextOf("ItemBackpack/Price"));
            // The coin mark belongs to a coin price alone; a credit price and a free tag both go
            // without it.
            Assert.Equal(overrideValue > 0 && !free, ui.Find("ItemBackpack/Coins") != null);
            // The wallets carry over from case to case, so the charge is measured as a difference.
            int c0 = Coins.money, k0 = Credits.money;
            ui.Tap("ItemBackpack");
            MenuGame.CloseMessages(host, ui);
            Assert.Equal((coins, credits, 1), (c0 - Coins.money, k0 - Credits.money, backpack.globalCount));
        }
    }

    [Fact]
    public void A_weapon_short_of_materials_offers_the_rest_in_credits_and_once_paid_is_owned_carried_and_on_disk()
    {
        var dir = TestHosts.TempDir();
        var (host, ui) = MenuGame.Start(dir);
        using var _ = host;
        Stars.instance!.rank = 5;
        ui.Step(2);
        Open(host, ui, 1);
        var axe = (Quorvale.Battle.Weapon)Item("Axe");
        Assert.Equal(0, Item("IronOre").count);
        Assert.NotNull(ui.Find("Axe/Materials/IronOre/Invalid"));

        // The fraction is cut off and not rounded, so 1.9 would ask for 1. The next check makes
        // sure the offer here costs at least one credit.
        int credits = (int)MathF.Truncate(axe.creditPriceRemainFactor * axe.calcCreditsRemaining());
        Assert.True(credits >= 1);
        ui.Tap("WeaponAxe");
        host.Step();
        var box = MsgManager.instance!.actual[0];
        Assert.Equal((MsgMode.Pay, credits, TextLang.get("no_resources")), (box.mode, box.value, box.str));
        // OkButton leaves the offer unpaid: wallets and axe stay as they were. The second tap on
        // the weapon brings the offer up again, and PayButton completes it.
        ui.Tap("OkButton");
        MenuGame.Settle(host);
        Assert.Equal((2000, 2, false), (Coins.money, Credits.money, axe.isAvailable()));

        ui.Tap("WeaponAxe");
        // The wait is bounded, so a button that never appears fails at the tap below and does not
        // hang the run.
        host.RunUntil(() => ui.Find("PayButton") != null, 300);
        ui.Tap("PayButton");
        MenuGame.CloseMessages(host, ui);
        // The axe's own price is 1500 coins and the credits stand in for the missing ore, of which
        // none is left over in the stock.
        Assert.Equal((2000 - 1500, 2 - credits, 0), (Coins.money, Credits.money, Item("IronOre").count));
        Assert.True(axe.isAvailable());
        Assert.Equal("Axe", Quorvale.Battle.Weapons.instance!.actual);
        Assert.True(TutorialManager.instance!.finishedHash.ContainsKey("WeaponBuyAxe"));
        Assert.Null(ui.Find("WeaponAxe"));
        Assert.NotNull(ui.Find("Axe/Owned"));
        // Put on disk at once, not at the next autosave.
        var saved = OnDisk(dir).Blob.Map;
        // The fallbacks 0 and "" differ from the expected pair, so a key missing from the file
        // fails the comparison.
        Assert.Equal((1, "Axe"), (saved.getInt("iAxe.gc=", 0), saved.getString("aw=", "")));

        // Its card opens over the shop.
        ui.Tap("Axe/Info");
        MenuGame.Settle(host);
        Assert.Same(axe, Quorvale.Battle.WeaponInfoScreen.instance!.weapon);
        var card = ui.Get("WeaponInfoScreen/Box/WeaponCard");
        // Finding the card is not enough: the hit at its centre must land inside the info screen,
        // which shows that it lies over the shop rows and takes the taps.
        Assert.True(ui.HitAt(ui.ScreenPoint(card))!.transform.IsChildOf(ui.Get("WeaponInfoScreen").transform));
        Assert.Equal(axe.getShowName(), ui.TextOf("WeaponInfoScreen/Box/WeaponCard/Label"));
        ui.Tap("WeaponInfoClose");
        MenuGame.Settle(host);

        // Without materials to find, a weapon the player cannot pay for gets the gate's own answer.
        Coins.money = 100;
        ui.Tap("WeaponDagger");
        Says(host, ui, MoneyView.NoCoins);
        Assert.False(Item("Dagger").isAvailable());
    }

    [Fact]
    public void A_spaceship_bought_becomes_the_ship_asks_for_a_rating_and_every_material_strip_is_built_again()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        int reviews = 0;
        // Hooked up before the purchase, so that the single request for a rating can be counted.
        ShopHooks.forceReview = () => reviews++;
        Stars.instance!.rank = 30;
        Coins.money = 30000;
        Item("IronOre").add(10, true, false);
        Item("Bolts").add(10, true, false);
        ui.Step(2);
        Open(host, ui, 1);
        // The axe needs three iron ores: there are ten.
        Assert.NotNull(ui.Find("Axe/Materials/IronOre/Valid"));
        Open(host, ui, 3);
        Assert.Equal(("2", "5", "40"), (ui.TextOf("Cruiser/ship_floorsValue"), ui.TextOf("Cruiser/ship_monstersValue"), ui.TextOf("Cruiser/ship_materialsValue")));
        ui.Tap("SpaceshipCruiser");
        MenuGame.CloseMessages(host, ui);
        // The ship takes 25000 coins and all ten of each material. With the ore gone, the axe's
        // strip has to turn from Valid to Invalid.
        Assert.Equal((5000, 0, 0), (Coins.money, Item("IronOre").count, Item("Bolts").count));
        Assert.Equal("Cruiser", Quorvale.Tiles.Spaceships.instance!.actualSpaceship);
        Assert.Equal(1, reviews);
        Assert.Null(ui.Find("SpaceshipCruiser"));
        Assert.NotNull(ui.Find("Cruiser/Owned"));
        // The weapons page was not opened again: the purchase itself built its strips anew.
        Assert.NotNull(ui.Find("Axe/Materials/IronOre/Invalid"));
    }

    [Fact]
    public void Materials_sell_one_or_the_whole_stack_only_into_room_in_the_wallet_and_never_for_nothing()
    {
        // A material that the game takes back for nothing, beside the shipped ones.
        var (host, ui) = MenuGame.Start(beforeBoot: () =>
        {
            // The trailing white space is trimmed so that the last character is the bracket
            // closing the array. items[..^1] drops it, and the new entry is added with a bracket
            // of its own. It has to be in place before the boot for the game to start with it.
            var items = File.ReadAllText(Path.Combine(TestHosts.ContentRoot, "data/items.json")).TrimEnd();
            Engine.Resources.Put("data/items.json", System.Text.Encoding.UTF8.GetBytes(items[..^1] +
                ", {\"name\": \"Pebble\", \"type\": \"Material\", \"sprite\": \"sprites/materials/stone\", \"value\": 10, \"desc\": \"stone_desc\", \"startCount\": 3}]"));
        });
        using var _ = host;
        Open(host, ui, 5);
        var wood = Item("Wood");
        // Each wood brings 12: one sold makes 2012 and leaves 4, then the whole stack brings 4 ×
        // 12 = 48 and makes 2060.
        Assert.Equal(("5", "12"), (ui.TextOf("Wood/Count"), ui.TextOf("Wood/Sale/Sell/Price")));
        ui.Tap("Wood/Sale/Sell");
        Assert.Equal((2012, 4), (Coins.money, wood.count));
        ui.Tap("SellMode");
        Assert.Equal("48", ui.TextOf("Wood/Sale/Sell/Price"));
        ui.Tap("Wood/Sale/Sell");
        Assert.Equal((2060, 0, 0), (Coins.money, wood.count, wood.globalCount));
        Assert.False(ui.Get("Wood/Sale").GetComponent<Canvas>()!.enabled);

        // Worth nothing back: no sale shows, and none goes through.
        Reveal(ui, "Pebble");
        Assert.False(ui.Get("Pebble/Sale").GetComponent<Canvas>()!.enabled);
        // The hidden control cannot be tapped, so sell is called directly: the refusal must hold
        // in the method as well as on screen.
        ui.Get("Content/Pebble").GetComponent<MaterialItem>()!.sell();
        Assert.Equal((2060, 3), (Coins.money, Item("Pebble").count));

        // A wallet at its cap takes nothing: the materials stay.
        Coins.money = Coins.max;
        Reveal(ui, "Herb");
        ui.Tap("Herb/Sale/Sell");
        Says(host, ui, MoneyView.WalletFull);
        // SellMode still stands on the whole stack, so it is all three herbs that are refused
        // together.
        Assert.Equal(3, Item("Herb").count);
    }

    [Fact]
    public void A_skin_bought_is_worn_at_once_and_the_store_is_written_whether_it_was_paid_or_not()
    {
        var dir = TestHosts.TempDir();
        var (host, ui) = MenuGame.Start(dir);
        using var _ = host;
        Open(host, ui, 2);
        // A higher Pass in the file afterwards shows that the store was written again, although
        // this purchase is refused.
        long pass = OnDisk(dir).Pass;
        ui.Tap("SkinAstronaut");
        Says(host, ui, MoneyView.NoCredits);
        Assert.True(OnDisk(dir).Pass > pass);
        Assert.False(Item("Astronaut").isAvailable());

        Credits.add(20);
        ui.Tap("SkinAstronaut");
        MenuGame.CloseMessages(host, ui);
        Assert.Equal((12, "Astronaut"), (Credits.money, Skins.instance!.actual));
        Assert.NotNull(ui.Find("Astronaut/InUse"));
        Assert.NotNull(ui.Find("Man/Wear"));
        Assert.Equal("Astronaut", OnDisk(dir).Blob.Map.getString(Skins.Key, ""));
        ui.Step(2);
        Assert.Same(Item("Astronaut").getSprite(), Player.instance!.skinImage!.sprite);

        ui.Tap("Man/Wear");
        Assert.Equal("Man", Skins.instance.actual);
        Assert.NotNull(ui.Find("Astronaut/Wear"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_link_lands_where_it_names_the_first_time_the_shop_opens_on_a_page_still_to_be_built(int page)
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        // The last number of the link is the scroll position, and 0 means the bottom of the page,
        // which is what the test checks at the end.
        MenuManager.instance!.goDirect(MenuManager.link(MenuManager.ShopMenu, page, 0), page);
        MenuGame.Settle(host);
        var scroll = MenuManager.instance.shopSwap!.menus[page].GetComponentInChildren<ScrollRect>()!;
        // If everything fitted in the view there would be nothing to scroll, and the position
        // checked below would prove nothing.
        Assert.True(scroll.content!.rect.height > ((RectTransform)scroll.transform).rect.height);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData("2,3,1", "ShopScreen")]
    [InlineData("element", "ElementScreen")]
    public void A_screen_asked_for_on_the_command_line_opens_past_a_new_player_s_tutorial(string where, string screen)
    {
        // The target is set before the boot, so it is there when the launch screen comes up, and
        // the fresh directory makes this a new player. In "2,3,1" the middle number is the page,
        // as the last check shows.
        var (host, ui) = MenuGame.Boot(TestHosts.TempDir(), beforeBoot: () => Quorvale.Scenes.LaunchScreen.target = where);
        using var _ = host;
        // The screen may exist while the transition still covers it, so both are awaited; having
        // no transition object counts as done.
        host.RunUntil(() => ui.Find(screen) != null && Transition.t?.gameObject.activeSelf != true, 1200);
        Assert.True(TutorialManager.isFinish());
        Assert.Null(ui.Find("MsgScreen"));
        Assert.Null(ui.Find("PrivacyScreen"));
        if (screen == "ShopScreen") Assert.Same(MenuManager.instance!.shopSwap!.menus[3], MenuManager.instance.shopSwap.actual);
    }

    [Fact]
    public void During_a_visit_no_row_offers_to_buy()
    {
        var (host, ui) = MenuGame.Start();
        using var _ = host;
        // Set before the first page opens, so each page comes up with the visit already under way.
        Online.MultiplayerSocial.viewUser = new Online.PlayerInfo { name = "Kay" };
        Open(host, ui, 0);
        Assert.Null(ui.Find("ItemChair"));
        Open(host, ui, 1);
        Assert.Null(ui.Find("WeaponDagger"));
        Open(host, ui, 2);
        Assert.Null(ui.Find("SkinAstronaut"));
        Open(host, ui, 5);
        // A material keeps its sale control and only switches off its canvas, so the check differs
        // from the rows above, where the buy control is not found at all.
        Assert.False(ui.Get("Content/Wood/Sale").GetComponent<Canvas>()!.enabled);
    }
}
