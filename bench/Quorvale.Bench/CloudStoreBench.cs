/*
 * Measures the SQLite store in two separate ways. The benchmark class fills a temporary database
 * once, then times single-field writes and prefix searches against it in one process. The delay
 * probe runs outside BenchmarkDotNet: the parent subscribes to a path, starts its own program
 * again as the writer, and subtracts the timestamp carried in each value from its arrival time.
 * Both work in a temporary directory that is deleted only after the store is closed.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Quorvale.Cloud.Store;

namespace Quorvale.Bench;

/// <summary>The embedded cloud store (SQLite) holding 100,000 accounts: child writes and name-prefix searches.</summary>
[MemoryDiagnoser]
public class CloudStoreBench
{
    const int Users = 100_000;
    CloudStore store = null!;
    string dir = "";
    string[] uids = [];
    string[] prefixes = [];

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("quorvale-store-bench-").FullName;
        store = CloudStore.OpenSqlite(Path.Combine(dir, "cloud.db"));
        // The fixed seed repeats names, relevance and dates from run to run; the device GUIDs
        // still differ.
        var random = new System.Random(1);
        uids = new string[Users];
        var users = new Dictionary<string, JsonNode?>();
        for (int i = 0; i < Users; i++)
        {
            var name = RandomName(random);
            uids[i] = PushKey.New();
            users[uids[i]] = new JsonObject
            {
                ["name"] = name, ["low_name"] = name.ToLowerInvariant(), ["data_src"] = PushKey.New(),
                ["device"] = Guid.NewGuid().ToString("N"), ["relevance"] = random.Next(0, 100_000), ["date"] = 739_000L + random.Next(0, 400),
            };
        }
        store.Update("Users", users, Credential.Operator);
        // Names have at least four characters, so the three-character cut cannot fail, and lower
        // case matches the low_name field being searched.
        prefixes = Enumerable.Range(0, 1000).Select(_ => RandomName(random)[..3].ToLowerInvariant()).ToArray();
    }

    static string RandomName(System.Random random)
    {
        const string letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_";
        var n = random.Next(4, 12);
        // Index 0 draws from the first 52 characters only, so a name starts with a letter; lengths
        // run from 4 to 11.
        return string.Create(n, random, (span, r) => { for (int i = 0; i < span.Length; i++) span[i] = letters[r.Next(i == 0 ? 52 : letters.Length)]; });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        // Pooled connections can keep the database file open after Dispose, which would make the
        // delete fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    /// <summary>One child write of an account record (what the minute's upload does six times).</summary>
    [Benchmark(OperationsPerInvoke = 10_000)]
    public void ChildWrite()
    {
        // The step of 7 spreads the writes over 10,000 different accounts; the highest index is
        // 69,993, so none repeats within a call.
        for (int i = 0; i < 10_000; i++) store.Set("Users/" + uids[i * 7 % Users] + "/relevance", JsonValue.Create(i), Credential.Operator);
    }

    /// <summary>One player search: the first 100 names starting with three letters.</summary>
    [Benchmark(OperationsPerInvoke = 1_000)]
    public int NamePrefixQuery()
    {
        int total = 0;
        // The end bound appends U+F8FF, which sorts after the characters used in names, closing
        // the range around the prefix. A three-letter prefix matches about four accounts on
        // average (100,000 / 26 × (2/63)²), well under the limit of 100.
        foreach (var p in prefixes)
            total += store.RestGet("Users/.json?orderBy=%22low_name%22&startAt=%22" + p + "%22&endAt=%22" + p + "%5Cuf8ff%22&limitToFirst=100").Length;
        return total;
    }
}

/// <summary>
/// How long a write by one process takes to reach a subscription in another:
/// dotnet run -c Release --project bench/Quorvale.Bench -- --subscription-delay
/// </summary>
public static class SubscriptionDelay
{
    public const string Flag = "--subscription-delay", WriterFlag = "--subscription-writer";

    /// <summary>
    /// Serves both processes: the writer flag, followed by file and sample count, selects the
    /// child's role, and any other first argument runs the measurement.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args[0] == WriterFlag) return Writer(args[1], int.Parse(args[2], Inv.Culture));
        const int Samples = 200;
        var dir = Directory.CreateTempSubdirectory("quorvale-sub-bench-").FullName;
        var file = Path.Combine(dir, "cloud.db");
        var delays = new List<double>();
        var done = new ManualResetEventSlim();
        using (var store = CloudStore.OpenSqlite(file))
        {
            using var sub = store.Subscribe("Bench/sent", v =>
            {
                if (v is null) return;
                // Both processes read the same machine's UTC clock, so the ticks are comparable: a
                // difference of 1,500,000 ticks is 150 ms.
                var ms = (DateTime.UtcNow.Ticks - v.GetValue<long>()) / (double)TimeSpan.TicksPerMillisecond;
                lock (delays) { delays.Add(ms); if (delays.Count == Samples) done.Set(); }
            });
            var self = Environment.ProcessPath!;
            var entry = typeof(SubscriptionDelay).Assembly.Location;
            // Under the dotnet host the process path is the host itself, so the assembly must come
            // first in the arguments; otherwise the executable is started directly.
            var psi = Path.GetFileNameWithoutExtension(self) == "dotnet" ? new ProcessStartInfo(self, [entry, WriterFlag, file, Samples.ToString(Inv.Culture)]) : new ProcessStartInfo(self, [WriterFlag, file, Samples.ToString(Inv.Culture)]);
            using var writer = Process.Start(psi)!;
            // The writer's sleeps alone total 30 to 50 seconds for 200 samples; after a timeout
            // the figures come from whatever arrived.
            if (!done.Wait(TimeSpan.FromSeconds(120))) Console.Error.WriteLine($"only {delays.Count} of {Samples} changes arrived");
            writer.WaitForExit();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
        delays.Sort();
        if (delays.Count == 0) return 1;
        // Nearest rank over the sorted list: with 200 samples the median is index 99 and p99 is
        // index 197. The empty case has already returned.
        double At(double q) => delays[Math.Min(delays.Count - 1, (int)Math.Ceiling(q * delays.Count) - 1)];
        Console.WriteLine($"subscription delay between two processes over {delays.Count} writes (poll every 100 ms): median {At(0.5):0.0} ms, p99 {At(0.99):0.0} ms, max {delays[^1]:0.0} ms");
        return 0;
    }

    static int Writer(string file, int samples)
    {
        using var store = CloudStore.OpenSqlite(file);
        var random = new System.Random(2);
        for (int i = 0; i < samples; i++)
        {
            // Uneven gaps longer than a poll, so no two writes reach the other side as one change
            // and the writes do not line up with its polling.
            Thread.Sleep(150 + random.Next(0, 100));
            // The timestamp is taken before the write starts, so the measured delay includes the
            // write itself.
            store.Set("Bench/sent", JsonValue.Create(DateTime.UtcNow.Ticks), Credential.Operator);
        }
        return 0;
    }
}
