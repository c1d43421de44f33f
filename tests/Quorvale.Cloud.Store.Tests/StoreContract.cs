/*
 * Holds the behaviour both engines must share: node reads and writes, queries, transactions,
 * subscriptions, files, config values and write rules. Each test opens one or more handles through
 * Engine, writes with the operator credential unless it tests refusal, and compares exact JSON
 * text or values. Query tests start from a common fixture that Seeded loads. Two handles from the
 * same Engine stand for two game processes on one store. The sealed classes at the end run it all
 * on SQLite and PostgreSQL, and SQLite adds a schema check of its own.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Xunit;

namespace Quorvale.Cloud.Store.Tests;

/// <summary>What both engines must do alike; each engine runs every test here.</summary>
public abstract class StoreContract : EngineContract
{
    static readonly Credential Op = Credential.Operator;

    // A battle record's date is a local date-time's 64-bit binary form: negative, beyond a double's exact range.
    const long RecordDate = -8586372498116325808;
    const long Relevance = 9007199254740993; // 2^53 + 1: a double would make it ...992

    /// <summary>
    /// The gaps and near-equal values matter to the query table: u6 has no date, u7 has no
    /// low_name, the relevances of u2 and u3 differ by one above 2^53, and Enable is a plain value
    /// among the records. Changing an entry can change several expected lists.
    /// </summary>
    const string Fixture = """
    {
      "Users": {
        "u1": { "name": "Alpha", "low_name": "alpha", "date": 738000, "relevance": 5, "data_src": "d1" },
        "u2": { "name": "alphabet", "low_name": "alphabet", "date": 738003, "relevance": 9007199254740993 },
        "u3": { "name": "Alps", "low_name": "alps", "date": 738001, "relevance": 9007199254740992 },
        "u4": { "name": "ba", "low_name": "ba", "date": 738002, "relevance": 0 },
        "u5": { "name": "b_x", "low_name": "b_x", "date": 737999, "relevance": 1 },
        "u6": { "name": "beta", "low_name": "beta", "relevance": 2 },
        "u7": { "name": "Nameless", "date": 738004 },
        "u8": { "name": "aé", "low_name": "aé", "date": 737990, "relevance": 3 }
      },
      "BattleRecord": {
        "Enable": true,
        "r1": { "data": "AAA=", "day": 738001, "date": -8586372498116325808, "version": 1, "duration": 30 },
        "r2": { "data": "AAE=", "day": 738000, "date": -8586372498116325000, "version": 2, "duration": 12 }
      },
      "BattleEvent": { "enable": true, "days": 3, "name": "Storm Cup", "rewards": 1, "reward_0": { "points": 10, "type": "coins", "item": "500" } }
    }
    """;

    /// <summary>
    /// Each top-level child is written by itself because the store refuses an empty path. A
    /// JsonNode can have only one parent and v still belongs to the parsed fixture, so a detached
    /// clone is passed.
    /// </summary>
    CloudStore Seeded()
    {
        var s = Engine.Open();
        foreach (var (k, v) in JsonNode.Parse(Fixture)!.AsObject()) s.Set(k, v!.DeepClone(), Op);
        return s;
    }

    /// <summary>
    /// Each row gives a location and the expected child names in the order of the answer. In the
    /// locations %22 is a quote and %5Cuf8ff is the JSON escape for the character U+F8FF. Results
    /// ascend even with limitToLast: the three newest dates, 738002 to 738004, come back as u4, u2,
    /// u7.
    /// </summary>
    public static TheoryData<string, string> QueryCases => new()
    {
        // name search: a prefix from startAt to endAt with the highest BMP character
        { "Users/.json?orderBy=%22low_name%22&startAt=%22al%22&endAt=%22al%5Cuf8ff%22&limitToFirst=100", "u1,u2,u3" },
        { "Users/.json?orderBy=%22low_name%22&startAt=%22a%22&endAt=%22a%5Cuf8ff%22&limitToFirst=100", "u1,u2,u3,u8" },
        // by code unit: "_" (0x5F) comes before "a"; a linguistic order would put "ba" first
        { "Users/.json?orderBy=%22low_name%22&startAt=%22b%22&endAt=%22b%5Cuf8ff%22&limitToFirst=100", "u5,u4,u6" },
        { "Users/.json?orderBy=%22low_name%22&startAt=%22al%22&endAt=%22al%5Cuf8ff%22&limitToFirst=2", "u1,u2" },
        // exact name; no match answers an empty object, never null
        { "Users/.json?orderBy=%22low_name%22&equalTo=%22alpha%22", "u1" },
        { "Users/.json?orderBy=%22low_name%22&equalTo=%22nobody%22", "" },
        // newest: the last by date; an entry without "date" orders first, as null
        { "Users/.json?orderBy=%22date%22&limitToLast=3", "u4,u2,u7" },
        { "Users/.json?orderBy=%22date%22&limitToLast=100", "u6,u8,u5,u1,u3,u4,u2,u7" },
        { "Users/.json?orderBy=%22low_name%22&limitToFirst=2", "u7,u1" },
        // startAt leaves out entries missing the child; nobody has stars
        { "Users/.json?orderBy=%22stars%22&startAt=1&limitToLast=25", "" },
        // 64-bit integers compare exactly
        { "Users/.json?orderBy=%22relevance%22&equalTo=9007199254740993", "u2" },
        { "Users/.json?orderBy=%22relevance%22&startAt=9007199254740992", "u3,u2" },
        // battle records: the switch beside them has no "day" and so comes first while the limit allows
        { "BattleRecord/.json?orderBy=%22day%22&limitToLast=100", "Enable,r2,r1" },
        { "BattleRecord/.json?orderBy=%22day%22&limitToLast=1", "r1" },
        { "Nothing/.json?orderBy=%22day%22&limitToLast=100", "" },
    };

    [SkippableTheory]
    [MemberData(nameof(QueryCases))]
    public void Query_table(string location, string expected)
    {
        var body = Seeded().RestGet(location);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // EnumerateObject follows the order of the text, so joining the names checks the order of
        // the answer as well as its members.
        Assert.Equal(expected, string.Join(",", doc.RootElement.EnumerateObject().Select(p => p.Name)));
        // An empty object with spaces inside would pass the checks above; this one pins the exact
        // text.
        if (expected.Length == 0) Assert.Equal("{}", body);
    }

    [SkippableFact]
    public void Reads_keep_64_bit_values_and_whole_nodes()
    {
        var s = Seeded();
        using var users = JsonDocument.Parse(s.RestGet("Users/.json?orderBy=%22relevance%22&startAt=9007199254740992"));
        // GetInt64 reads the digits in the body, so a value that had passed through a double would
        // arrive one lower and fail here.
        Assert.Equal(Relevance, users.RootElement.GetProperty("u2").GetProperty("relevance").GetInt64());
        Assert.Equal(Relevance - 1, users.RootElement.GetProperty("u3").GetProperty("relevance").GetInt64());
        using var records = JsonDocument.Parse(s.RestGet("BattleRecord/.json?orderBy=%22day%22&limitToLast=1"));
        Assert.Equal(RecordDate, records.RootElement.GetProperty("r1").GetProperty("date").GetInt64());
        Assert.Equal("AAA=", records.RootElement.GetProperty("r1").GetProperty("data").GetString());

        using var ev = JsonDocument.Parse(s.RestGet("BattleEvent/.json"));
        Assert.Equal("Storm Cup", ev.RootElement.GetProperty("name").GetString());
        Assert.Equal(10, ev.RootElement.GetProperty("reward_0").GetProperty("points").GetInt32());
        // A plain read of a missing node answers null, while a query on a missing node answers an
        // empty object, as the last row of the query table shows.
        Assert.Equal("null", s.RestGet("Nowhere/.json"));
        Assert.Equal("Alpha", s.Get("Users/u1/name")!.GetValue<string>());
        // The two ends of the 64-bit range catch an engine that narrows integers or stores them as
        // doubles.
        Assert.Equal(long.MinValue, Roundtrip(s, long.MinValue));
        Assert.Equal(long.MaxValue, Roundtrip(s, long.MaxValue));
        Assert.Equal(1.5, RoundtripDouble(s, 1.5));
    }

    static long Roundtrip(CloudStore s, long v) { s.Set("N/v", JsonValue.Create(v), Op); return s.Get("N/v")!.GetValue<long>(); }
    static double RoundtripDouble(CloudStore s, double v) { s.Set("N/d", JsonValue.Create(v), Op); return s.Get("N/d")!.GetValue<double>(); }

    [SkippableFact]
    public void Hidden_children_stay_out_of_public_reads_but_not_the_owners()
    {
        // The star stands for one path segment, here the user's key, so the pattern covers the
        // device child of each user.
        var s = Engine.Open(new StoreOptions { HiddenFromReads = ["Users/*/device"] });
        s.Set("Users/k", new JsonObject { ["name"] = "Kay", ["low_name"] = "kay", ["device"] = "secret-id" }, Op);
        // Three ways to the hidden child are tried: a query, a read of the whole parent and a read
        // of the child's own path. The name must still come through, so the filter can't simply
        // drop the user.
        Assert.DoesNotContain("secret-id", s.RestGet("Users/.json?orderBy=%22low_name%22&equalTo=%22kay%22"));
        Assert.DoesNotContain("secret-id", s.RestGet("Users/.json"));
        Assert.DoesNotContain("secret-id", s.RestGet("Users/k/device.json"));
        Assert.Contains("\"name\":\"Kay\"", s.RestGet("Users/.json"));
        // Which entries fall in a range would tell something of the hidden value even with the
        // child left out, so ordering by it is refused.
        Assert.Throws<CloudStoreException>(() => s.RestGet("Users/.json?orderBy=%22device%22&startAt=%22s%22"));
        // Only the REST read filters; Get still returns the hidden child to the code that holds
        // the store.
        Assert.Equal("secret-id", s.Get("Users/k/device")!.GetValue<string>());
    }

    [SkippableFact]
    public void Writes_replace_nodes_remove_empty_parents_and_turn_values_into_objects()
    {
        var s = Engine.Open();
        s.Set("Users/k/name", JsonValue.Create("Zed"), Op);
        // Update changes only the children it names, and a null removes one. The name goes, the
        // other two appear, and the text lists them by key.
        s.Update("Users/k", new Dictionary<string, JsonNode?> { ["low_name"] = "zed", ["relevance"] = 4L, ["name"] = null }, Op);
        Assert.Equal("""{"low_name":"zed","relevance":4}""", s.GetJson("Users/k"));

        // Writing below a plain value makes it an object; writing a plain value drops what was below.
        s.Set("Config", JsonValue.Create(7), Op);
        s.Set("Config/PvP_filter", JsonValue.Create(3), Op);
        Assert.Equal("""{"PvP_filter":3}""", s.GetJson("Config"));
        s.Set("Config", JsonValue.Create(false), Op);
        Assert.Equal("false", s.GetJson("Config"));

        // Removing the last child removes the parents it leaves empty, so they read as missing.
        s.Set("Users/k", null, Op);
        Assert.Equal("null", s.GetJson("Users"));
        // An object holding only an empty object has no value to keep, so neither e nor Users
        // comes into being.
        s.Set("Users/e", new JsonObject { ["a"] = new JsonObject() }, Op);
        Assert.Equal("null", s.GetJson("Users"));
    }

    [SkippableFact]
    public void Transaction_replaces_the_whole_node_from_what_it_read()
    {
        var s = Engine.Open();
        s.Set("LastBattle", new JsonObject { ["Player2"] = "old", ["Extra"] = 1 }, Op);
        JsonNode? seen = null;
        var written = s.Transact("LastBattle", current =>
        {
            // The clone keeps what the callback was given, so it can be checked after the
            // transaction has ended.
            seen = current?.DeepClone();
            return new JsonObject { ["Player2"] = "Kay", ["IsEvent"] = true, ["Replay"] = "AAA=" };
        }, Op);
        Assert.Equal("old", seen!["Player2"]!.GetValue<string>());
        // Extra is gone because the returned object replaces the node instead of merging with it.
        // The children read back by key, not in the order the callback added them.
        Assert.Equal("""{"IsEvent":true,"Player2":"Kay","Replay":"AAA="}""", s.GetJson("LastBattle"));
        // The returned node has the stored order too, so a caller sees the same text that a later
        // read gives.
        Assert.Equal(s.GetJson("LastBattle"), written!.ToJsonString());

        // An update that throws writes nothing.
        Assert.Throws<InvalidOperationException>(() => s.Transact("LastBattle", _ => throw new InvalidOperationException(), Op));
        Assert.Equal("Kay", s.Get("LastBattle/Player2")!.GetValue<string>());
    }

    /// <summary>
    /// The cases cover parent steps, empty segments, a forbidden character and a control character.
    /// Each must be refused by node writes, file writes and reads alike.
    /// </summary>
    [SkippableTheory]
    [InlineData("../x")]
    [InlineData("/")]
    [InlineData("")]
    [InlineData("Users/..")]
    [InlineData("Users//x")]
    [InlineData("Users/$x")]
    [InlineData("Users/a\nb")]
    public void Bad_paths_are_refused_before_anything_is_touched(string path)
    {
        var s = Engine.Open();
        Assert.Throws<CloudStoreException>(() => s.Set(path, JsonValue.Create(1), Op));
        Assert.Throws<CloudStoreException>(() => s.PutFile(path, [1], Op));
        Assert.Throws<CloudStoreException>(() => s.GetJson(path));
        // Child names inside a written value obey the same rules, or a bad path could be built
        // from below. The empty case uses a dot instead, another name that must be refused.
        Assert.Throws<CloudStoreException>(() => s.Set("Users", new JsonObject { [path.Length == 0 ? "." : path] = 1 }, Op));
    }

    [SkippableFact]
    public void Subscription_fires_with_the_current_value_then_on_each_change_also_from_another_process()
    {
        var s = Engine.Open();
        var other = Engine.Open();
        s.Set("MaxBattleVersion", JsonValue.Create(2), Op);
        // A blocking queue lets the test wait for calls whichever thread the store makes them on.
        // A removed node arrives as a null value and is recorded as the text null.
        var got = new BlockingCollection<string>();
        using var sub = s.Subscribe("MaxBattleVersion", v => got.Add(v?.ToJsonString() ?? "null"));
        // Taking the first value before writing again keeps the initial call apart from the calls
        // for later changes.
        Assert.Equal("2", Next(got));

        s.Set("MaxBattleVersion", JsonValue.Create(3), Op);
        Assert.Equal("3", Next(got));
        s.Set("MaxBattleVersion", JsonValue.Create(3), Op); // same value: no call
        s.Set("Config/PvP_filter", JsonValue.Create(1), Op); // elsewhere: no call
        // Written through the second handle, so the first can learn of it only from the shared
        // store. A stray call from the two writes before would be taken first and fail the next
        // check.
        other.Set("MaxBattleVersion", JsonValue.Create(4), Op);
        Assert.Equal("4", Next(got));
        other.Set("MaxBattleVersion", null, Op);
        Assert.Equal("null", Next(got));
        // Waits 200 ms, ten poll intervals, for a late or doubled call. It also shows the queue is
        // empty before the second subscription starts to use it.
        Assert.False(got.TryTake(out var extra, 200), "unexpected call: " + extra);

        // A write inside the subscribed node counts as its change.
        using var lb = other.Subscribe("LastBattle", v => got.Add(v?.ToJsonString() ?? "null"));
        Assert.Equal("null", Next(got));
        s.Set("LastBattle/Player2", JsonValue.Create("Kay"), Op);
        Assert.Equal("""{"Player2":"Kay"}""", Next(got));
    }

    /// <summary>
    /// The limit makes a missing call fail the test with a clear message instead of hanging it.
    /// </summary>
    static string Next(BlockingCollection<string> got) =>
        got.TryTake(out var v, TimeSpan.FromSeconds(5)) ? v : throw new Xunit.Sdk.XunitException("no subscription call within 5 s");

    [SkippableFact]
    public void Two_processes_write_at_once_and_lose_nothing()
    {
        var a = Engine.Open();
        var b = Engine.Open();
        // The two loops write different keys below one shared parent, so a lost update would show
        // as fewer than 300 children. If either loop throws, Parallel.Invoke rethrows it after
        // both have ended.
        Parallel.Invoke(
            () => { for (int i = 0; i < 150; i++) a.Set($"BattleRecord/a{i}/day", JsonValue.Create(i), Op); },
            () => { for (int i = 0; i < 150; i++) b.Set($"BattleRecord/b{i}/day", JsonValue.Create(i), Op); });
        Assert.Equal(300, a.Get("BattleRecord")!.AsObject().Count);
    }

    [SkippableFact]
    public void Files_round_trip_and_refuse_what_is_too_big()
    {
        var s = Engine.Open();
        // The cast wraps at 256, so the blob holds every byte value, zero included, and would show
        // any treatment as text.
        var blob = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        s.PutFile("UsersData/d1/data.dat", blob, Op);
        Assert.Equal(blob, s.GetFile("UsersData/d1/data.dat", 104857600));
        Assert.Null(s.GetFile("UsersData/d2/data.dat", 104857600));
        // The size limit is inclusive: 5000 bytes are refused at 4999, while the single byte below
        // is read with a limit of 1. A missing file gives null instead of throwing.
        Assert.Throws<CloudStoreException>(() => s.GetFile("UsersData/d1/data.dat", 4999));
        s.PutFile("UsersData/d1/data.dat", [7], Op);
        Assert.Equal(new byte[] { 7 }, s.GetFile("UsersData/d1/data.dat", 1));
    }

    [SkippableFact]
    public void Reopening_keeps_everything_at_the_latest_schema()
    {
        var s = Engine.Open();
        s.Set("Users/k/name", JsonValue.Create("Kay"), Op);
        s.SetConfig("hack", "1", Op);
        // The engine still lists this handle and disposes it again at the end of the test, so a
        // store must bear a second Dispose.
        s.Dispose();
        var again = Engine.Open();
        Assert.Equal(again.LatestSchema, again.CurrentSchema());
        Assert.Equal("Kay", again.Get("Users/k/name")!.GetValue<string>());
        Assert.Equal("1", again.FetchConfig("x").Values["hack"]);
    }

    /// <summary>
    /// The list is split at semicolons and commas, and a whole entry must match: a is not found in
    /// ab. An empty device is never a test device, even where a;;b leaves an empty entry.
    /// </summary>
    public static TheoryData<string, string, bool> TestDeviceCases => new()
    {
        { "a;b,c", "c", true },
        { "a;b,c", "b", true },
        { "a;b,c", "d", false },
        { "a;;b", "", false },
        { "a;;b", "b", true },
        { "", "", false },
        { "ab", "a", false },
    };

    [SkippableTheory]
    [MemberData(nameof(TestDeviceCases))]
    public void The_store_decides_test_devices_and_never_hands_out_the_list(string list, string device, bool isTest)
    {
        var s = Engine.Open();
        s.SetConfig("test_devices", list, Op);
        s.SetConfig("rewarded_video", "50", Op);
        s.SetConfig("rewarded_video_test", "5000", Op);
        var values = s.FetchConfig(device);
        Assert.Equal(isTest, values.IsTest);
        // The list stays out even for a device that is on it. The key ending in _test reaches test
        // devices only, while the plain value is 50 for both kinds.
        Assert.False(values.Values.ContainsKey("test_devices"));
        Assert.Equal("50", values.Values["rewarded_video"]);
        Assert.Equal(isTest, values.Values.ContainsKey("rewarded_video_test"));
    }

    [SkippableFact]
    public void Write_rules_see_every_write_with_its_credential()
    {
        var asked = new List<string>();
        // The rule records each question before it answers, so the list shows refused writes too,
        // and only the operator may write.
        var s = Engine.Open(new StoreOptions { MayWrite = (path, who) => { asked.Add(path + ":" + who); return who.Kind == CredentialKind.Operator; } });
        Assert.Throws<CloudStoreException>(() => s.Set("Config/PvP_filter", JsonValue.Create(1), Credential.Owner("secret-token")));
        Assert.Throws<CloudStoreException>(() => s.PutFile("UsersData/d/data.dat", [1], Credential.Anyone));
        s.SetConfig("hack", "1", Op);
        // A credential prints as its kind, so the owner's token stays out of the text. Config
        // values are asked about as Config:hack, with a colon, unlike node paths.
        Assert.Equal(["Config/PvP_filter:Owner", "UsersData/d/data.dat:Anyone", "Config:hack:Operator"], asked);
        // The refused write left nothing behind, and the value set through SetConfig is not part
        // of the node tree, so the Config node reads as missing.
        Assert.Equal("null", s.GetJson("Config"));
    }
}

