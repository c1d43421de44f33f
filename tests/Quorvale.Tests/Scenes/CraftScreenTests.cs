using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Scenes;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Quorvale.Tests.Tiles;
using Quorvale.Tiles;
using Xunit;

namespace Quorvale.Tests.Scenes;

/// <summary>The crafting screen of the real game, played through the interface on a clock the test moves.</summary>
public class CraftScreenTests
{
    static CraftTable Table => CraftTable.main()!;

    static (EngineHost host, UiDriver ui, CraftTableTests.Clock clock) Open(string? dir = null, Action? beforeBoot = null)
    {
        var (host, ui) = MenuGame.Start(dir, beforeBoot: beforeBoot);
        // Midday of the real day: the day's login reward is already taken, and hours of crafting never run into the next day's.
        var clock = new CraftTableTests.Clock(DateTime.Today.AddHours(12));
        ui.Tap("SpaceshipButton");
        MenuGame.Settle(host);
        ui.Tap("CraftButton");
        ui.Step(2);
        Assert.True(CraftScreen.instance!.isShown);
        return (host, ui, clock);
    }

    static GameObject Row(string item) => CraftScreen.instance!.recipeItems!.items.Single(r => r.name == item).gameObject;
    static CraftItemView Panel(string item) => Row(item).GetComponent<CraftItemView>()!;
    static bool Shows(string item, string control) => Row(item).transform.Find(control) is { } t && t.gameObject.activeSelf;
    static ItemValues Item(string name) => ItemsAttrs.get(name)!;

    static string Message(UiDriver ui) => ui.Find("MsgScreen") == null ? "" : ui.TextOf("MsgScreen/Box");

    [Fact]
    public void The_rows_show_each_recipe_by_state_and_queue_crafts_that_remove_and_refuse_as_they_should()
    {
        var (host, ui, clock) = Open();
        using var _h = host;
        var herb = Item("Herb");
        int herbs = herb.count;

        // Craftable, queued and running recipes first, each group by its duration.
        var rows = CraftScreen.instance!.recipeItems!.group!.Cast<Transform>().Select(t => t.GetComponent<CraftRecipeItem>()).Where(r => r != null).ToList();
        Assert.Equal(MenusScene.RecipeNames().Length, rows.Count);
        var orders = rows.Select(r => r!.getOrder()).ToList();
        Assert.Equal(orders.Order(), orders);
        Assert.Equal("Bandage", rows[0]!.name);
        Assert.True(orders[^1] >= CraftRecipeItem.Later);

        // One recipe line shows its icon at 0.65; three lines at 0.55 with two "+" at 0.4 between them.
        static float[] Scales(string item) => Row(item).transform.Find("Ingredients")!.Cast<Transform>().Select(t => t.localScale.X).ToArray();
        Assert.Equal(new[] { 0.65f }, Scales("Bandage"));
        Assert.Equal(new[] { 0.55f, 0.4f, 0.55f, 0.4f, 0.55f }, Scales("Bathtub"), new FloatEq());

        // Crafting a bandage: its materials go, the timer, the bar and both shortcuts show instead of the button.
        ui.Tap("RecipeCraftBandage");
        Assert.Equal(("Bandage", herbs - 1), (Table.crafting, herb.count));
        Assert.False(Shows("Bandage", "RecipeCraftBandage"));
        Assert.True(Shows("Bandage", "Timer") && Shows("Bandage", "Progress") && Shows("Bandage", "RecipePayBandage") && Shows("Bandage", "RecipeVideoBandage"));
        Assert.Equal("20", ui.TextOf("Bandage/Timer"));
        clock.Pass(5.5);
        ui.Step();
        Assert.Equal("15", ui.TextOf("Bandage/Timer"));

        // More of the same wait in its queue; the minus takes the latest back with its materials.
        ui.Tap("RecipeMoreBandage");
        ui.Tap("RecipeMoreBandage");
        Assert.Equal(("2", herbs - 3), (ui.TextOf("Bandage/Queued"), herb.count));
        int xp = Stars.instance!.stars;
        ui.Tap("RecipeLessBandage");
        Assert.Equal(("1", herbs - 2), (ui.TextOf("Bandage/Queued"), herb.count));
        // Two presses handled before the panel hides its button give back what one entry took, once.
        Panel("Bandage").removeFromQueue();
        Panel("Bandage").removeFromQueue();
        Assert.Equal((0, herbs - 1), (Table.getQueueCount("Bandage"), herb.count));
        // Materials given back earn no experience.
        Assert.Equal(xp, Stars.instance.stars);
        ui.Step();
        Assert.False(Shows("Bandage", "RecipeLessBandage") || Shows("Bandage", "Queued"));

        // A recipe without its materials, and one at the item's limit, say why.
        Panel("Telescope").craft();
        ui.Step(2);
        Assert.Equal(TextLang.get("need_materials"), Message(ui));
        MsgManager.forceHide();
        var pickaxe = Item("Pickaxe");
        pickaxe.add(pickaxe.getLimit() - pickaxe.globalCount, true, false);
        Panel("Pickaxe").craft();
        ui.Step(2);
        Assert.Equal(TextLang.get("item_limit_reached"), Message(ui));
        MsgManager.forceHide();
        Assert.Equal(("Bandage", 0), (Table.crafting, Table.queue.Count));

        // Done: the bandage is paid out in a pop-up while the panel shows.
        int bandages = Item("Bandage").count;
        clock.Pass(15);
        ui.Step(3);
        Assert.Equal("Bandage=1", RewardScreen.instance!.actual.Peek().reward.ToString());
        ui.Tap("TakeReward");
        Assert.Equal(bandages + 1, Item("Bandage").count);
        Assert.True(Shows("Bandage", "RecipeCraftBandage"));
    }

    sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        public int GetHashCode(float f) => 0;
    }

    /// <summary>The local adverts with an overlay that ends each video at once, watched to its end or not.</summary>
    sealed class Videos : IAdOverlay
    {
        public bool watched = true;
        public void Play(AdType kind, Action<bool> closed) => closed(watched);
    }

    [Fact]
    public void Finishing_now_costs_credits_by_the_minute_and_the_video_shortcut_is_refused_offline()
    {
        var (host, ui, clock) = Open();
        using var _h = host;
        ui.Tap("RecipeCraftBandage");
        clock.Pass(14);
        ui.Step();
        // Six seconds left at 30 credits a minute: 3 credits.
        Assert.Equal("3", ui.TextOf("RecipePayBandage/Price"));
        PremiumMoney.instance!.add(10);
        int credits = PremiumMoney.instance.money;
        ui.Tap("RecipePayBandage");
        Assert.Equal(credits - 3, PremiumMoney.instance.money);
        ui.Step(2);
        Assert.Equal(("", "Bandage=1"), (Table.crafting, string.Join(";", RewardScreen.instance!.actual.Select(a => a.reward.ToString()))));
        ui.Tap("TakeReward");

        // Without credits enough nothing is hurried; without a video ready the player is told to wait.
        ui.Tap("RecipeCraftBandage");
        Table.t = clock.now.AddHours(2);
        ui.Step();
        var end = Table.t;
        ui.Tap("RecipePayBandage");
        ui.Step(2);
        Assert.Equal((TextLang.get("no_coins"), end), (Message(ui), Table.t));
        MsgManager.forceHide();
        ui.Step(2);
        ui.Tap("RecipeVideoBandage");
        ui.Step(2);
        Assert.Equal((TextLang.get("video_wait"), end), (Message(ui), Table.t));
    }

    [Fact]
    public void A_rewarded_video_takes_half_an_hour_off_and_one_closed_early_nothing()
    {
        var videos = new Videos();
        var (host, ui, clock) = Open(beforeBoot: () => ShopServices.Config = new ShopConfig { LocalAdverts = true });
        using var _h = host;
        LocalAdService.overlay = videos;
        ((LocalAdService)AdsManager.service).worker = work => work();
        ui.Tap("RecipeCraftBandage");
        Table.t = clock.now.AddMinutes(45);
        ui.Step();

        void Video()
        {
            ui.Tap("RecipeVideoBandage");
            ui.Step(6);
        }
        videos.watched = false;
        Video();
        Assert.Equal(clock.now.AddMinutes(45), Table.t);
        videos.watched = true;
        Video();
        Assert.Equal(clock.now.AddMinutes(15), Table.t);
        // Twenty minutes or less left: the craft is done on the next frame.
        Video();
        Assert.Equal("", Table.crafting);
        Assert.Single(Table.rewards.Concat(RewardScreen.instance!.actual.Select(a => a.reward.itemName)), "Bandage");
    }

    [Fact]
    public void A_craft_finished_while_the_game_was_closed_waits_with_the_marker_and_pays_out_on_the_screen()
    {
        var dir = TestHosts.TempDir();
        DateTime quit;
        var (host, ui, clock) = Open(dir);
        using (host)
        {
            Item("Wood").add(2, true, false);
            ui.Tap("RecipeCraftChair");
            ui.Tap("RecipeMoreChair");
            Assert.Equal(("Chair", 1), (Table.crafting, Table.getQueueCount("Chair")));
            // The marker stays off while nothing has finished.
            Assert.False(ui.Find("CraftButton/Done") != null);
            quit = clock.now;
        }

        var (again, ui2) = MenuGame.Start(dir);
        using (again)
        {
            var clock2 = new CraftTableTests.Clock { now = quit.AddMinutes(10) };
            int chairs = Item("Chair").count;
            ui2.Tap("SpaceshipButton");
            MenuGame.Settle(again);
            Assert.Equal(("", 2), (Table.crafting, Table.rewards.Count));
            Assert.NotNull(ui2.Find("CraftButton/Done"));
            ui2.Tap("CraftButton");
            ui2.Step(2);
            Assert.Equal("Chair=2", RewardScreen.instance!.actual.Peek().reward.ToString());
            ui2.Tap("TakeReward");
            ui2.Step(2);
            Assert.Equal(chairs + 2, Item("Chair").count);
            Assert.Null(ui2.Find("CraftButton/Done"));
            _ = clock2;
        }
    }

    [Fact]
    public void The_ships_own_table_is_the_main_one_saved_once_and_its_bar_stands_still_while_the_clock_is_stopped()
    {
        var (host, ui, clock) = Open();
        using var _h = host;
        var table = Table;
        Assert.True(table.isPlaced);
        Assert.Same(table, ItemsAttrs.instance!.craftTable);
        // The plain table the scene started with handed over and went.
        Assert.DoesNotContain(Engine.Object.FindObjectsOfType<CraftTable>(), t => !t.isPlaced);

        // Saved under its own prefix only: the room's record keeps the piece, not its crafts.
        ui.Tap("RecipeCraftBandage");
        SecurePrefs.saveNow();
        var prefs = SecurePrefs.instance!;
        Assert.Equal("Bandage", prefs.getString(CraftTable.MainPrefix + ".c", "", false));
        var layer = table.GetComponent<TileObject>()!.map!.GetComponent<MapPersistence>()!;
        int records = prefs.getInt(layer.preName + ".n=", 0, false);
        var mine = Enumerable.Range(0, records).Select(k => layer.preName + "," + Inv.Str(k)).Single(p => prefs.getString(p + ".n=", "", false) == CraftTable.SpeedItem);
        Assert.False(prefs.hasKey(mine + ".c", false) || prefs.hasKey(mine + ".qc", false));

        // The bar over the table follows the craft, and stands still while a battle has stopped the clock.
        var bar = Engine.Object.Instantiate(MenusScene.CraftTableOverlay());
        bar.build(table.GetComponent<TileObject>()!);
        clock.Pass(5);
        ui.Step();
        Assert.Equal(0.25f, bar.bar!.localScale.X, 2);
        Time.timeScale = 0;
        clock.Pass(5);
        ui.Step();
        Assert.Equal(0.25f, bar.bar.localScale.X, 2);
        Time.timeScale = 1;
        ui.Step();
        Assert.Equal(0.5f, bar.bar.localScale.X, 2);
        bar.gameObject.SetActive(false);
        Assert.Equal(0f, bar.bar.localScale.X);
    }

    [Fact]
    public void A_tap_on_the_ships_own_table_in_its_room_opens_the_crafting_screen()
    {
        var (host, ui) = MenuGame.Start();
        using var _h = host;
        MenuGame.Settle(host);
        ui.Tap(EditorPlay.On(Table.GetComponent<TileObject>()!));
        ui.Step(2);
        Assert.True(CraftScreen.instance!.isShown);
    }

    [Fact]
    public void Without_a_craft_table_the_button_says_so()
    {
        var (host, ui) = MenuGame.Start();
        using var _h = host;
        ui.Tap("SpaceshipButton");
        MenuGame.Settle(host);
        Globals.instance!.tables.Clear();
        ui.Tap("CraftButton");
        ui.Step(2);
        Assert.Equal(TextLang.get("need_craft_table"), Message(ui));
        Assert.False(CraftScreen.instance!.isShown);
    }

    /// <summary>Time left → the timer's text: rounded up to the next whole second and carried, so no "60" ever shows.</summary>
    [Theory]
    [InlineData(123.5, "2:4")]
    [InlineData(59.2, "1:0")]
    [InlineData(3600, "1:0:0")]
    [InlineData(3909.3, "1:5:10")]
    [InlineData(42.7, "43")]
    [InlineData(0.2, "1")]
    [InlineData(179.5, "3:0")]
    public void The_timer_rounds_up_and_carries(double seconds, string shown) =>
        Assert.Equal(shown, CraftTime.text(CraftTime.wholeSeconds(TimeSpan.FromSeconds(seconds))));

    /// <summary>Time left, credits a minute, the item's worth → the price to finish now.</summary>
    [Theory]
    [InlineData(600, 30, 1000, 300)]
    [InlineData(600, 30, 100, 100)]
    [InlineData(1, 30, 1000, 1)]
    [InlineData(61, 30, 1000, 31)]
    public void The_price_to_finish_is_the_time_left_by_the_minute_up_to_the_items_worth(double seconds, float perMinute, int worth, int price) =>
        Assert.Equal(price, CraftTime.price(TimeSpan.FromSeconds(seconds), perMinute, worth));
}
