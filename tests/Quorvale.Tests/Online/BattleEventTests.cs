/*
 * Tests the battle event from the published cloud record to the saved state in a profile. Most
 * tests call Game, which stores a record, starts the game on the Profile folder and ties
 * BattleEventManager.now to the clock field, so event time moves only when a test moves it. They
 * then join the event, add points or battles, step frames and read the screen. Others give a
 * record or a colour straight to its parser. The sealed classes at the end repeat the inherited
 * tests on different server set-ups.
 */
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>The battle event: its record, its screen and ladder, its days, its points and its saved state.</summary>
public class BattleEventTests : CloudTest
{
    /// <summary>
    /// xUnit needs one public constructor; the protected one lets the derived classes pick a
    /// server.
    /// </summary>
    public BattleEventTests() : this(null) { }
    protected BattleEventTests(CloudServer? server) : base(server) { }

    /// <summary>
    /// The same folder serves each start within a test, so a second start is a restart that finds
    /// the saved state.
    /// </summary>
    string Profile => Path.Combine(root, "me");

    /// <summary>
    /// Looked up on each use, so after a restart it gives the manager of the game now running.
    /// </summary>
    static BattleEventManager Events => BattleEventManager.instance!;

    /// <summary>The clock the event reads, set by the test.</summary>
    DateTime clock = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Rungs are numbered fields, reward_0, reward_1 and so on, with their count in rewards. An
    /// item is text even when it is an amount, as in "500".
    /// </summary>
    static JsonObject Record(int days = 7, params (int points, string type, string item)[] rows)
    {
        var o = new JsonObject { ["enable"] = true, ["days"] = days, ["day_battles"] = 3, ["name"] = "Storm Cup", ["color"] = "#3FA9F580", ["rewards"] = rows.Length };
        for (int i = 0; i < rows.Length; i++)
            o["reward_" + Inv.Str(i)] = new JsonObject { ["points"] = rows[i].points, ["type"] = rows[i].type, ["item"] = rows[i].item };
        return o;
    }

    /// <summary>
    /// Rungs in rising order of points, one for each kind of reward: coins, credits, an item and
    /// PvP coins.
    /// </summary>
    static readonly (int, string, string)[] Ladder = [(10, "coins", "500"), (20, "credits", "5"), (30, "HealthPotion", "2"), (40, "pvp_coins", "7")];

    (EngineHost host, UiDriver ui) Game(JsonObject? record)
    {
        // The record is written and the store closed before the game starts. BattleEvent can be
        // written only with the operator credential.
        using (var store = CloudUnderTest.Open(Cloud))
            store.Set("BattleEvent", record, Credential.Operator);
        var game = SocialGame.Start(Profile, Cloud);
        // Set after the start; a test that restarts the game has to set it again.
        BattleEventManager.now = () => clock;
        return game;
    }

    /// <summary>
    /// A rung with a hidden label reads as an empty text, which is how the tests expect a rung that
    /// lies further ahead.
    /// </summary>
    static string[] Rows(UiDriver ui) => Enumerable.Range(0, Events.rewardsView!.childCount)
        .Select(i => Events.rewardsView.GetChild(i).GetComponent<BattleEventRewardItem>()!)
        .Select(r => r.text!.gameObject.activeSelf ? r.text.text : "")
        .ToArray();

    /// <summary>
    /// With the rungs at 10, 20, 30 and 40, 29 points have won two, make the third next and leave
    /// the fourth blank. At 45 points none is next.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, "next", "", "", "")]
    [InlineData(10, "obtained", "next", "", "")]
    [InlineData(29, "obtained", "obtained", "next", "")]
    [InlineData(45, "obtained", "obtained", "obtained", "obtained")]
    public void The_ladder_shows_each_rung_won_next_or_ahead(int points, params string[] expected)
    {
        var (host, ui) = Game(Record(7, Ladder));
        using var _ = host;
        Events.points = points;
        Events.show();
        ui.Step(2);
        Assert.Equal(expected.Select(k => k.Length == 0 ? "" : TextLang.get(k)), Rows(ui));
        Assert.Equal("Storm Cup", ui.TextOf("BattleEventScreen/Box/TitleBand/Label"));
        // Won rungs are greyed, the next one takes the next colour.
        var rows = Enumerable.Range(0, Events.rewardsView!.childCount).Select(i => Events.rewardsView.GetChild(i).GetComponent<BattleEventRewardItem>()!).ToList();
        Assert.Equal(expected.Select(k => k == "obtained"), rows.Select(r => r.blackWhite!.applied));
        Assert.Equal(expected.Select(k => k == "next"), rows.Select(r => r.pointsText!.color == r.nextColor));
    }

