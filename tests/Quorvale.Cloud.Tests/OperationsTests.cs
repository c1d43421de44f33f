/*
 * Runs whole service instances and checks what shows only in operation: news passing between
 * instances, recovery, caps, log contents and shutdown. Each test starts its own Service, or a
 * bare CloudInstance for the logs, because database, server and settings differ from test to test.
 * Events follows an event stream, Relay, Send and Receive handle the battle sockets, and Captured
 * collects log output. Blocking waits are given a time limit, so that a lost message fails a test
 * instead of hanging it.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Logging;
using Xunit;

using static Quorvale.Cloud.Tests.Service;

namespace Quorvale.Cloud.Tests;

/// <summary>The service as its operator runs it: several instances on one PostgreSQL, caps, settings, logs, health and an orderly stop.</summary>
public sealed class OperationsTests
{
    /// <summary>Reads a stream's values ("event: put" data lines) as they come.</summary>
    sealed class Events : IDisposable
    {
        /// <summary>
        /// Kept for as long as the reader, since disposing it is what closes the stream's
        /// connection.
        /// </summary>
        readonly HttpResponseMessage response;
        readonly StreamReader reader;

        public Events(HttpClient client, string url, string? token = null)
        {
            var r = Request(HttpMethod.Get, url, token);
            r.Headers.Accept.ParseAdd("text/event-stream");
            // Returns after the headers; the body of a live stream has no end to wait for.
            response = client.SendNow(r, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            reader = new StreamReader(response.Content.ReadAsStream());
        }

        /// <summary>The next value, waiting at most 10 s; null when the stream ended.</summary>
        public string? Next()
        {
            // ReadLine blocks and takes no time limit, so it runs on a pool thread and the wait is
            // bounded from outside. After a time-out that read still holds the reader, so the
            // stream is of no further use.
            var read = Task.Run(() =>
            {
                string? line;
                // Passes over event names and blank separators. "data: " is six characters, so
                // "data: 7" gives "7".
                while ((line = reader.ReadLine()) is not null)
                    if (line.StartsWith("data: ", StringComparison.Ordinal)) return line[6..];
                return null;
            });
            Assert.True(read.Wait(TimeSpan.FromSeconds(10)), "no value within 10 s");
            return read.Result;
        }

        public void Dispose() { reader.Dispose(); response.Dispose(); }
    }

    [SkippableFact]
    public void Two_instances_on_one_postgres_hear_each_others_writes()
    {
        // Polling only once a minute: a change can only come this soon by the database's notification.
        using var svc = new Service(postgres: true, kestrel: true, extra: new Dictionary<string, string?> { ["Cloud:PollMilliseconds"] = "60000" });
        // A second instance on the same database. The stream is opened on the first and the write
        // is sent to this one.
        var b = svc.Another(kestrel: true);
        using var toB = ClientOf(b);
        using var onA = new Events(svc.Client, "db/MaxBattleVersion.json");
        // A stream opens with the node's current value, null when unset. Reading it first makes
        // sure the subscription stands before the write; otherwise 7 might arrive as the opening
        // value and prove nothing.
        Assert.Equal("null", onA.Next());
        using (var put = toB.SendNow(Request(HttpMethod.Put, "db/MaxBattleVersion.json", body: "7", op: true)))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        // Next gives up after 10 s, well short of the 60 s poll, so polling cannot be what brings
        // the value.
        Assert.Equal("7", onA.Next());

        // And an account's device change reaches its owner watching through the other instance.
        var alice = svc.Account("Alice", "phone-1");
        // The other direction: the owner watches through the second instance while the change is
        // made on the first.
        using var device = new Events(toB, $"db/Users/{alice.uid}/device.json", alice.token);
        Assert.Equal("\"phone-1\"", device.Next());
        using (var put = svc.Client.SendNow(Request(HttpMethod.Put, $"db/Users/{alice.uid}/device.json", alice.token, "\"phone-2\"")))
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
        Assert.Equal("\"phone-2\"", device.Next());
    }

    [SkippableFact]
    public void A_live_battle_is_relayed_between_sides_on_two_instances()
    {
        using var svc = new Service(postgres: true, kestrel: true);
        var b = svc.Another(kestrel: true);
        var (battle, host, guest) = svc.Battle();
        // The host joins on one instance and the guest on the other, so a message has to cross
        // between them.
        using var onA = Relay(svc.First, battle, host);
        using var onB = Relay(b, battle, guest);
        Send(onA, [2, 1, 1]);
        Send(onB, [2, 9, 9]);
        Send(onA, [5, 1]);
        // Each side hears only the other's messages, in the order they were sent, numbered as the store took them.
        var (first, second) = (Receive(onB), Receive(onB));
        Assert.Equal([2, 1, 1], first.payload);
        Assert.Equal([5, 1], second.payload);
        // Only the order is checked and not a step of one, as the guest's own message may take a
        // number between the two.
        Assert.True(first.seq < second.seq);
        Assert.Equal([2, 9, 9], Receive(onA).payload);
    }

    /// <summary>
    /// Connects one side to a battle, with its ticket in a header.
    /// </summary>
    static ClientWebSocket Relay(CloudInstance at, string battle, string ticket)
    {
        var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("X-Ticket", ticket);
        // Replacing "http" by "ws" also turns https into wss. The path is appended directly, so
        // Url has to end in a slash. The result of Wait is not looked at; a connection that took
        // too long is caught by the state check that follows.
        ws.ConnectAsync(new Uri(at.Url.Replace("http", "ws", StringComparison.Ordinal) + $"live/battles/{battle}"), CancellationToken.None).Wait(TimeSpan.FromSeconds(10));
        Assert.Equal(WebSocketState.Open, ws.State);
        return ws;
    }

    /// <summary>
    /// Sends one complete binary message and fails if that takes more than 10 s.
    /// </summary>
    static void Send(ClientWebSocket ws, byte[] message) =>
        Assert.True(ws.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None).Wait(TimeSpan.FromSeconds(10)));

    /// <summary>
    /// A relayed message is an 8-byte big-endian sequence number followed by the payload. An
    /// 11-byte message gives the number and buffer[8..11], three bytes. One read into 256 bytes
    /// must hold it all, so payloads here are limited to 248.
    /// </summary>
    static (long seq, byte[] payload) Receive(ClientWebSocket ws)
    {
        var buffer = new byte[256];
        var read = ws.ReceiveAsync(buffer, CancellationToken.None);
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), "no message within 10 s");
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian(buffer), buffer[8..read.Result.Count]);
    }

    [SkippableFact]
    public void A_lost_database_connection_is_unavailable_not_a_bad_request_and_the_service_recovers()
    {
        using var svc = new Service(postgres: true);
        var alice = svc.Account("Alice");
        // Shows the service answering normally before the cut, so the 503 that follows can be put
        // down to the lost connections.
        Assert.Equal(HttpStatusCode.OK, svc.Send(HttpMethod.Get, "db/Config.json"));
        svc.CutConnections();
        var answers = new List<HttpStatusCode>();
        // Stops at the first 200 or after 20 tries. With 50 ms between them the pool gets about a
        // second to recover.
        for (int i = 0; i < 20 && (answers.Count == 0 || answers[^1] != HttpStatusCode.OK); i++)
        {
            // Sent with the owner's valid token: a 403 here would wrongly tell a client that its
            // token is bad when the database is what failed.
            answers.Add(svc.Send(HttpMethod.Get, $"db/Users/{alice.uid}.json", alice.token));
            Thread.Sleep(50);
        }
        // A connection the server dropped answers 503, never 400 or 403; the pool then mends itself.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answers[0]);
        // Leaves out the last answer, the one that ended the loop; those before it must be 503
        // without exception.
        Assert.All(answers.SkipLast(1), a => Assert.Equal(HttpStatusCode.ServiceUnavailable, a));
        Assert.Equal(HttpStatusCode.OK, answers[^1]);
    }

    [SkippableFact]
    public void Every_filtered_read_answers_at_most_100_rows()
    {
        using var svc = new Service();
        var users = new JsonObject();
        // 150 rows, more than the cap, with date equal to the index so that the rows returned can
        // be told by number.
        for (int i = 0; i < 150; i++) users[$"-Nuser{i:D14}"] = new JsonObject { ["name"] = $"user{i:D3}", ["low_name"] = $"user{i:D3}", ["date"] = i };
        Assert.Equal(HttpStatusCode.NoContent, svc.Send(HttpMethod.Put, "db/Users.json", body: users.ToJsonString(), op: true));
        int Rows(string query) => Json(svc.Read("db/Users/.json?" + query))!.AsObject().Count;
        // The cap holds when more is asked for and when no limit is given, while a smaller limit
        // is kept as it is.
        Assert.Equal(100, Rows("orderBy=%22date%22&limitToFirst=1000"));
        Assert.Equal(100, Rows("orderBy=%22date%22"));
        Assert.Equal(5, Rows("orderBy=%22date%22&limitToFirst=5"));
        var last = Json(svc.Read("db/Users/.json?orderBy=%22date%22&limitToLast=500"))!.AsObject();
        // Of dates 0 to 149 the last hundred are 50 to 149, in ascending order. The count and the
        // final 149 together show that the cap cut from the old end.
        Assert.Equal((100, 149L), (last.Count, last.Last().Value!["date"]!.GetValue<long>()));
        // The whole table is never read in one go.
        Assert.Null(svc.Read("db/Users.json"));
        // Read gives null for an address that is refused, unlike the text "null" it gives for an
        // absent node.
        Assert.Null(svc.Read("db/.json"));
    }

    [SkippableFact]
    public void A_write_that_names_a_tag_lands_only_on_the_value_it_read()
    {
        using var svc = new Service();
        var r = Request(HttpMethod.Get, "db/LastBattle.json");
        // This header asks for the value's tag. The node is still unset, and even that state has a
        // tag to write against.
        r.Headers.Add("X-ETag", "1");
        string tag;
        using (var read = svc.Client.SendNow(r)) tag = read.Headers.ETag!.ToString();
        const string one = """{"Player2":"Kay","IsEvent":false,"Replay":"AQID"}""";
        // Two battles, so the second writer has an unused announcement of its own and only the tag
        // can stop it.
        var (a, b) = (svc.Battle(), svc.Battle());
        // The tag still matches the unset node, so this write lands and thereby makes the tag
        // stale.
        Assert.Equal(HttpStatusCode.NoContent, svc.SendResult(HttpMethod.Put, "db/LastBattle.json", one, a.battle, a.host, tag));
        // A second writer with the same, now stale, tag goes round again.
        Assert.Equal(HttpStatusCode.PreconditionFailed, svc.SendResult(HttpMethod.Put, "db/LastBattle.json", one.Replace("Kay", "Zed"), b.battle, b.host, tag));
        Assert.Contains("Kay", svc.Read("db/LastBattle.json"));
    }

    [SkippableFact]
    public void The_server_decides_test_devices_and_never_sends_the_list()
    {
        using var svc = new Service();
        // The device list is one setting, its entries separated by semicolons; the other two are a
        // value and its test counterpart.
        foreach (var (k, v) in new[] { ("test_devices", "dev-a;dev-b"), ("rewarded_video", "1"), ("rewarded_video_test", "5") })
            Assert.Equal(HttpStatusCode.NoContent, svc.Send(HttpMethod.Put, "config/" + k, body: $"\"{v}\"", op: true));
        // Reads the settings as a given device would, naming it in a header.
        JsonObject For(string device)
        {
            var r = Request(HttpMethod.Get, "config");
            r.Headers.Add("X-Device-Id", device);
            using var answer = svc.Client.SendNow(r);
            return JsonNode.Parse(answer.Content.ReadAsStringAsync().Result)!.AsObject();
        }
        // The second entry of the list, so matching the first entry or the whole string would not
        // be enough.
        var tester = For("dev-b");
        Assert.True(tester["isTest"]!.GetValue<bool>());
        Assert.Equal("5", tester["values"]!["rewarded_video_test"]!.GetValue<string>());
        var player = For("dev-c");
        Assert.False(player["isTest"]!.GetValue<bool>());
        // The exact key list shows that an ordinary device gets neither the test value nor the
        // device list.
        Assert.Equal(["rewarded_video"], player["values"]!.AsObject().Select(p => p.Key));
        // Looks for dev-a because neither caller sent it, so it could only have come from the
        // list.
        Assert.DoesNotContain("dev-a", tester.ToJsonString() + player.ToJsonString());
    }

    [SkippableFact]
    public void Analytics_batches_are_kept_one_event_a_line()
    {
        using var svc = new Service();
        // The value 9007199254740993 is 2^53 + 1, which a double cannot hold; the last check would
        // read 9007199254740992 had it been converted on the way.
        Assert.Equal(HttpStatusCode.Accepted, svc.Send(HttpMethod.Post, "analytics/events",
            body: """{"events":[{"name":"Screen","params":{"screen":"Main"},"t":1.5},{"name":"std_earn_currency","params":{"value":9007199254740993}}]}"""));
        Assert.Equal(HttpStatusCode.BadRequest, svc.Send(HttpMethod.Post, "analytics/events", body: """{"events":[{"name":"../x","params":{}}]}"""));
        // 202 says only that the batch was taken, so the file is polled until it has exactly two
        // lines. If 10 s pass first, the reads below fail the test.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!(File.Exists(svc.AnalyticsFile) && File.ReadAllLines(svc.AnalyticsFile).Length == 2) && DateTime.UtcNow < until) Thread.Sleep(10);
        var lines = File.ReadAllLines(svc.AnalyticsFile).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal(["Screen", "std_earn_currency"], lines.Select(l => l["name"]!.GetValue<string>()));
        Assert.Equal(9007199254740993, lines[1]["params"]!["value"]!.GetValue<long>());
    }

    /// <summary>
    /// Serves as provider and logger at once: each category gets this same object, so the output
    /// ends up in one list.
    /// </summary>
    sealed class Captured : ILoggerProvider, ILogger
    {
        public readonly List<string> Lines = new();
        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Drops no level itself; the host's own filters still apply before Log is called.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Joins message, exception and the structured values behind the message, as a sink
            // that stores those values would expose a secret the formatted text leaves out.
            var text = formatter(state, exception) + " " + exception;
            if (state is IEnumerable<KeyValuePair<string, object?>> values) text += " " + string.Join(" ", values.Select(v => v.Value));
            // Requests log from several threads. The test takes the same lock when it reads the
            // list.
            lock (Lines) Lines.Add(text);
        }
        public void Dispose() { }
    }

    [SkippableFact]
    public void The_logs_say_what_happened_without_a_token_a_code_or_the_operator_key()
    {
        var dir = Directory.CreateTempSubdirectory("quorvale-cloud-").FullName;
        var logs = new Captured();
        // Starts an instance directly because the log provider has to be added while the host is
        // being built.
        using (var cloud = CloudInstance.Start(new Dictionary<string, string?>
        {
            ["Cloud:SqliteFile"] = Path.Combine(dir, "cloud.db"), ["Cloud:OperatorKey"] = OperatorKey, ["Cloud:AnalyticsFile"] = "",
        }, b => { b.WebHost.UseTestServer(); b.Logging.AddProvider(logs); }))
        {
            using var client = cloud.App.GetTestServer().CreateClient();
            using var made = client.PostAsJsonAsync("accounts", new { name = "Alice", device = "alice-phone" }).Result;
            var alice = made.Content.ReadFromJsonAsync<Grant>().Result!;
            using var issued = client.SendNow(Request(HttpMethod.Post, $"accounts/{alice.uid}/transfer-code", alice.token, "{}"));
            var code = JsonNode.Parse(issued.Content.ReadAsStringAsync().Result)!["code"]!.GetValue<string>();
            // Redeeming moves the account to a second device and yields a new token, which gives
            // the logs one more secret to leak.
            using var moved = client.SendNow(Request(HttpMethod.Post, "accounts/redeem", body: $$"""{"code":"{{code}}","device":"alice-tablet"}"""));
            var newToken = JsonNode.Parse(moved.Content.ReadAsStringAsync().Result)!["grant"]!["token"]!.GetValue<string>();
            var put = Request(HttpMethod.Put, $"storage/UsersData/{alice.data_src}/data.dat", newToken);
            put.Content = new ByteArrayContent([1]);
            // From here on the answers are thrown away unchecked; the requests are made for the
            // log lines they cause.
            client.SendNow(put).Dispose();
            client.SendNow(Request(HttpMethod.Put, "db/MaxBattleVersion.json", body: "2", op: true)).Dispose();
            client.SendNow(Request(HttpMethod.Get, "db/Users/.json?orderBy=%22low_name%22&equalTo=%22alice%22")).Dispose();

            lock (logs.Lines)
            {
                // These two come first because the search for secrets would also pass on an empty
                // list: they prove that requests and the move were captured.
                Assert.Contains(logs.Lines, l => l.Contains("/accounts/redeem") && l.Contains("200"));
                Assert.Contains(logs.Lines, l => l.Contains(alice.uid) && l.Contains("moved"));
                // The code is searched for with and without its dashes, as it could be logged in
                // either form. The uid is not a secret; the line above expects it.
                foreach (var secret in new[] { alice.token, newToken, code, code.Replace("-", ""), OperatorKey, "alice-phone", "alice-tablet" })
                    Assert.DoesNotContain(logs.Lines, l => l.Contains(secret));
            }
        }
        // Pooled SQLite connections keep the database file open after the instance is gone, and on
        // Windows that would make the delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    [SkippableFact]
    public void Health_answers_and_a_stop_ends_the_open_streams()
    {
        using var svc = new Service(kestrel: true);
        var health = Json(svc.Read("health"))!;
        Assert.Equal(("ok", "sqlite"), (health["status"]!.GetValue<string>(), health["engine"]!.GetValue<string>()));
        Assert.True(health["schema"]!.GetValue<int>() >= 2);
        var streams = Enumerable.Range(0, 3).Select(_ => new Events(svc.Client, "db/Config.json")).ToList();
        // Reading the opening value makes sure the three streams are live before the stop begins.
        foreach (var s in streams) Assert.Equal("null", s.Next());
        // Runs on a pool thread so that the wait for it can be bounded.
        var stop = Task.Run(() => svc.First.App.StopAsync());
        // Well inside the host's own shutdown time-out: the streams end as the stop begins.
        Assert.True(stop.Wait(TimeSpan.FromSeconds(8)), "the service did not stop");
        foreach (var s in streams)
        {
            // Null means the stream came to its end, with no further value and no read error.
            Assert.Null(s.Next());
            s.Dispose();
        }
    }
}
