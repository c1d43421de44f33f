/*
 * Checks the account rules (nicknames, login, save uploads, player search, battle records, live
 * switches and the last battle) against the cloud picked by the constructor. Host builds a scene
 * with the settings store and the social component and runs one frame, then a test swaps a static
 * CloudServices member or writes to the cloud store, and reads tasks through Now. Changes written
 * to the cloud store are checked after a further frame, so Step calls between a write and its
 * assert matter. The services and component instances are static, so Dispose ends the host and
 * clears the server choice after a test. The sealed classes at the end inherit the tests and
 * repeat them on other servers.
 */
using System.Text.Json.Nodes;
using Quorvale.Battle;
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Support;
using Xunit;

using static Quorvale.Tests.OnlineServices.OnlineHosts;

namespace Quorvale.Tests.OnlineServices;

/// <summary>The account's rules on a small scene: the store, the cloud account, nothing else.</summary>
public class SocialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test through this public constructor; null means no
    /// special server is chosen.
    /// </summary>
    public SocialTests() : this(null) { }
    /// <summary>
    /// The server is chosen here because the constructor runs before the test body, and so before
    /// its first call to Host.
    /// </summary>
    protected SocialTests(CloudServer? server) => CloudUnderTest.Use(server);

    /// <summary>
    /// The host ends before the server choice is cleared, so the scene is shut down while its
    /// server is still the selected one.
    /// </summary>
    public void Dispose()
    {
        OnlineHosts.End();
        CloudUnderTest.Use(null);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Looked up on every use, so after a second Host call the same name reaches the new scene's
    /// component.
    /// </summary>
    static MultiplayerSocial Social => MultiplayerSocial.instance!;
    static SecurePrefs Prefs => SecurePrefs.instance!;

    /// <summary>
    /// Two calls given the same cloud and profile folders act as a restart of one game; without a
    /// profile a new temporary folder is used. The services callback runs before the two components
    /// are added, so a replaced service is in place for their first frame, which has already run
    /// when this returns.
    /// </summary>
    static EngineHost Host(string? cloud = null, string? profile = null, Action? services = null)
    {
        var host = OnlineHosts.Start(cloud, profile ?? TestHosts.TempDir(), () =>
        {
            services?.Invoke();
            new GameObject("Store").AddComponent<SecurePrefs>();
            new GameObject("Social").AddComponent<MultiplayerSocial>();
        });
        host.Step();
        return host;
    }

    /// <summary>A REST service that answers one fixed body (null: an error or a time-out), remembering what it was asked.</summary>
    sealed class FixedRest(string? body) : IRestDb
    {
        public readonly List<string> Asked = new();
        /// <summary>
        /// The request is noted before the answer is given, and the timeout is ignored: a null body
        /// stands for a time-out without any waiting.
        /// </summary>
        public Task<string?> GetAsync(string locationAndQuery, TimeSpan timeout) { Asked.Add(locationAndQuery); return Task.FromResult(body); }
    }

    /// <summary>
    /// Four to eleven characters pass: "abc" (3) and "abcdefghijkl" (12) fail on length, "abcd" (4)
    /// and "abcdefghijk" (11) are the accepted ends. An accented letter, a space and a hyphen are
    /// refused, while the underscore is allowed.
    /// </summary>
    [SkippableTheory]
    [InlineData("abc", "short_name")]
    [InlineData("abcdefghijkl", "long_name")]
    [InlineData("ab cd", "invalid_name")]
    [InlineData("ab-cd", "invalid_name")]
    [InlineData("Ré_cd", "invalid_name")]
    [InlineData("Good_1", null)]
    [InlineData("abcd", null)]
    [InlineData("abcdefghijk", null)]
    public void The_nickname_checks_in_order(string name, string? problem) => Assert.Equal(problem, PlayerCreateScreen.Check(name));

    [SkippableFact]
    public void A_name_is_taken_in_any_case_and_when_the_read_fails()
    {
        using var host = Host();
        // Stored in lower case and asked for below as "Taken", so a case-sensitive comparison
        // would wrongly report the name as free.
        Assert.NotNull(Now(CloudServices.accounts.CreateAccountAsync("taken", "dev")).grant);
        Assert.True(Now(MultiplayerSocial.hasNickName("Taken")));
        Assert.False(Now(MultiplayerSocial.hasNickName("Good_1")));
        // Nothing that is no nickname ever reaches a query.
        var rest = new FixedRest("{}");
        CloudServices.rest = rest;
        Assert.True(Now(MultiplayerSocial.hasNickName("a\"b&c")));
        // The name was answered as taken without a request, so its quote and ampersand never got
        // as far as a URL.
        Assert.Empty(rest.Asked);
        // No answer counts as taken, and so does the array further down, which is valid JSON but
        // not an object. The empty object is a readable answer with no match, so the name is free.
        CloudServices.rest = new FixedRest(null);
        Assert.True(Now(MultiplayerSocial.hasNickName("Good_1")));
        CloudServices.rest = new FixedRest("[1]");
        Assert.True(Now(MultiplayerSocial.hasNickName("Good_1")));
        CloudServices.rest = new FixedRest("{}");
        Assert.False(Now(MultiplayerSocial.hasNickName("Good_1")));
    }

    [SkippableFact]
    public void Each_login_caller_is_answered_once()
    {
        using var host = Host();
        // The callbacks append here, so the list shows how often each caller was answered and in
        // what order.
        var answers = new List<string>();
        // No account yet: the attempt waits on the nickname.
        Social.login(ok => answers.Add("first " + ok), false);
        Assert.True(Social.loading);
        // A second caller waits for the same attempt; nobody hears before it ends.
        Social.login(ok => answers.Add("second " + ok), false);
        Assert.Empty(answers);
        // Cancelling ends the shared attempt with False for both waiting callers, in the order
        // they asked.
        Social.cancelCreate();
        Assert.False(Social.loading);
        Assert.Equal(["first False", "second False"], answers);

        // A later login starts anew; making the account completes it, for every caller once.
        Social.login(ok => answers.Add("third " + ok), false);
        Social.login(ok => answers.Add("fourth " + ok), false);
        // Creating the account is what completes the waiting login, so both callbacks have run
        // with True by the time the task is read.
        Assert.True(Now(Social.createPlayer("Good_1")));
        Assert.Equal(["first False", "second False", "third True", "fourth True"], answers);
        Assert.True(Social.auth);
        Social.login(ok => answers.Add("again " + ok), false);
        // No frame runs between the call and this check: once logged in, a caller is answered
        // before login returns.
        Assert.Equal("again True", answers[^1]);
    }

    /// <summary>
    /// Has no user and refuses to make one, with finished tasks, so the failure comes without
    /// delay.
    /// </summary>
    sealed class FailingAuth : ICloudAuth
    {
        public bool HasUser => false;
        public Task<bool> SignInAnonymouslyAsync() => Task.FromResult(false);
    }

    [SkippableFact]
    public void A_silent_login_at_start_up_that_fails_still_says_so()
    {
        string cloud = TestHosts.TempDir(), profile = TestHosts.TempDir();
        // The first host leaves an account in both folders; the second start then has one to log
        // in to by itself, with no caller waiting for an answer.
        using (Host(cloud, profile)) Assert.True(Now(Social.createPlayer("Kaylee")));
        OnlineHosts.End();
        List<string> log = null!;
        log = OnlineHosts.Log(() =>
        {
            // The failing service has to go in through the callback. Host runs a frame before it
            // returns, so a swap made afterwards would come too late for the login at start-up.
            using var host = Host(cloud, profile, () => CloudServices.auth = new FailingAuth());
            host.Step();
            Assert.False(Social.auth);
            Assert.False(Social.loading);
        });
        Assert.Contains(log, l => l.Contains(TextLang.get("login_failed")));
    }

    [SkippableFact]
    public void Uploads_start_the_frame_after_login_then_every_minute_and_never_in_view_mode()
    {
        using var host = Host();
        // Wraps the real file service, so uploads are counted and still arrive, which lets the
        // test read the blob back below.
        var files = new CountingFiles(CloudServices.files);
        CloudServices.files = files;
        // A hundred frames without a login show that the upload does not run on frames alone.
        for (int i = 0; i < 100; i++) host.Step();
        Assert.Equal(0, files.Puts);

        // Set before the account exists, so that the first upload already has a value to carry.
        Prefs.set("Coins", 42, false);
        Now(Social.createPlayer("Good_1"));
        // Creating the account does not upload by itself; the next frame does.
        Assert.Equal(0, files.Puts);
        host.Step();
        Assert.Equal(1, files.Puts);
        var blob = Now(CloudServices.files.GetAsync(CloudPaths.UserSave(MultiplayerSocial.user!.data_src)!, CloudPaths.MaxSaveBytes));
        Assert.Equal(42, DataHash.Read(blob).Map.data["Coins"]);
        // Latin-1 turns every byte into one character, so the binary save can be searched as text.
        // The login token must not travel inside the uploaded save.
        Assert.DoesNotContain(AccountKeys.Load()!.Token, System.Text.Encoding.Latin1.GetString(blob!));

        // Sixty seconds of frames later the next one.
        for (int i = 0; i < 60 * 60 - 1; i++) host.Step();
        // 60 * 60 - 1 is 3,599 frames, one short of a minute at sixty frames a second. The two
        // steps that follow cross the minute with one frame to spare, and exactly one more upload
        // is expected.
        Assert.Equal(1, files.Puts);
        host.Step();
        host.Step();
        Assert.Equal(2, files.Puts);

        // While the store shows another player's entries, nothing goes up.
        Prefs.editAuxData();
        // 3,660 frames are a second more than the interval, so an upload that was not held back
        // would have shown up in the count.
        for (int i = 0; i < 60 * 61; i++) host.Step();
        Assert.Equal(2, files.Puts);
        // The store goes back to the player's own entries first, so the next wait tests the visit
        // alone.
        Prefs.editNormalData();
        MultiplayerSocial.viewUser = new PlayerInfo { name = "Kay" };
        for (int i = 0; i < 60 * 61; i++) host.Step();
        Assert.Equal(2, files.Puts);
        // A direct call is refused during a visit too, not just the timed upload.
        Assert.False(Social.save());
    }

    /// <summary>
    /// Pairs of built and expected query. Names are lower-cased, escaped as JSON and then
    /// percent-encoded: the quote in a"b&amp;c becomes %5C%22 and the ampersand %26, so neither can
    /// end the value or start a new parameter. A prefix search runs from the text to the text plus
    /// the escape for U+F8FF, a very high character, which takes in names that continue the prefix.
    /// ByStars starts at 1, so players with no stars are left out.
    /// </summary>
    public static TheoryData<string, string> Urls => new()
    {
        { RestQueries.NameSearch("Ali"), "Users/.json?orderBy=%22low_name%22&startAt=%22ali%22&endAt=%22ali%5Cuf8ff%22&limitToFirst=100" },
        { RestQueries.NameSearch("a\"b&c"), "Users/.json?orderBy=%22low_name%22&startAt=%22a%5C%22b%26c%22&endAt=%22a%5C%22b%26c%5Cuf8ff%22&limitToFirst=100" },
        { RestQueries.NameSearch("Zoë d"), "Users/.json?orderBy=%22low_name%22&startAt=%22zo%C3%AB%20d%22&endAt=%22zo%C3%AB%20d%5Cuf8ff%22&limitToFirst=100" },
        { RestQueries.Newest(), "Users/.json?orderBy=%22date%22&limitToLast=100" },
        { RestQueries.ByStars(), "Users/.json?orderBy=%22stars%22&startAt=1&limitToLast=25" },
        { RestQueries.ExactName("kay_9"), "Users/.json?orderBy=%22low_name%22&equalTo=%22kay_9%22" },
        { RestQueries.BattleRecords(), "BattleRecord/.json?orderBy=%22day%22&limitToLast=100" },
    };

    [SkippableTheory]
    [MemberData(nameof(Urls))]
    public void The_queries_byte_for_byte(string built, string expected) => Assert.Equal(expected, built);

    /// <summary>
    /// Rows five and six match "ali" but must not be listed: one has no name, the other a data_src
    /// that is a path instead of a key. Row three's relevance is 2^53 + 1, which a double cannot
    /// hold exactly. No row has a stars value.
    /// </summary>
    const string Tree = """
    {
      "-OAaaaaaaaaaaaaaaaa1": { "name": "Alice", "low_name": "alice", "data_src": "-OAaaaaaaaaaaaaaaab1", "relevance": 5, "date": 739001 },
      "-OAaaaaaaaaaaaaaaaa2": { "name": "alina", "low_name": "alina", "data_src": "-OAaaaaaaaaaaaaaaab2", "relevance": 0, "date": 739003 },
      "-OAaaaaaaaaaaaaaaaa3": { "name": "Alibaba", "low_name": "alibaba", "data_src": "-OAaaaaaaaaaaaaaaab3", "relevance": 9007199254740993, "date": 739002 },
      "-OAaaaaaaaaaaaaaaaa4": { "name": "a\"b&c", "low_name": "a\"b&c", "data_src": "-OAaaaaaaaaaaaaaaab4", "relevance": 2, "date": 739004 },
      "-OAaaaaaaaaaaaaaaaa5": { "low_name": "alix", "data_src": "-OAaaaaaaaaaaaaaaab5", "relevance": 3, "date": 739005 },
      "-OAaaaaaaaaaaaaaaaa6": { "name": "Alien", "low_name": "alien", "data_src": "../../etc", "relevance": 4, "date": 739006 }
    }
    """;

    /// <summary>
    /// In mode 0 a text of two characters or fewer starts no search, while three are enough. Mode 1
    /// shows the order by falling relevance: Alibaba, Alice (5), then a"b&amp;c (2), with alina (0)
    /// left out.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, "ab", "unchanged")]
    [InlineData(0, "", "unchanged")]
    [InlineData(0, "Ali", "Alibaba,Alice,alina")]
    [InlineData(0, "a\"b&", "a\"b&c")]
    [InlineData(0, "zed", "")]
    [InlineData(1, "", "Alibaba,Alice,a\"b&c")]
    [InlineData(2, "", "")]
    public void The_search_in_each_mode(int mode, string text, string names)
    {
        var cloud = TestHosts.TempDir();
        using var host = Host(cloud);
        OnlineHosts.Store.Set("Users", JsonNode.Parse(Tree), Credential.Operator);
        // The row put in beforehand tells a search that never ran, which keeps it, from one that
        // found nothing, which clears it.
        var players = new List<PlayerInfo> { new() { name = "unchanged" } };
        int calls = 0;
        Now(MultiplayerSocial.SearchPlayer(text, players, () => calls++, mode));
        Assert.Equal(names, string.Join(",", players.Select(p => p.name)));
        // A search that ran calls back once even with no rows, as for "zed"; one that was not
        // started does not call back.
        Assert.Equal(names == "unchanged" ? 0 : 1, calls);
    }

    /// <summary>
    /// Three kinds of failure: no answer at all, JSON that is not an object, and text that is not
    /// JSON.
    /// </summary>
    [SkippableTheory]
    [InlineData(null)]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void A_failed_search_keeps_the_rows_and_still_calls_back(string? body)
    {
        using var host = Host();
        CloudServices.rest = new FixedRest(body);
        var players = new List<PlayerInfo> { new() { name = "kept" } };
        int calls = 0;
        Now(MultiplayerSocial.SearchPlayer("kay", players, () => calls++, 0));
        Assert.Equal(("kept", 1), (players.Single().name, calls));
        // A failed read of the records gives an empty list rather than null, so callers can go
        // through it without a check.
        Assert.Empty(Now(Social.getBattleRecords()));
        // Any JSON is a value to the plain read; only a failure or what is no JSON is none.
        Assert.Equal(body == "[1,2]", Now(MultiplayerSocial.getData("BattleEvent/.json")) != null);
    }

    [SkippableFact]
    public void An_empty_answer_is_no_rows_a_free_name_and_no_records()
    {
        using var host = Host();
        CloudServices.rest = new FixedRest("{}");
        var players = new List<PlayerInfo> { new() { name = "old" } };
        // Unlike a failure, an empty object is a real answer, so the old row goes. The callback
        // may be null.
        Now(MultiplayerSocial.SearchPlayer("kay", players, null, 0));
        Assert.Empty(players);
        Assert.False(Now(MultiplayerSocial.hasNickName("Kaylee")));
        Assert.Empty(Now(Social.getBattleRecords()));
    }

    [SkippableFact]
    public void Battle_records_list_what_this_game_can_play_longest_first()
    {
        var cloud = TestHosts.TempDir();
        using var host = Host(cloud);
        // Records up to this version can be played, so the one of version 3 must drop out.
        Social.version = 2;
        var data = Convert.ToBase64String([1, 2, 3]);
        long date = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local).ToBinary();
        JsonObject Rec(int v, int duration, int day) => new() { ["data"] = data, ["day"] = day, ["date"] = date, ["version"] = v, ["duration"] = duration };
        // Enable sits beside the records and is not one. Number 4 has data that is not base64 and
        // number 5 has no date. Together with number 3 they carry the longest durations (70, 80,
        // 99), so one that slipped through would head the list instead of 40, 25, 10.
        OnlineHosts.Store.Set("BattleRecord", new JsonObject
        {
            ["Enable"] = true,
            ["-OAbbbbbbbbbbbbbbbb1"] = Rec(1, 10, 1),
            ["-OAbbbbbbbbbbbbbbbb2"] = Rec(2, 40, 2),
            ["-OAbbbbbbbbbbbbbbbb3"] = Rec(3, 99, 3),
            ["-OAbbbbbbbbbbbbbbbb4"] = new JsonObject { ["data"] = "%%%", ["day"] = 4, ["date"] = date, ["version"] = 1, ["duration"] = 70 },
            ["-OAbbbbbbbbbbbbbbbb5"] = new JsonObject { ["data"] = data, ["day"] = 5, ["version"] = 1, ["duration"] = 80 },
            ["-OAbbbbbbbbbbbbbbbb6"] = Rec(2, 25, 6),
        }, Credential.Operator);
        var list = Now(Social.getBattleRecords());
        Assert.Equal([40f, 25f, 10f], list.Select(r => r.duration));
        Assert.All(list, r => Assert.Equal(new byte[] { 1, 2, 3 }, r.data));
        Assert.All(list, r => Assert.Equal(DateTime.FromBinary(date), r.date));
    }

    [SkippableFact]
    public void The_servers_switches_take_their_current_value_on_attach_and_follow_changes()
    {
        var cloud = TestHosts.TempDir();
        using var host = Host(cloud);
        var store = OnlineHosts.Store;
        store.Set("MaxBattleVersion", JsonValue.Create(2), Credential.Operator);
        store.Set("Config", new JsonObject { ["other"] = 1 }, Credential.Operator);
        store.Set("BattleRecord/Enable", JsonValue.Create(true), Credential.Operator);
        // The first host only fills the cloud folder. The second one starts on values that already
        // exist, which tests the reading on attach apart from the reading of changes.
        OnlineHosts.End();
        using var again = Host(cloud);
        again.Step();
        // Config exists but has no PvP_filter, so the filter keeps its default of 999.
        Assert.Equal((2, 999, true), (Social.maxVersion, Social.config.pvpFilter, Social.enableWorldReplay));
        Social.version = 1;
        Assert.False(Social.isMaxVersion());

        // Fetched again because the earlier variable belongs to the host that has ended.
        var s = OnlineHosts.Store;
        s.Set("Config/PvP_filter", JsonValue.Create(30), Credential.Operator);
        s.Set("MaxBattleVersion", JsonValue.Create("not a number"), Credential.Operator);
        s.Set("BattleRecord/Enable", JsonValue.Create(false), Credential.Operator);
        again.Step();
        // The text written as MaxBattleVersion is no number, so the last good value, 2, stays; the
        // other two follow the change.
        Assert.Equal((2, 30, false), (Social.maxVersion, Social.config.pvpFilter, Social.enableWorldReplay));
        // With the switch off, no battle is recorded for everyone.
        Social.sendRecordBattle(new BattleReplay(), OnlineHosts.BattleSide());
        Assert.Equal(["Enable"], s.Get("BattleRecord")!.AsObject().Select(p => p.Key));
        s.Set("BattleRecord/Enable", JsonValue.Create(true), Credential.Operator);
        // The switch reaches the game with a frame; a battle sent before this step would still
        // meet the old value.
        again.Step();
        Social.sendRecordBattle(new BattleReplay(), OnlineHosts.BattleSide());
        // Enable plus one record makes two entries.
        Assert.Equal(2, s.Get("BattleRecord")!.AsObject().Count);
    }

    [SkippableFact]
    public void The_last_battle_reaches_the_arena_only_while_one_is_loaded()
    {
        using var host = Host(TestHosts.TempDir());
        var seen = new List<(bool isEvent, string loser, BattleReplay? replay)>();
        // Sent while no arena listens. The single entry found later also shows that this battle is
        // not kept and handed over once a listener is set.
        MultiplayerSocial.sendLastBattle(true, "Winner", "Loser", new BattleReplay(), OnlineHosts.BattleSide());
        host.Step();
        Assert.Empty(seen);
        MultiplayerSocial.lastBattle = (e, p2, r) => seen.Add((e, p2, r));
        MultiplayerSocial.sendLastBattle(false, "Winner", "Kay", new BattleReplay(), OnlineHosts.BattleSide());
        host.Step();
        var (isEvent, loser, replay) = Assert.Single(seen);
        Assert.Equal((false, "Kay"), (isEvent, loser));
        Assert.NotNull(replay);
        // An announcement another game wrote badly still places nothing it cannot read.
        OnlineHosts.Store.Set("LastBattle", new JsonObject { ["Replay"] = "%%%" }, Credential.Anyone);
        host.Step();
        // The damaged announcement still calls the listener, but with no replay, an empty name and
        // false in place of the fields it lacks.
        Assert.Equal((false, "", (BattleReplay?)null), seen[^1]);
        Assert.Null(OnlineHosts.Store.Get("LastBattle/player"));
    }
}

/// <summary>
/// xUnit finds the inherited tests in every public subclass, so a test added above runs five times:
/// once on the base class and once for each mix of the Kestrel and Postgres flags.
/// </summary>
public sealed class SocialTestsOnTestServer() : SocialTests(new CloudServer(Kestrel: false, Postgres: false));
public sealed class SocialTestsOnKestrel() : SocialTests(new CloudServer(Kestrel: true, Postgres: false));
public sealed class SocialTestsOnTestServerPostgres() : SocialTests(new CloudServer(Kestrel: false, Postgres: true));
public sealed class SocialTestsOnKestrelPostgres() : SocialTests(new CloudServer(Kestrel: true, Postgres: true));