    [SkippableFact]
    public void A_joined_event_pays_each_rung_once_in_order_and_keeps_every_kind_of_reward_after_a_restart()
    {
        var (host, ui) = Game(Record(7, Ladder));
        using (host)
        {
            float coins = Money.instance!.get(), credits = PremiumMoney.instance!.get();
            // Points before joining go nowhere.
            Events.addPoints(50);
            Assert.Equal(0, Events.points);
            Events.show();
            ui.Step(2);
            ui.Tap("EnterButton");
            Assert.NotNull(Events.actual);
            // 35 points pass the rungs at 10, 20 and 30 in one go, so three rewards must wait in
            // line and be shown one by one.
            Events.addPoints(35);
            var shown = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                host.RunUntil(() => ui.Find("TakeReward") != null, 120);
                shown.Add(RewardScreen.instance!.actual.Peek().reward.ToString());
                ui.Tap("TakeReward");
                MenuGame.Settle(host);
            }
            Assert.Equal(["Coins=500", "Credits=5", "HealthPotion=2"], shown);
            // This makes 39, one short of the last rung, so nothing more may be offered.
            Events.addPoints(4);
            ui.Step(30);
            Assert.Null(ui.Find("TakeReward"));
            // The sums match only if each of the first two rungs was paid once; the points added
            // before joining must have paid nothing.
            Assert.Equal((coins + 500, credits + 5), (Money.instance.get(), PremiumMoney.instance.get()));
        }

