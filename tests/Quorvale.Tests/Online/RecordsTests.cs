/*
 * Tests the battle records from storage to screen: which battle leaves a full list, how a row
 * shows its names, winner and duration, and when pressing a row starts a replay. The tests build
 * recordings with Battle, put them into the local list or straight into the cloud store, and read
 * the rows back through Rows. Local and cloud lists fill the same content area, so one helper
 * serves both. The sealed classes at the end run the inherited tests again, each against its own
 * cloud server.
 */
using Quorvale.Battle;
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>The records list: the player's own live battles and everyone's in the cloud, their rows and replays.</summary>
public class RecordsTests : CloudTest
{
    /// <summary>
    /// The test runner creates the class through this constructor, so its own run has no server.
    /// The derived classes hand one over through the protected constructor.
    /// </summary>
    public RecordsTests() : this(null) { }
    protected RecordsTests(CloudServer? server) : base(server) { }

    string Profile => Path.Combine(root, "me");

    static BattleRecordsManager Records => BattleRecordsManager.instance!;

    /// <summary>
    /// Fractions are dropped, not rounded: 59.9 stays 0:59, and 75.4 becomes 75 whole seconds, one
    /// minute and 15. A negative length and NaN both read 0:0.
    /// </summary>
    [SkippableTheory]
    [InlineData(0f, "0:0")]
    [InlineData(59.9f, "0:59")]
    [InlineData(65f, "1:5")]
    [InlineData(75.4f, "1:15")]
    [InlineData(125f, "2:5")]
    [InlineData(-3f, "0:0")]
    [InlineData(float.NaN, "0:0")]
    public void Durations_read_minutes_and_seconds_without_padding(float seconds, string shown) =>
        Assert.Equal(shown, BattleRecordItem.Duration(seconds));

    /// <summary>
    /// Builds a recording with a single action. The levels are fixed, which is why the rows below
    /// read lv7 for the first player. Winner is 1 for the first player, 2 for the second and 0 for
    /// neither, and a monster name turns the second side into a monster.
    /// </summary>
    static BattleReplay Battle(string a, string b, int winner, float length, int version = 0, string? monster = null)
    {
        var r = new BattleReplay();
        r.StartRecord(new BattleEntityInfo { playerName = a, level = 7 },
            new BattleEntityInfo { playerName = b, level = 9, isMonster = monster != null, monsterName = monster }, 0);
        r.addAction(new BattleAction { pd = 3 }, length);
        r.winner = winner;
        return r;
    }

    [SkippableFact]
    public void The_eleventh_battle_pushes_out_the_oldest_and_a_longer_saved_list_keeps_its_length()
    {
        var (host, _) = SocialGame.Start(Profile, Cloud);
        using (host)
        {
            for (int i = 0; i < 10; i++) Records.addRecord(Battle("Alice", "B" + Inv.Str(i), 1, 5));
            // Record 3 is made the oldest by date, although record 0 was added first. The eleventh
            // battle must then push out B3, which shows that the date decides and not the place in
            // the list.
            Records.records[0].date = DateTime.Now.AddMinutes(-5);
            Records.records[3].date = DateTime.Now.AddMinutes(-9);
            Records.addRecord(Battle("Alice", "B10", 1, 5));
            Assert.Equal(10, Records.records.Count);
            Assert.DoesNotContain(Records.records, r => r.player_B == "B3");
            // A list saved longer (another build's limit) stays until the next battle takes one out.
            Records.records.Add(new RecordInfo { player_A = "x", player_B = "older", date = DateTime.Now.AddDays(-2), data = Battle("x", "older", 2, 1).serialize() });
            // A record without any recording bytes must survive saving and loading as well; it is
            // one of the 12 counted after the restart.
            Records.records.Add(new RecordInfo { player_A = "x", player_B = "y", date = DateTime.Now.AddDays(-1), data = [] });
            Records.save();
        }
        (host, _) = SocialGame.Start(Profile, Cloud);
        using (host)
        {
            Assert.Equal(12, Records.records.Count);
            Assert.Equal(("Alice", "B0"), (Records.records[0].player_A, Records.records[0].player_B));
            // The list goes from 12 to 13 and back to 12: one battle comes in and only the oldest,
            // two days back, goes out. It is not trimmed down to ten.
            Records.addRecord(Battle("Alice", "B11", 1, 5));
            Assert.Equal(12, Records.records.Count);
            Assert.DoesNotContain(Records.records, r => r.player_B == "older");
        }
    }

    /// <summary>
    /// Reads the rows in child order, so an index here is a place in the displayed list, with 0 the
    /// first row.
    /// </summary>
    static List<BattleRecordItem> Rows() => Enumerable.Range(0, Records.contentArea!.childCount)
        .Select(i => Records.contentArea.GetChild(i).GetComponent<BattleRecordItem>()!).ToList();

