/*
 * Sends the service requests it must turn down, from borrowed tokens and odd paths to oversized
 * bodies and floods, then reads the stored state back to show that the refusals left no trace.
 * xUnit builds a new instance of the class for each test case, so a test has its own Service and
 * can expect the nodes it reads to start out empty. Requests go through the helpers of Service,
 * with SaveRequest, WithBytes and Subscribe adding bodies and stream headers. The derived class at
 * the end inherits the tests and runs them again with the PostgreSQL switch set.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Xunit;

using static Quorvale.Cloud.Tests.Service;

namespace Quorvale.Cloud.Tests;

/// <summary>
/// What an attacking client tries against the service, each refused with the status that says
/// why and with nothing changed. Runs on SQLite, and on PostgreSQL when one is reachable.
/// </summary>
public class AttackerTests : IDisposable
{
    protected readonly Service svc;
    /// <summary>
    /// xUnit calls the public constructor without arguments; the protected one lets the derived
    /// class choose the database.
    /// </summary>
    public AttackerTests() : this(false) { }
    /// <summary>
    /// The save limit is set to 4096 bytes here, and the oversize test relies on it: its 4097-byte
    /// save is one byte too long.
    /// </summary>
    protected AttackerTests(bool postgres) => svc = new Service(postgres, extra: new Dictionary<string, string?> { ["Cloud:MaxSaveBytes"] = "4096" });
    public void Dispose() { svc.Dispose(); GC.SuppressFinalize(this); }

    /// <summary>
    /// Passes as replay data in the writes that succeed below, so a refusal of a body that carries
    /// it has another cause.
    /// </summary>
    const string Replay = "AQID";

    /// <summary>
    /// Returns the raw JSON as the owner sees it, device included, so two calls can be compared as
    /// text to show that no field changed.
    /// </summary>
    string Record(Grant g) => svc.Read($"db/Users/{g.uid}.json", g.token)!;

    [SkippableFact]
    public void Another_players_record_and_save_cannot_be_written_without_their_token()
    {
        var alice = svc.Account("Alice", "alice-phone");
        var mallory = svc.Account("Mallory", "mallory-phone");
        // Stores a real save first, so that an overwrite by someone else would show in the bytes
        // read at the end.
        Assert.Equal(HttpStatusCode.NoContent, svc.Client.SendNow(SaveRequest(alice.data_src, alice.token, [1, 2, 3])).StatusCode);
        var before = Record(alice);

        // Keeps Alice's own name and folder and swaps in the other phone, so what is wrong with
        // the request is who sends it.
        var patch = $$"""{"name":"Alice","low_name":"alice","data_src":"{{alice.data_src}}","device":"mallory-phone","relevance":9,"date":1}""";
        // Three kinds of caller: no token at all, a valid token of another account, and a string
        // that was never issued.
        foreach (var token in new[] { null, mallory.token, "not-a-token" })
        {
            Assert.Equal(HttpStatusCode.Forbidden, svc.Send(HttpMethod.Patch, $"db/Users/{alice.uid}.json", token, patch));
            Assert.Equal(HttpStatusCode.Forbidden, svc.Send(HttpMethod.Put, $"db/Users/{alice.uid}/device.json", token, "\"mallory-phone\""));
            // Reads show an absent node as null, so writing null is the attempt to erase the whole
            // record.
            Assert.Equal(HttpStatusCode.Forbidden, svc.Send(HttpMethod.Put, $"db/Users/{alice.uid}.json", token, "null"));
            using var put = svc.Client.SendNow(SaveRequest(alice.data_src, token, [6, 6, 6]));
            // Storage may answer 401 or 403 here; the test does not pin which token gets which.
            Assert.Contains(put.StatusCode, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.Forbidden });
        }
        // Its own token does not let a record point at another's save folder or name either.
        var own = $$"""{"name":"Mallory","low_name":"mallory","data_src":"{{alice.data_src}}","device":"mallory-phone","relevance":1,"date":1}""";
        Assert.Equal(HttpStatusCode.Forbidden, svc.Send(HttpMethod.Patch, $"db/Users/{mallory.uid}.json", mallory.token, own));
        Assert.Equal(HttpStatusCode.Forbidden, svc.Send(HttpMethod.Put, $"db/Users/{mallory.uid}/name.json", mallory.token, "\"Alice\""));

        Assert.Equal(before, Record(alice));
        // This read carries no token, and GetByteArrayAsync throws on an error status, so it also
        // shows that a save can be fetched by its folder name alone.
        Assert.Equal(new byte[] { 1, 2, 3 }, svc.Client.GetByteArrayAsync($"storage/UsersData/{alice.data_src}/data.dat").Result);
    }

    /// <summary>
    /// Builds a new message per call, because HttpClient refuses to send the same
    /// HttpRequestMessage twice. A null token is passed on for the anonymous case.
    /// </summary>
    static HttpRequestMessage SaveRequest(string folder, string? token, byte[] bytes)
    {
        var r = Request(HttpMethod.Put, $"storage/UsersData/{folder}/data.dat", token);
        r.Content = new ByteArrayContent(bytes);
        return r;
    }

    [SkippableFact]
    public void Two_clients_racing_for_one_nickname_get_it_once()
    {
        // Eight spellings that all lower to "racer", two of them repeated exactly. ToArray starts
        // all the tasks before the first result is awaited; a lazy sequence would run them one
        // after another and there would be no race.
        var attempts = new[] { "Racer", "racer", "RACER", "rAcEr", "Racer", "racer", "RaCeR", "RACEr" }
            .Select((name, i) => Task.Run(() => svc.Client.PostAsJsonAsync("accounts", new { name, device = "d" + i }))).ToArray();
        var codes = attempts.Select(t => t.Result.StatusCode).ToList();
        // Exactly one 201 is allowed, which leaves seven 409 answers for the next check.
        Assert.Single(codes, HttpStatusCode.Created);
        Assert.All(codes.Where(c => c != HttpStatusCode.Created), c => Assert.Equal(HttpStatusCode.Conflict, c));
        // Looks the name up by its lowered form (%22 is a quote mark), so a loser that was told
        // 409 but still left a record would be counted.
        Assert.Single(Json(svc.Read("db/Users/.json?orderBy=%22low_name%22&equalTo=%22racer%22"))!.AsObject());
    }

    [SkippableFact]
    public void No_one_but_the_owner_reads_a_device_id()
    {
        var alice = svc.Account("Alice", "alice-phone");
        // The two queries and two direct reads are made without a token. A refused read comes back
        // as null and counts as not showing the device.
        foreach (var url in new[]
        {
            "db/Users/.json?orderBy=%22low_name%22&equalTo=%22alice%22",
            "db/Users/.json?orderBy=%22date%22&limitToLast=100",
            $"db/Users/{alice.uid}.json",
            $"db/Users/{alice.uid}/device.json",
        })
            Assert.DoesNotContain("alice-phone", svc.Read(url) ?? "");
        // Bounds on the device would spell it out letter by letter.
        Assert.Null(svc.Read("db/Users/.json?orderBy=%22device%22&startAt=%22a%22"));
        // Streams are tested apart from plain reads because they would go on to deliver later
        // changes: the device field is refused to an anonymous caller, the record to another
        // player, and a stream on the whole table is a bad request.
        Assert.Equal(HttpStatusCode.Forbidden, Subscribe($"db/Users/{alice.uid}/device.json", null));
        Assert.Equal(HttpStatusCode.Forbidden, Subscribe($"db/Users/{alice.uid}.json", svc.Account("Mallory").token));
        Assert.Equal(HttpStatusCode.BadRequest, Subscribe("db/Users.json", null));
        // The owner does.
        Assert.Contains("alice-phone", Record(alice));
        // The same address as the first refused stream, so that 403 came from the missing token
        // and not from the route.
        Assert.Equal(HttpStatusCode.OK, Subscribe($"db/Users/{alice.uid}/device.json", alice.token));
    }

    /// <summary>
    /// Opens an event stream only to learn its status. It returns once the headers are in, since
    /// the body of an accepted stream stays open and waiting for its end would hang; disposing the
    /// response closes the stream.
    /// </summary>
    HttpStatusCode Subscribe(string url, string? token)
    {
        var r = Request(HttpMethod.Get, url, token);
        r.Headers.Accept.ParseAdd("text/event-stream");
        using var response = svc.Client.SendNow(r, HttpCompletionOption.ResponseHeadersRead);
        return response.StatusCode;
    }

    /// <summary>
    /// Rows are method, address and JSON body, and each runs as its own test case. Some nodes
    /// appear twice, as a PUT on the child and as a PATCH on its parent, so a check made on the
    /// child's path alone would be caught.
    /// </summary>
    public static TheoryData<string, string, string> OperatorWrites => new()
    {
        { "PUT", "db/MaxBattleVersion.json", "99" },
        { "PUT", "db/BattleEvent.json", """{"enable":true,"name":"Free","rewards":1,"reward_0":{"points":0,"type":"credits","item":"999999"}}""" },
        { "PUT", "db/BattleRecord/Enable.json", "false" },
        { "PATCH", "db/BattleRecord.json", """{"Enable":false}""" },
        { "PUT", "db/Config/PvP_filter.json", "0" },
        { "PATCH", "db/Config.json", """{"PvP_filter":0}""" },
        { "PUT", "config/hack", "\"1\"" },
        { "PUT", "db/Somewhere/else.json", "1" },
    };

    [SkippableTheory]
    [MemberData(nameof(OperatorWrites))]
    public void The_servers_nodes_and_settings_are_written_only_with_the_operator_key(string method, string url, string body)
    {
        var player = svc.Account("Player");
        // An anonymous caller, a signed-in player and a wrong operator key; the message is rebuilt
        // for each, as it can be sent only once.
        foreach (var (token, key) in new[] { ((string?)null, (string?)null), (player.token, null), (null, "guessed-key") })
        {
            var r = Request(new HttpMethod(method), url, token, body);
            if (key is not null) r.Headers.Add("X-Operator-Key", key);
            using var response = svc.Client.SendNow(r);
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        }
        // Reads the nodes of the whole table whichever row is running. "Config" and "Somewhere"
        // are read at the parent, which also shows a child written beneath them.
        foreach (var node in new[] { "MaxBattleVersion", "BattleEvent", "BattleRecord/Enable", "Config", "Somewhere" })
            Assert.Equal("null", svc.Read($"db/{node}.json"));
        // Settings live under their own address and not under db, so they need a separate look.
        Assert.DoesNotContain("hack", svc.Read("config")!);
        // The operator's key does it.
        Assert.True((int)svc.Send(new HttpMethod(method), url, body: body, op: true) is >= 200 and < 300);
    }

    /// <summary>
    /// The rows bend one part of the path at a time: dot segments, plain and escaped, an escaped
    /// slash, an empty folder, a climb out of a well-formed folder, another file name and another
    /// top folder. Any failure status will do.
    /// </summary>
    [SkippableTheory]
    [InlineData("storage/UsersData/../x/data.dat")]
    [InlineData("storage/UsersData/%2E%2E/data.dat")]
    [InlineData("storage/UsersData/a%2Fb/data.dat")]
    [InlineData("storage/UsersData//data.dat")]
    [InlineData("storage/UsersData/-Nabcdefghijklmnopqr/../../etc/passwd")]
    [InlineData("storage/UsersData/-Nabcdefghijklmnopqr/other.bin")]
    [InlineData("storage/Users/-Nabcdefghijklmnopqr/data.dat")]
    public void A_save_path_that_is_not_a_store_issued_folder_names_nothing(string url)
    {
        // A real account with a valid token, so the token is no reason for the refusal.
        var alice = svc.Account("Alice");
        using (var put = svc.Client.SendNow(WithBytes(Request(HttpMethod.Put, url, alice.token))))
            Assert.False(put.IsSuccessStatusCode);
        // Saves can be read without a token, so this failure too is down to the path.
        using (var get = svc.Client.SendNow(Request(HttpMethod.Get, url)))
            Assert.False(get.IsSuccessStatusCode);
        // Asks the store directly, bypassing the HTTP routes: none of the paths may have ended up
        // in Alice's own folder.
        Assert.Null(svc.First.Store.GetFile($"UsersData/{alice.data_src}/data.dat", 1 << 20));
    }

    /// <summary>
    /// Adds the body to the message it was given and returns that same message, so the call can be
    /// nested in a send.
    /// </summary>
    static HttpRequestMessage WithBytes(HttpRequestMessage r)
    {
        r.Content = new ByteArrayContent([1, 2, 3]);
        return r;
    }

    [SkippableFact]
    public void Guessing_transfer_codes_runs_into_the_wait_and_moves_nothing()
    {
        var alice = svc.Account("Alice", "alice-phone");
        using var issued = svc.Client.SendNow(Request(HttpMethod.Post, $"accounts/{alice.uid}/transfer-code", alice.token, "{}"));
        var code = Json(issued.Content.ReadAsStringAsync().Result)!["code"]!.GetValue<string>();
        // Nobody else is issued the code.
        Assert.Equal(HttpStatusCode.Forbidden, svc.Send(HttpMethod.Post, $"accounts/{alice.uid}/transfer-code", svc.Account("Mallory").token, "{}"));

        // The guesses keep the first five characters of the real code; i = 3 gives those five,
        // then "0003-ZZZZ". ToList makes the twelve requests run in order before any answer is
        // checked.
        var answers = Enumerable.Range(0, 12).Select(i => svc.Send(HttpMethod.Post, "accounts/redeem", body: $$"""{"code":"{{code[..5]}}{{i:D4}}-ZZZZ","device":"thief"}""")).ToList();
        // The first ten are answered as wrong codes and the twelfth must be told to wait. The
        // eleventh is left unchecked.
        Assert.All(answers.Take(10), a => Assert.Equal(HttpStatusCode.Forbidden, a));
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[^1]);
        // Past the limit even the right code waits; the account stays where it was.
        Assert.Equal(HttpStatusCode.TooManyRequests, svc.Send(HttpMethod.Post, "accounts/redeem", body: $$"""{"code":"{{code}}","device":"thief"}"""));
        // Alice's old token still opens this address, which it would not show as "Owner" had the
        // account moved.
        Assert.Equal("Owner", Json(svc.Read($"accounts/{alice.uid}/owner", alice.token))!["state"]!.GetValue<string>());
        Assert.Contains("alice-phone", Record(alice));
    }

    [SkippableFact]
    public void Oversized_records_saves_and_analytics_batches_are_refused()
    {
        var alice = svc.Account("Alice");
        // 65,540 is 4 more than 65,536 and a multiple of 4, so the text is still well-formed
        // base64 and only its size is wrong.
        var big = new string('A', 65540);
        // No battle or ticket is sent, yet the answer is 413 and not 403: size is judged before
        // the question of whose result it is.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, svc.Send(HttpMethod.Patch, "db/BattleRecord/-Nabcdefghijklmnopqr.json",
            body: $$"""{"data":"{{big}}","day":1,"date":2,"version":1,"duration":3}"""));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, svc.Send(HttpMethod.Put, "db/LastBattle.json",
            body: $$"""{"Player2":"Kay","IsEvent":false,"Replay":"{{big}}"}"""));
        using (var put = svc.Client.SendNow(SaveRequest(alice.data_src, alice.token, new byte[4097])))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, put.StatusCode);
        // 101 short events make a body of only about 4.5 KB, so this batch is refused for its
        // count; the one after it holds a single event and is refused for its length.
        var events = string.Join(",", Enumerable.Repeat("""{"name":"Screen","params":{"screen":"Main"}}""", 101));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, svc.Send(HttpMethod.Post, "analytics/events", body: $$"""{"events":[{{events}}]}"""));
        // Three dollar signs are needed because the JSON itself has two closing braces in a row,
        // which would end an interpolation with two.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, svc.Send(HttpMethod.Post, "analytics/events",
            body: $$$"""{"events":[{"name":"Screen","params":{"screen":"{{{new string('x', 70000)}}}"}}]}"""));

        // A filtered read that finds nothing answers {}, while a plain read of an absent node
        // answers null.
        Assert.Equal("{}", svc.Read("db/BattleRecord/.json?orderBy=%22day%22&limitToLast=100"));
        Assert.Equal("null", svc.Read("db/LastBattle.json"));
        Assert.Null(svc.First.Store.GetFile($"UsersData/{alice.data_src}/data.dat", 1 << 20));
    }

    [SkippableFact]
    public void Records_and_announcements_have_their_shape_and_a_record_is_never_overwritten()
    {
        const string key = "db/BattleRecord/-Nabcdefghijklmnopqr.json";
        // In turn: duration missing, an unknown field added, data that is not base64, and day as a
        // string. They carry no ticket, so the 400 shows that shape is checked before the battle.
        foreach (var bad in new[]
        {
            """{"data":"AQID","day":1,"date":2,"version":1}""",
            """{"data":"AQID","day":1,"date":2,"version":1,"duration":3,"winner":"me"}""",
            """{"data":"not base64!","day":1,"date":2,"version":1,"duration":3}""",
            """{"data":"AQID","day":"1","date":2,"version":1,"duration":3}""",
        })
            Assert.Equal(HttpStatusCode.BadRequest, svc.Send(HttpMethod.Patch, key, body: bad));
        // The body is well-formed here; the key, with its escaped slash, is what is refused.
        Assert.Equal(HttpStatusCode.BadRequest, svc.Send(HttpMethod.Patch, "db/BattleRecord/..%2Fx.json", body: """{"data":"AQID","day":1,"date":2,"version":1,"duration":3}"""));
        // The date lies far beyond 2^53 but inside the range of a long, so passing through a
        // double anywhere would change its last digit and fail the read below.
        var good = $$"""{"data":"{{Replay}}","day":1,"date":-8600000000000000001,"version":1,"duration":3}""";
        var first = svc.Battle();
        Assert.Equal(HttpStatusCode.NoContent, svc.SendResult(HttpMethod.Patch, key, good, first.battle, first.host));
        // A fresh battle with its own ticket, so the 403 that follows is about the existing key.
        // Reusing the first battle would run into the 409 given for a battle whose record is
        // already in.
        var second = svc.Battle();
        Assert.Equal(HttpStatusCode.Forbidden, svc.SendResult(HttpMethod.Patch, key, good.Replace("\"duration\":3", "\"duration\":999"), second.battle, second.host));
        Assert.Equal(-8600000000000000001, Json(svc.Read(key))!["date"]!.GetValue<long>());
        Assert.Equal(3, Json(svc.Read(key))!["duration"]!.GetValue<int>());

        foreach (var bad in new[]
        {
            """{"Player2":"Kay","IsEvent":false}""",
            """{"Player2":"Kay\u0000<script>","IsEvent":false,"Replay":"AQID"}""",
            $$"""{"Player2":"{{new string('k', 33)}}","IsEvent":false,"Replay":"AQID"}""",
            """{"Player2":"Kay","IsEvent":"yes","Replay":"AQID"}""",
        })
            Assert.Equal(HttpStatusCode.BadRequest, svc.Send(HttpMethod.Put, "db/LastBattle.json", body: bad));
        Assert.Equal("null", svc.Read("db/LastBattle.json"));
    }

    [SkippableFact]
    public void A_live_battle_leaves_one_record_and_one_announcement_sent_by_one_of_its_sides()
    {
        const string record = $$"""{"data":"{{Replay}}","day":1,"date":2,"version":1,"duration":3}""";
        const string announcement = $$"""{"Player2":"Kay","IsEvent":false,"Replay":"{{Replay}}"}""";
        // Pads the number to three digits, so Key(1) ends in "001" and the keys keep the 20
        // characters of the key used elsewhere.
        static string Key(int i) => $"db/BattleRecord/-Nabcdefghijklmno{i:D3}.json";
        // Battle returns the battle's id and one ticket for each side; the second battle supplies
        // a ticket that is real but belongs elsewhere.
        var (battle, host, guest) = svc.Battle();
        var other = svc.Battle();

        // No battle, a made-up one, or another battle's ticket: nobody's result.
        Assert.Equal(HttpStatusCode.Forbidden, svc.Send(HttpMethod.Patch, Key(0), body: record));
        Assert.Equal(HttpStatusCode.Forbidden, svc.Send(HttpMethod.Put, "db/LastBattle.json", body: announcement));
        Assert.Equal(HttpStatusCode.Forbidden, svc.SendResult(HttpMethod.Patch, Key(0), record, "-Nnotabattleatall00", host));
        Assert.Equal(HttpStatusCode.Forbidden, svc.SendResult(HttpMethod.Patch, Key(0), record, battle, other.host));
        Assert.Equal(HttpStatusCode.Forbidden, svc.SendResult(HttpMethod.Put, "db/LastBattle.json", announcement, battle, "guessed-ticket"));
        Assert.Equal("{}", svc.Read("db/BattleRecord/.json?orderBy=%22day%22&limitToLast=100"));

        // An announcement that lost a race to another writer (a stale tag) takes nothing: the retry lands.
        Assert.Equal(HttpStatusCode.PreconditionFailed, svc.SendResult(HttpMethod.Put, "db/LastBattle.json", announcement, battle, guest, ifMatch: "\"stale\""));
        // Same battle and ticket as the 412 just before, so a failed precondition must not use up
        // the battle's one announcement.
        Assert.Equal(HttpStatusCode.NoContent, svc.SendResult(HttpMethod.Put, "db/LastBattle.json", announcement, battle, guest));
        Assert.Equal(HttpStatusCode.NoContent, svc.SendResult(HttpMethod.Patch, Key(1), record, battle, host));
        // A second of either, from either side, is refused and changes nothing.
        Assert.Equal(HttpStatusCode.Conflict, svc.SendResult(HttpMethod.Patch, Key(2), record, battle, guest));
        // The changed name makes an overwrite visible in the read below.
        Assert.Equal(HttpStatusCode.Conflict, svc.SendResult(HttpMethod.Put, "db/LastBattle.json", announcement.Replace("Kay", "Mallory"), battle, host));
        Assert.Equal(["-Nabcdefghijklmno001"], Json(svc.Read("db/BattleRecord/.json?orderBy=%22day%22&limitToLast=100"))!.AsObject().Select(p => p.Key));
        Assert.Equal("Kay", Json(svc.Read("db/LastBattle.json"))!["Player2"]!.GetValue<string>());
        // The other battle still has both of its own.
        Assert.Equal(HttpStatusCode.NoContent, svc.SendResult(HttpMethod.Patch, Key(3), record, other.battle, other.guest));
        // The node already holds the first battle's announcement and may still be replaced, unlike
        // a record: the limit is one per battle, not one in all.
        Assert.Equal(HttpStatusCode.NoContent, svc.SendResult(HttpMethod.Put, "db/LastBattle.json", announcement, other.battle, other.host));
    }

    [SkippableFact]
    public void A_flood_past_the_rate_limit_is_refused_and_writes_nothing()
    {
        // Each write has its own battle and its own key, so neither the one-record rule nor an
        // existing key can refuse it, which leaves the rate. ToList keeps the twelve in order: ten
        // pass, two get 429.
        var answers = Enumerable.Range(0, 12).Select(i =>
        {
            var (battle, host, _) = svc.Battle();
            return svc.SendResult(HttpMethod.Patch, $"db/BattleRecord/-Nabcdefghijklmno{i:D3}.json",
                $$"""{"data":"{{Replay}}","day":{{i}},"date":2,"version":1,"duration":3}""", battle, host);
        }).ToList();
        Assert.All(answers.Take(10), a => Assert.Equal(HttpStatusCode.NoContent, a));
        Assert.All(answers.Skip(10), a => Assert.Equal(HttpStatusCode.TooManyRequests, a));
        // Counts the stored rows as well, since a 429 alone would not prove that the write was
        // dropped.
        Assert.Equal(10, Json(svc.Read("db/BattleRecord/.json?orderBy=%22day%22&limitToLast=100"))!.AsObject().Count);
    }
}

/// <summary>
/// Adds no tests of its own: xUnit finds the inherited ones and runs them against this
/// constructor's choice of PostgreSQL.
/// </summary>
public sealed class AttackerTestsOnPostgres() : AttackerTests(true);
