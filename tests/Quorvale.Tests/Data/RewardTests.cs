/*
 * Exercises rewards from text to payout: a string such as "coins=500;Potion=2" is parsed, granted
 * against a fake economy, and shown in the game's reward pop-up. The parsing and granting tests
 * start an empty scene through Economy, and the map tests add an open map to it. The pop-up tests
 * run the menu game instead, where rewards queue with messages and must be paid once, even across
 * a quit and restart. A host has to be running before the fakes and components are made, and the
 * economy's paid list and item counts are what the assertions read.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Quorvale.World;
using Xunit;

namespace Quorvale.Tests.Data;

public class RewardTests
{
    /// <summary>
    /// Gives "Coins 500" for a plain kind and "Item 2 Potion" when the reward carries an item name,
    /// so one string compares type, count and name together.
    /// </summary>
    static string Shown(RewardAttr r) => r.type + " " + Inv.Str(r.count) + (r.itemName.Length > 0 ? " " + r.itemName : "");

    /// <summary>A scene with nothing but the economy fakes: a potion worth 300 award units and an item worth nothing.</summary>
    static (EngineHost, FakeEconomy) Economy()
    {
        var host = TestHosts.Start(new SceneDefinition("Empty", () => { }));
        var eco = new FakeEconomy();
        eco.items["Potion"] = new HeldItem(worth: 300, limit: 5);
        eco.items["Pebble"] = new HeldItem(worth: 0);
        return (host, eco);
    }

    /// <summary>
    /// Semicolons separate the entries, so a trailing one yields an extra "None 0", while an empty
    /// text yields no rewards. A star takes its count from the award: 600 gives 600 coins, 6000 XP,
    /// 60 PvP coins, 6 event points and 600 / 300 = 2 potions. A written count ignores the award,
    /// as credits=1500 does at 500. Fractions are dropped (2.5 becomes 2) and 3e12 stops at the
    /// largest int. Kinds match in any case, and a name that is not a kind is taken as an item and
    /// keeps its spelling.
    /// </summary>
    [Theory]
    [InlineData("coins=500;credits=2", 0f, "Coins 500|Credits 2")]
    [InlineData("coins=500;", 0f, "Coins 500|None 0")]
    [InlineData(" CoINs = 500 ", 0f, "Coins 500")]
    [InlineData("Potion=2;potion=2", 0f, "Item 2 Potion|Item 2 potion")]
    [InlineData("a=b=c;coins", 0f, "None 0|None 0")]
    [InlineData("coins=*;card=*", 0f, "Coins 0|Card 1")]
    [InlineData("event=Flag1; event = ", 0f, "Event 1 Flag1|None 0")]
    [InlineData("coins=*;credits=*;xp=*;pvp_coins=*;event_points=*", 600f, "Coins 600|Credits 1|XP 6000|PvPCoins 60|EventPoints 6")]
    [InlineData("Potion=*;Pebble=*;Stone=*", 600f, "Item 2 Potion|Item 0 Pebble|Item 0 Stone")]
    [InlineData("credits=1500", 500f, "Credits 1500")]
    [InlineData("coins=2.5;credits=-500;xp=lots;coins=99999999999;=4", 0f, "None 0|None 0|None 0|None 0|None 0")]
    [InlineData("coins=*", 3e12f, "Coins 2147483647")]
    [InlineData("coins=*", 2.5f, "Coins 2")]
    [InlineData("", 0f, "")]
    public void A_reward_text_reads_into_rewards_and_never_throws(string text, float award, string expected)
    {
        var (host, _) = Economy();
        using (host)
            Assert.Equal(expected, string.Join("|", new MultRewardAttr(text, award).rewards.Select(Shown)));
    }

    [Fact]
    public void Reading_logs_each_reward_and_names_what_it_could_not_read()
    {
        var (host, _) = Economy();
        // A deconstructed tuple cannot be a using declaration, so the host gets a second name that
        // disposes it. The log capture is declared later and is therefore disposed first.
        using var _h = host;
        using var log = new SaveHosts.LogCapture();
        MultRewardAttr.build("coins=5;Potion=1;Stone=1;credits=-3;event=Open");
        // The refused credits entry is reported with its name and the text that failed. Stone is
        // not among the economy's items, so no item line is logged for it.
        Assert.True(log.Has("Coins = 5") && log.Has("Item Potion = 1") && log.Has("Event = Open") && log.Has("\"credits\" needs a whole count of 0 or more, not \"-3\""));
        Assert.False(log.Has("Item Stone"));
    }

    [Fact]
    public void Each_kind_is_granted_where_it_belongs_and_clamped_there()
    {
        var (host, eco) = Economy();
        using var _h = host;
        new GameObject("Events").AddComponent<EventManager>();
        // Starting at 700, a grant of 500 would reach 1200, and the fake holds it at 999. Nine
        // potions stop at the item's limit of 5 in the same way.
        eco.credits = 700;
        MultRewardAttr.build("coins=100;credits=500;pvp_coins=7;xp=30;event_points=4;Potion=9;Stone=3;event=Gate").process();
        // The paid list holds the amounts asked for, before clamping, which is why it says 500
        // credits. Items and events do not pass through it and are checked separately below.
        Assert.Equal(new[] { "Coins 100", "Credits 500", "PvPCoins 7", "XP 30 Mission", "EventPoints 4" }, eco.paid);
        Assert.Equal((999, 5, 5), (eco.credits, eco.items["Potion"].owned, eco.items["Potion"].count));
        Assert.True(EventManager.instance!.get("Gate"));
        var potion = RewardAttr.build("Potion=1");
        // A known item has layout 1 and an unknown one -1. Only the event reward of the two tested
        // is hidden.
        Assert.Equal((1, -1, true, false), (potion.layoutType(), RewardAttr.build("Stone=1").layoutType(), RewardAttr.build("event=x").isHide(), potion.isHide()));
        Assert.Null(RewardAttr.build("Stone=1").getSprite());
    }

    /// <summary>A loaded map with area 4 open and four area cards.</summary>
    static (Map map, Sprite[] cards) MapWithCards(int open)
    {
        var maps = new GameObject("Maps").AddComponent<Maps>();
        var cards = Enumerable.Range(1, 4).Select(i => Sprite.Create(new Texture2D(2, 2), 100, "card" + Inv.Str(i))).ToArray();
        maps.cards.AddRange(cards);
        maps.mapsAttrs.Add(new MapValues { name = "Home" });
        maps.showMap("Home");
        // The starting area is the argument, so a row can begin below, at or above the card it
        // tests.
        maps.map!.saveUnlockArea(open);
        return (maps.map, cards);
    }

    /// <summary>
    /// Card 3 raises area 2 to 3, while card 2 leaves area 4 alone. Cards 0 and 9 lie outside 1 to
    /// 4, so they have no sprite and change nothing.
    /// </summary>
    [Theory]
    [InlineData("card=3", 2, 3, 3)]
    [InlineData("card=2", 4, 4, 4)]
    [InlineData("card=0", 1, 1, 1)]
    [InlineData("card=9", 1, 1, 1)]
    public void A_card_opens_its_area_on_the_map_it_showed_on_and_never_closes_one(string text, int open, int shown, int closed)
    {
        var (host, _) = Economy();
        using var _h = host;
        var (map, cards) = MapWithCards(open);
        var rw = RewardAttr.build(text);
        Assert.Equal(rw.count is >= 1 and <= 4 ? cards[rw.count - 1] : null, rw.getSprite());
        // This call is given no map and must find the open one itself, whereas process receives
        // it. The area is checked after both, so the second call must not move it again.
        rw.saveUnlockArea();
        Assert.Equal(shown, map.entry!.areaUnlocked);
        rw.process(map);
        Assert.Equal(closed, map.entry!.areaUnlocked);
    }

    [Fact]
    public void A_card_with_no_map_open_is_passed_over()
    {
        var (host, _) = Economy();
        using var _h = host;
        // The same reward is tried twice: first with no Maps object at all, then with one that has
        // an entry but has not been told to show it. Neither may throw or touch the entry.
        var rw = RewardAttr.build("card=2");
        rw.saveUnlockArea();
        rw.process(null);
        var maps = new GameObject("Maps").AddComponent<Maps>();
        maps.mapsAttrs.Add(new MapValues { name = "Home" });
        rw.saveUnlockArea();
        rw.process(maps.map);
        Assert.Equal(0, maps.mapsAttrs[0].areaUnlocked);
    }

    // The pop-up in the game ------------------------------------------------------------------------

    [Fact]
    public void Rewards_and_a_message_take_turns_and_each_reward_is_granted_once_when_closed()
    {
        var (host, ui) = MenuGame.Start();
        using var _h = host;
        var eco = new FakeEconomy();
        var log = new List<string>();
        // The final true asks the pop-up to grant the reward on closing. The xp reward further
        // down leaves it out and only runs its callback.
        RewardScreen.show(RewardAttr.build("coins=100"), true);
        RewardScreen.show(RewardAttr.build("credits=1"), "Bonus", () => log.Add("after credits"), true);
        MsgManager.show("A message", MsgMode.Msg, null, _ => log.Add("message answered"), 0, true);
        // One frame brings up the first reward. Nothing is paid yet, and the message waits behind
        // both rewards.
        ui.Step();
        var rs = RewardScreen.instance!;
        Assert.True(rs.screen!.activeSelf);
        Assert.Equal((TextLang.get("earned"), "100"), (rs.text!.text, rs.reward!.valueText!.text));
        Assert.Empty(eco.paid);
        Assert.False(MsgManager.instance!.screen!.activeSelf);

        ui.Tap("TakeReward");
        Assert.Equal(new[] { "Coins 100" }, eco.paid);
        // Closing the first reward puts the second on the same screen at once, with no frame
        // stepped in between.
        Assert.Equal(("Bonus", "1"), (rs.text.text, rs.reward.valueText.text));
        ui.Tap("TakeReward");
        Assert.Equal(new[] { "Coins 100", "Credits 1" }, eco.paid);
        Assert.Equal(new[] { "after credits" }, log);
        Assert.False(rs.screen.activeSelf);
        Assert.True(MsgManager.instance.screen.activeSelf);
        // Hiding a screen that is already closed must not pay the last reward again.
        rs.hide();
        Assert.Equal(2, eco.paid.Count);

        // Shown only: the caller grants it.
        RewardScreen.show(RewardAttr.build("xp=5"), () => log.Add("seen"));
        // The message still holds the screen, so it has to be answered before the xp reward can be
        // tapped.
        MsgManager.instance.ok();
        ui.Tap("TakeReward");
        Assert.Equal(2, eco.paid.Count);
        Assert.Equal("seen", log[^1]);
    }

    [Fact]
    public void An_event_reward_is_set_at_once_without_a_pop_up()
    {
        var (host, _) = MenuGame.Start();
        using var _h = host;
        bool ran = false;
        // The callback and the flag are checked without stepping a frame, so both must happen
        // inside show.
        RewardScreen.show(RewardAttr.build("event=F"), () => ran = true, true);
        Assert.True(ran && EventManager.instance!.get("F"));
        Assert.False(RewardScreen.instance!.screen!.activeSelf);
        Assert.Empty(RewardScreen.instance.actual);
    }

    [Fact]
    public void Rewards_still_queued_at_a_quit_are_shown_and_granted_once_at_the_next_start()
    {
        var dir = TestHosts.TempDir();
        var (host, ui) = MenuGame.Start(dir);
        RewardScreen.show(RewardAttr.build("coins=250"), true);
        RewardScreen.show(RewardAttr.build("Potion=2"), true);
        ui.Step();
        // Disposing with both rewards untaken plays the part of the quit. The same folder is used
        // for the later starts.
        host.Dispose();

        (host, ui) = MenuGame.Boot(dir);
        var eco = new FakeEconomy();
        eco.items["Potion"] = new HeldItem(worth: 300);
        MenuGame.Settle(host);
        var rs = RewardScreen.instance!;
        // The waiting count includes the reward on screen, so it is 2 although the first is
        // already showing.
        Assert.Equal(2, rs.waiting);
        Assert.True(rs.screen!.activeSelf);
        ui.Tap("TakeReward");
        ui.Tap("TakeReward");
        Assert.Equal(new[] { "Coins 250" }, eco.paid);
        Assert.Equal(2, eco.items["Potion"].owned);
        ui.Step();
        host.Dispose();

        (host, ui) = MenuGame.Boot(dir);
        using var _h = host;
        eco = new FakeEconomy();
        MenuGame.Settle(host);
        // A third start finds nothing waiting, which shows that the granted rewards also left the
        // saved queue.
        Assert.Equal(0, RewardScreen.instance!.waiting);
        Assert.False(RewardScreen.instance.screen!.activeSelf);
    }
}