    [SkippableFact]
    public void Rows_list_the_newest_first_colour_the_winner_and_show_what_cannot_be_read_as_unknown()
    {
        var (host, ui) = SocialGame.Start(Profile, Cloud);
        using var _ = host;
        var monster = MonsterAttrs.All.First();
        // The records go in out of order, at three hours, one hour, two hours and one minute ago.
        // Newest first, the rows are therefore the unreadable one, Mallory, Cy and Alice.
        Records.records.Add(new RecordInfo { date = DateTime.Now.AddHours(-3), duration = 65, data = Battle("Alice", "", 1, 65, monster: monster.name).serialize() });
        Records.records.Add(new RecordInfo { date = DateTime.Now.AddHours(-1), duration = 12, data = Battle("<b>Mallory</b>" + new string('W', 40), "Bobby", 2, 12).serialize() });
        Records.records.Add(new RecordInfo { date = DateTime.Now.AddHours(-2), duration = 30, data = Battle("Cy", "Dee", 0, 30, monster: "../../sprites/../not-a-monster").serialize() });
        Records.records.Add(new RecordInfo { date = DateTime.Now.AddMinutes(-1), duration = 61, data = [1, 2, 3] });
        Records.showLocal();
        ui.Step(2);
        var rows = Rows();
        // A long name is cut to 24 characters before the level is added: the 14 of the tagged
        // Mallory and ten of the 40 letters W.
        Assert.Equal([BattleRecordItem.Unknown, "<b>Mallory</b>WWWWWWWWWW lv7", "Cy lv7", "Alice lv7"], rows.Select(r => r.player_A!.text));
        // With rich text off, the tags inside a player's name appear as plain characters and
        // cannot style the row.
        Assert.False(rows[1].player_A!.supportRichText);
        // An opponent monster is named by the catalogue's own text; a name the catalogue lacks is unknown.
        Assert.Equal(TextLang.get("Monsters", ',', monster.showName), rows[3].player_B!.text);
        Assert.Equal(BattleRecordItem.Unknown, rows[2].player_B!.text);
        // The duration comes from the record and not from the recording, so even the unreadable
        // row shows its 61 seconds as 1:1.
        Assert.Equal(["1:1", "0:12", "0:30", "1:5"], rows.Select(r => r.durationText!.text));
        // Winner 1 colours the player, 2 the opponent, 0 neither.
        Assert.Equal([(false, true), (false, false), (true, false)], rows.Skip(1).Select(r => (r.player_A!.color == r.winColor, r.player_B!.color == r.winColor)));

        // A row of unreadable bytes plays nothing.
        int replays = 0;
        // The hook only counts here, so a press can be checked without starting a battle scene.
        LiveBattleHooks.replayHunt = _ => replays++;
        rows[0].press();
        Assert.Equal(0, replays);
        // A press that plays nothing leaves the list open, while a replay that starts closes it.
        Assert.True(Records.screen!.activeSelf);
        rows[2].press();
        Assert.Equal(1, replays);
        Assert.False(Records.screen.activeSelf);
    }

    [SkippableFact]
    public void The_cloud_list_is_newest_first_too_and_a_recording_of_a_newer_build_asks_for_an_update()
    {
        using (var store = CloudUnderTest.Open(Cloud))
        {
            // Writes straight into the store, so the list is tested on records this profile did
            // not upload. The dates, not the keys, must decide the order of the rows.
            void Put(string key, BattleReplay r, DateTime date, int version) => store.Set("BattleRecord/" + key, new System.Text.Json.Nodes.JsonObject
            {
                ["data"] = r.toBase64(), ["day"] = 1, ["date"] = date.ToBinary(), ["version"] = version, ["duration"] = (int)r.getDuration(),
            }, Credential.Operator);
            Put("-OAbbbbbbbbbbbbbbbb1", Battle("Old", "Timer", 1, 80), DateTime.Now.AddDays(-3), 1);
            Put("-OAbbbbbbbbbbbbbbbb2", Battle("New", "Comer", 2, 10), DateTime.Now.AddHours(-1), 1);
            var newer = Battle("Future", "Build", 1, 20);
            var bytes = newer.serialize();
            // The first byte of a recording is its format version, and one above the current
            // stands for a newer build. The record's own version field stays at 1 as in the
            // others, so the refusal comes from the bytes. The names still read, and the row shows
            // Future.
            bytes[0] = BattleReplay.version + 1;
            store.Set("BattleRecord/-OAbbbbbbbbbbbbbbbb3", new System.Text.Json.Nodes.JsonObject
            {
                ["data"] = Convert.ToBase64String(bytes), ["day"] = 1, ["date"] = DateTime.Now.ToBinary(), ["version"] = 1, ["duration"] = 20,
            }, Credential.Operator);
        }
        var (host, ui) = SocialGame.Start(Profile, Cloud);
        using var _ = host;
        Records.showMultiplayer();
        ui.Step(2);
        var rows = Rows();
        Assert.Equal(["Future lv7", "New lv7", "Old lv7"], rows.Select(r => r.player_A!.text));
        int replays = 0;
        LiveBattleHooks.replayHunt = _ => replays++;
        rows[0].press();
        ui.Step(2);
        Assert.Equal(0, replays);
        Assert.Equal(TextLang.get("update_app"), ui.TextOf("MsgScreen/Box/Label"));
    }
}

/// <summary>
/// The two switches give four pairs, and each class covers one of them, so a failure names the
/// server and store it happened on.
/// </summary>
public sealed class RecordsTestsOnTestServer() : RecordsTests(new CloudServer(Kestrel: false, Postgres: false));
public sealed class RecordsTestsOnKestrel() : RecordsTests(new CloudServer(Kestrel: true, Postgres: false));
public sealed class RecordsTestsOnTestServerPostgres() : RecordsTests(new CloudServer(Kestrel: false, Postgres: true));
public sealed class RecordsTestsOnKestrelPostgres() : RecordsTests(new CloudServer(Kestrel: true, Postgres: true));
