/*
 * Measures the cloud service by running it in this same process and driving it over HTTP. The
 * top-level code reads the arguments and awaits LoadRun.Run for one engine and client count after
 * another, so runs do not compete. Run prepares a throwaway database and the service; Play then
 * creates the accounts, starts a task per player plus a writer and a health probe, and prints one
 * table row. The tasks share concurrent collections and Interlocked counters, and Subscribe gets
 * its delays by looking up in sentAt the moment the writer noted for a number.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Npgsql;
using Quorvale.Cloud;

// A load run of simulated players against one cloud service instance on loopback: each signs in,
// holds a subscription, searches now and then and uploads its save every minute, as a game does.
// Prints requests per second, p50/p99 latency by kind and errors, and how long a change takes to
// reach every subscriber; the floor is the health check's latency (no store) under the same load.
//
//   dotnet run -c Release --project tools/cloudload -- [--clients 100,1000,5000] [--seconds 60] [--postgres CONN]
//
// Without --postgres, QUORVALE_TEST_PG is used when set (a schema of its own per run, dropped after);
// SQLite always runs.

var clientCounts = new[] { 100, 1000, 5000 };
int seconds = 60;
string? postgres = Environment.GetEnvironmentVariable("QUORVALE_TEST_PG");
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--clients" when i + 1 < args.Length: clientCounts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--seconds" when i + 1 < args.Length: seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--postgres" when i + 1 < args.Length: postgres = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: cloudload [--clients 100,1000,5000] [--seconds 60] [--postgres CONNECTION]");
            return 2;
    }
}
// At the lower limit of 5 s the writer, which waits 5 s before its first change, writes nothing,
// and the fan-out column shows a dash.
if (clientCounts.Any(c => c is < 1 or > 20000) || seconds is < 5 or > 600)
{
    Console.Error.WriteLine("clients are 1 to 20000, seconds 5 to 600");
    return 2;
}

// The store answers on the calling thread; enough threads keep thousands of clients from waiting on the pool.
ThreadPool.SetMinThreads(256, 256);
Console.WriteLine($"load run: {seconds} s per run, {Environment.ProcessorCount} cores, client and service in one process on loopback");
Console.WriteLine("engine     clients  req/s   errors  floor p50/p99 ms  read p50/p99 ms  write p50/p99 ms  sign-in p50/p99 ms  fan-out p50/p99/max ms (delivered)");
foreach (var engine in postgres is { Length: > 0 } ? new[] { "sqlite", "postgres" } : ["sqlite"])
    foreach (var n in clientCounts)
        await LoadRun.Run(engine, engine == "postgres" ? postgres : null, n, TimeSpan.FromSeconds(seconds));
return 0;

/// <summary>
/// One instance serves one run, so its samples and counters start empty.
/// </summary>
sealed class LoadRun
{
    const string OperatorKey = "load-run-operator-key";
    readonly ConcurrentDictionary<string, ConcurrentBag<double>> latencies = new();
    readonly ConcurrentBag<double> fanout = new();
    /// <summary>
    /// Maps a change's number to the Stopwatch timestamp of its write; the writer fills it and the
    /// subscribers read it.
    /// </summary>
    readonly ConcurrentDictionary<long, long> sentAt = new();
    long requests, errors;
    readonly ConcurrentDictionary<string, int> failures = new();

    void Failed(string why)
    {
        Interlocked.Increment(ref errors);
        failures.AddOrUpdate(why, 1, (_, n) => n + 1);
    }

    void Took(string kind, long start) =>
        latencies.GetOrAdd(kind, _ => new()).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);

    /// <summary>
    /// Sends, times and disposes one request. On a success status the caller gets the answer and
    /// must dispose it; otherwise the failure is counted and null comes back. An error status still
    /// gives a latency sample, an exception does not.
    /// </summary>
    async Task<HttpResponseMessage?> Send(HttpClient http, string kind, HttpRequestMessage r)
    {
        long start = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref requests);
        try
        {
            var answer = await http.SendAsync(r);
            // The clock is read after the whole body is in memory, so the latency includes its
            // transfer.
            await answer.Content.LoadIntoBufferAsync();
            Took(kind, start);
            if (!answer.IsSuccessStatusCode) { Failed(((int)answer.StatusCode).ToString(CultureInfo.InvariantCulture)); answer.Dispose(); return null; }
            return answer;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Failed(e.GetType().Name); return null; }
        finally { r.Dispose(); }
    }

    static HttpRequestMessage Request(HttpMethod m, string url, string? token = null, HttpContent? body = null)
    {
        var r = new HttpRequestMessage(m, url) { Content = body };
        if (token is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return r;
    }

    sealed record Account(string uid, string data_src, string name, string token);

    public static async Task Run(string engine, string? postgres, int clients, TimeSpan length)
    {
        var dir = Directory.CreateTempSubdirectory("quorvale-load-").FullName;
        string? schema = null;
        // The players all come from this one process, so limits are off and the stream cap is far
        // above the 20000 clients allowed.
        var settings = new Dictionary<string, string?>
        {
            ["Cloud:SqliteFile"] = Path.Combine(dir, "cloud.db"),
            ["Cloud:OperatorKey"] = OperatorKey,
            ["Cloud:AnalyticsFile"] = "",
            ["Cloud:Limits:Enabled"] = "false",
            ["Cloud:MaxStreamsPerClient"] = "1000000",
        };
        if (postgres is not null)
        {
            // The N format has no dashes, so the name works in SQL without quotes.
            schema = "load" + Guid.NewGuid().ToString("N");
            await Exec(postgres, $"CREATE SCHEMA {schema}");
            // The pool stays below the server's connections (100 by default), leaving room for the listeners.
            settings["Cloud:Postgres"] = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, MaxPoolSize = 80 }.ToString();
        }
        try
        {
            // Declared inside the try so that client and service are disposed before the finally
            // block drops the schema and deletes the files they use.
            using var service = CloudInstance.Start(settings);
            // Each subscriber holds a connection for the whole run, so their number must not be
            // capped. The 30 s timeout covers a subscription up to its headers, not the open
            // stream after them.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue }) { BaseAddress = new Uri(service.Url), Timeout = TimeSpan.FromSeconds(30) };
            await new LoadRun().Play(engine, http, clients, length);
        }
        finally
        {
            if (schema is not null) await Exec(postgres!, $"DROP SCHEMA {schema} CASCADE");
            // Pooled connections can keep cloud.db open, which would block the delete on Windows.
            // A folder that still cannot be removed is left behind.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static async Task Exec(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    async Task Play(string engine, HttpClient http, int clients, TimeSpan length)
    {
        // Every player's account first, 64 at a time, as players arriving over a day.
        var players = new Account[clients];
        // Each call fills its own slot, so no lock is needed. A failed creation leaves an account
        // with an empty uid and token, which keeps the array full and the client count as asked.
        await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            var name = "Load" + i.ToString(CultureInfo.InvariantCulture);
            using var answer = await Send(http, "account", Request(HttpMethod.Post, "accounts", body: JsonContent.Create(new { name, device = "phone-" + i })));
            players[i] = answer is null ? new Account("", "", name, "") : (await answer.Content.ReadFromJsonAsync<Account>())!;
        });
        // Account creation is not part of the measurement. Its requests have finished by now, so
        // none of them can add to the counters after the reset.
        latencies.Clear();
        failures.Clear();
        Interlocked.Exchange(ref requests, 0);
        Interlocked.Exchange(ref errors, 0);

        using var stop = new CancellationTokenSource();
        var started = Stopwatch.StartNew();
        var tasks = players.Select((p, i) => Task.Run(() => Play(http, p, i, stop.Token))).ToList();
        // The operator changes a watched value every 5 s; each subscriber times its arrival.
        var writer = Task.Run(async () =>
        {
            long seq = 0;
            await Task.Delay(TimeSpan.FromSeconds(5));
            // Stops 2 s early so that the last change can arrive. A 60 s run writes at about 5, 10
            // and so on up to 55 s, some 11 changes.
            while (started.Elapsed < length - TimeSpan.FromSeconds(2))
            {
                seq++;
                // Noted before the request goes out, because a subscriber can receive the change
                // before the writer has its answer.
                sentAt[seq] = Stopwatch.GetTimestamp();
                var r = Request(HttpMethod.Put, "db/MaxBattleVersion.json", body: new StringContent(seq.ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"));
                r.Headers.Add("X-Operator-Key", OperatorKey);
                (await Send(http, "operator", r))?.Dispose();
                await Task.Delay(TimeSpan.FromSeconds(5));
            }
            return seq;
        });
        // The floor: the service's cheapest answer (no store), asked ten times a second under the same load.
        var floor = Task.Run(async () =>
        {
            while (started.Elapsed < length)
            {
                (await Send(http, "health", Request(HttpMethod.Get, "health")))?.Dispose();
                await Task.Delay(100);
            }
        });
        await Task.Delay(length);
        await floor;
        // The writer pauses 5 s after its last change, so this can wait past length while the
        // players carry on.
        long changes = await writer;
        // The last change gets a moment to arrive.
        await Task.Delay(TimeSpan.FromSeconds(1));
        stop.Cancel();
        await Task.WhenAll(tasks);
        // Real elapsed time, longer than length because of the waits above, so the rate is taken
        // over the time in which requests were made.
        double secs = started.Elapsed.TotalSeconds;

        string P(string kind) => latencies.TryGetValue(kind, out var bag) && bag.Count > 0
            ? $"{Pct(bag, 0.50),6:F1} /{Pct(bag, 0.99),6:F1}" : "      -/     -";
        long expected = changes * clients;
        if (!failures.IsEmpty) Console.WriteLine("  errors: " + string.Join(", ", failures.OrderByDescending(f => f.Value).Select(f => $"{f.Key} ×{f.Value}")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{engine,-9} {clients,8} {requests / secs,6:F0} {errors,8}  {P("health"),15}  {P("read"),15}  {P("write"),16}  {P("sign-in"),18}  {(fanout.IsEmpty ? "-" : $"{Pct(fanout, 0.5):F1}/{Pct(fanout, 0.99):F1}/{fanout.Max():F1}")} ({fanout.Count}/{expected})"));
    }

    /// <summary>
    /// Nearest-rank percentile: of 5 values, 0.5 gives Ceiling(2.5) - 1 = index 2, the middle one,
    /// and 0.99 gives index 4, the largest. The values must not be empty; callers check that first.
    /// </summary>
    static double Pct(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }

    async Task Play(HttpClient http, Account p, int index, CancellationToken stop)
    {
        var rnd = new Random(index);
        var subscription = Subscribe(http, stop);
        try
        {
            // Players start within the first 5 s, each signing in as the game does: is the account still mine, then my record.
            await Task.Delay(rnd.Next(5000), stop);
            (await Send(http, "sign-in", Request(HttpMethod.Get, $"accounts/{p.uid}/owner", p.token)))?.Dispose();
            (await Send(http, "sign-in", Request(HttpMethod.Get, $"db/Users/{p.uid}.json", p.token)))?.Dispose();
            var save = new byte[8192];
            rnd.NextBytes(save);
            // The first upload falls due at a random point in the first minute, which spreads the
            // writes. The loop looks at the clock once per 8 to 12 s pause, so an upload can come
            // late, but adding 60 s to the due time keeps the lateness from building up.
            var nextUpload = TimeSpan.FromMilliseconds(rnd.Next(60000));
            var clock = Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                // A look around every 10 s or so: a name search, the newest players or the battle records.
                await Task.Delay(8000 + rnd.Next(4000), stop);
                // Accounts are named Load0, Load1 and so on, and the search uses the lower-case
                // form. %22 is a quote and %5C a backslash, so the bounds are JSON strings.
                var query = rnd.Next(3) switch
                {
                    0 => "db/Users/.json?orderBy=%22low_name%22&startAt=%22load" + rnd.Next(10) + "%22&endAt=%22load" + rnd.Next(10) + "%5Cuf8ff%22&limitToFirst=100",
                    1 => "db/Users/.json?orderBy=%22date%22&limitToLast=100",
                    _ => "db/BattleRecord/.json?orderBy=%22day%22&limitToLast=100",
                };
                (await Send(http, "read", Request(HttpMethod.Get, query)))?.Dispose();
                if (clock.Elapsed >= nextUpload)
                {
                    nextUpload += TimeSpan.FromSeconds(60);
                    (await Send(http, "write", Request(HttpMethod.Put, $"storage/UsersData/{p.data_src}/data.dat", p.token, new ByteArrayContent(save))))?.Dispose();
                    (await Send(http, "write", Request(HttpMethod.Put, $"db/Users/{p.uid}/relevance.json", p.token, new StringContent(rnd.Next(1000).ToString(CultureInfo.InvariantCulture), Encoding.UTF8, "application/json"))))?.Dispose();
                }
            }
        }
        catch (OperationCanceledException) { }
        await subscription;
    }

    /// <summary>Watches the operator's value for the whole run, timing each change from its write to here.</summary>
    async Task Subscribe(HttpClient http, CancellationToken stop)
    {
        // A stream that breaks ends this method quietly: no error is counted, and the loss shows
        // as a lower delivered count.
        try
        {
            using var r = Request(HttpMethod.Get, "db/MaxBattleVersion.json");
            r.Headers.Accept.ParseAdd("text/event-stream");
            Interlocked.Increment(ref requests);
            // The stream stays open, so waiting for the whole body would not return;
            // ResponseHeadersRead hands over the answer once the headers are in. This bypasses
            // Send, hence the request counted by hand above.
            using var answer = await http.SendAsync(r, HttpCompletionOption.ResponseHeadersRead, stop);
            if (answer.StatusCode != HttpStatusCode.OK) { Failed("subscribe " + (int)answer.StatusCode); return; }
            using var reader = new StreamReader(await answer.Content.ReadAsStreamAsync(stop));
            while (await reader.ReadLineAsync(stop) is { } line)
            {
                // Skips lines without a bare number after the prefix: "data: 7" gives 7, a blank
                // line nothing.
                if (!line.StartsWith("data: ", StringComparison.Ordinal) || !long.TryParse(line.AsSpan(6), CultureInfo.InvariantCulture, out var seq)) continue;
                // One sample per subscriber and change, so 11 changes and 100 clients make 1100
                // when nothing is missed. A number the writer did not note is ignored.
                if (sentAt.TryGetValue(seq, out var at)) fanout.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException) { }
    }
}