        (host, ui) = SocialGame.Start(Profile, Cloud);
        using (host)
        {
            BattleEventManager.now = () => clock;
            var e = Events.actual!;
            Assert.Equal(39, Events.points);
            // Each rung pays what the cloud gave, coins and credits too; the colour comes back opaque.
            Assert.Equal(["Coins=500", "Credits=5", "HealthPotion=2", "PvPCoins=7"], e.rewards.Select(r => r.reward.ToString()));
            Assert.Equal(0x3F / 255f, e.color.r, 4);
            Assert.Equal(1f, e.color.a);
            // The 40th point wins the last rung. Its reward being at the front shows that the
            // three taken before the restart are not offered again.
            Events.addPoints(1);
            host.RunUntil(() => ui.Find("TakeReward") != null, 120);
            Assert.Equal("PvPCoins=7", RewardScreen.instance!.actual.Peek().reward.ToString());
        }
    }

    [SkippableFact]
    public void A_rung_saved_before_whole_texts_were_kept_still_reads_as_the_item_it_was()
    {
        var (host, _) = Game(Record(7, Ladder));
        using (host)
        {
            Events.cloud = BattleEventManager.parse(Record(7, Ladder), false);
            // Entered directly instead of through the screen, since only saving and loading matter
            // here.
            Events.enterEvent();
            Events.save();
            var p = SecurePrefs.instance!;
            // Takes one saved entry away from each rung, so load has to rebuild the rewards from
            // the entries that remain.
            for (int i = 0; i < 4; i++) p.deleteKey("ber" + Inv.Str(i) + ".t=", false);
            Events.load();
            Assert.Equal("HealthPotion=2", Events.actual!.rewards[2].reward.ToString());
            Assert.Equal(4, Events.actual.rewards.Count);
        }
    }

    [SkippableFact]
    public void Event_days_count_back_from_the_end_resetting_the_days_battles_and_the_end_comes_by_itself()
    {
        var (host, ui) = Game(Record(7, Ladder));
        using var _ = host;
        // The seven days are counted from the clock at this moment, so the order of parsing,
        // moving the clock and entering matters.
        Events.cloud = BattleEventManager.parse(Record(7, Ladder), false);
        // Joined 0.3 days after the record was read: 6.7 days left.
        clock = clock.AddDays(0.3);
        Events.enterEvent();
        // 6.7 days left count as day 6: the fraction is dropped.
        Assert.Equal(6, Events.lastBattleDay);
        // Three battles use up the record's allowance of three.
        for (int i = 0; i < 3; i++) Events.startBattleEvent();
        Assert.False(Events.hasBattles());
        // 6.7 less 0.69 leaves 6.01 days, which is still day 6, so the used battles stay.
        clock = clock.AddDays(0.69);
        ui.Step();
        Assert.Equal((3, 6), (Events.usedToday, Events.lastBattleDay));
        // 5.99 days left is day 5; crossing the whole number is what sets the used battles back to
        // zero.
        clock = clock.AddDays(0.02);
        ui.Step();
        Assert.Equal((0, 5), (Events.usedToday, Events.lastBattleDay));
        Assert.True(Events.hasBattles());

        Events.points = 12;
        // 5.99 less 6 falls just below zero, so the event is over without any call from the
        // player.
        clock = clock.AddDays(6);
        ui.Step(2);
        Assert.Equal(TextLang.get("battle_event_end"), ui.TextOf("MsgScreen/Box/Label"));
        Assert.Null(Events.actual);
        // Ending clears the 12 points as well as the battle count, so nothing is carried into a
        // later event.
        Assert.Equal((0, 0), (Events.points, Events.usedToday));
    }

    [SkippableFact]
    public void An_event_of_no_days_ends_on_the_frame_after_it_is_joined()
    {
        var (host, ui) = Game(Record(0, Ladder));
        using var _ = host;
        Events.show();
        ui.Step(2);
        ui.Tap("EnterButton");
        // With zero days the event can still be joined; it is ended by a later frame, not refused
        // at the door.
        Assert.NotNull(Events.actual);
        // The test's clock stands still between frames, so it has to be moved past the end by
        // hand.
        clock = clock.AddSeconds(1);
        ui.Step();
        Assert.Null(Events.actual);
        Assert.Equal(TextLang.get("battle_event_end"), ui.TextOf("MsgScreen/Box/Label"));
    }

    /// <summary>
    /// A missing or null allowance becomes 10, while a written 0 stays 0. A null in the allowance
    /// column means that no event is read, as when enable is false or absent.
    /// </summary>
    public static TheoryData<string, int?, int> Records => new()
    {
        // What the record changes ("-name": the field is left out), the allowance read, the rungs kept.
        { """{"-day_battles": 0}""", 10, 2 },
        { """{"day_battles": null}""", 10, 2 },
        { """{"day_battles": 0}""", 0, 2 },
        { """{"rewards": -1}""", 3, 0 },
        { """{"reward_1": {"points": "x", "type": "coins", "item": "5"}}""", 3, 1 },
        { """{"reward_0": {"points": 5, "type": "coins", "item": "lots"}}""", 3, 1 },
        { """{"reward_1": null}""", 3, 1 },
        { """{"enable": false}""", null, 0 },
        { """{"-enable": 0}""", null, 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(Records))]
    public void A_published_record_is_read_field_by_field_and_a_bad_rung_is_left_out(string change, int? allowance, int rungs)
    {
        var r = Record(3, (10, "coins", "500"), (20, "credits", "5"));
        // The clone is needed because a JSON node can have only one parent. A null value is stored
        // as null, which is a different case from removing the field.
        foreach (var (k, v) in JsonNode.Parse(change)!.AsObject().ToList())
            if (k.StartsWith('-')) r.Remove(k[1..]);
            else r[k] = v?.DeepClone();
        var e = BattleEventManager.parse(r, debug: false);
        // A null event gives a null allowance here and zero rungs below, so one pair of checks
        // covers both outcomes.
        Assert.Equal(allowance, e?.dayBattles);
        Assert.Equal(rungs, e?.rewards.Count ?? 0);
        // The developer switch reads an event that is off as on.
        if (e == null) Assert.NotNull(BattleEventManager.parse(r, debug: true));
        Assert.Null(BattleEventManager.parse(null, false));
    }

    /// <summary>
    /// The short form doubles each digit, so #fa0 has red FF and blue 00. Without alpha digits the
    /// colour is opaque; a missing hash, five digits or letters outside hex give white.
    /// </summary>
    [SkippableTheory]
    [InlineData("#3FA9F5", 0x3F, 0xF5, 0xFF)]
    [InlineData("#3FA9F580", 0x3F, 0xF5, 0x80)]
    [InlineData("#fa0", 0xFF, 0x00, 0xFF)]
    [InlineData("3FA9F5", 0xFF, 0xFF, 0xFF)]
    [InlineData("#3FA9F", 0xFF, 0xFF, 0xFF)]
    [InlineData("#GGGGGG", 0xFF, 0xFF, 0xFF)]
    public void Colours_are_read_as_on_the_web_and_anything_else_is_white(string text, int r, int b, int a)
    {
        var c = HtmlColor.Parse(text);
        // Channels are floats from 0 to 1, so they are rounded back to bytes; a plain cast could
        // end one too low.
        Assert.Equal((r, b, a), ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.b * 255), (int)MathF.Round(c.a * 255)));
    }
}

/// <summary>
/// This class and the next three add no tests. They run the inherited ones on each pairing of test
/// server or Kestrel, with or without Postgres.
/// </summary>
public sealed class BattleEventTestsOnTestServer() : BattleEventTests(new CloudServer(Kestrel: false, Postgres: false));
public sealed class BattleEventTestsOnKestrel() : BattleEventTests(new CloudServer(Kestrel: true, Postgres: false));
public sealed class BattleEventTestsOnTestServerPostgres() : BattleEventTests(new CloudServer(Kestrel: false, Postgres: true));
public sealed class BattleEventTestsOnKestrelPostgres() : BattleEventTests(new CloudServer(Kestrel: true, Postgres: true));