public sealed class SqliteStore : StoreContract
{
    protected override StoreEngine NewEngine() => new SqliteEngine();

    /// <summary>
    /// A plain Fact is enough because SQLite needs no outside server. The test makes its own
    /// engine, since it needs the path of the database file.
    /// </summary>
    [Fact]
    public void A_store_from_a_newer_game_is_refused_unchanged()
    {
        using var engine = new SqliteEngine();
        var s = engine.Open();
        s.Set("Users/k/name", JsonValue.Create("Kay"), Credential.Operator);
        s.Dispose();
        // Without pooling the connection really closes at the end of the block, so no idle handle
        // stays on the file when the store opens it again.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + engine.File + ";Pooling=false"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Marks the store with schema 99, which stands for a newer game only while the latest
            // known schema is lower.
            cmd.CommandText = "UPDATE store_meta SET value = '99' WHERE key = 'schema'";
            cmd.ExecuteNonQuery();
        }
        var e = Assert.Throws<CloudStoreException>(() => engine.Open());
        Assert.Contains("newer game", e.Message);
    }
}

/// <summary>
/// Adds no tests of its own; without the connection string the shared ones are reported as skipped,
/// not failed.
/// </summary>
public sealed class PostgresStore : StoreContract
{
    protected override StoreEngine NewEngine() => new PostgresEngine();
}
