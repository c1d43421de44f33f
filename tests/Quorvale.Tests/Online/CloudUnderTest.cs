using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Npgsql;
using Quorvale.Cloud;
using Quorvale.Cloud.Store;
using Quorvale.Platform;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>How a test's games reach the cloud server: in-process (a test server) or over loopback (Kestrel), on SQLite or PostgreSQL.</summary>
public sealed record CloudServer(bool Kestrel, bool Postgres)
{
    public override string ToString() => (Kestrel ? "kestrel" : "test server") + " on " + (Postgres ? "postgres" : "sqlite");
}

/// <summary>
/// The cloud the online tests play on: the embedded cloud folder, or the cloud service started in
/// this process over the same folder (its SQLite file is the folder's store file) or over a fresh
/// PostgreSQL schema. Each cloud folder a test names gets its own service, kept until the next test,
/// so games started one after another on one folder meet the same server.
/// </summary>
public static class CloudUnderTest
{
    public const string PostgresVariable = "QUORVALE_TEST_PG";
    public const string OperatorKey = "test-operator-key";

    static CloudServer? server;
    /// <summary>A server another process runs (a second game process of a test plays against its parent's).</summary>
    static string? external;
    static readonly Dictionary<string, Service> services = new(StringComparer.Ordinal);
    static string? lastDir;

    public static bool OnServer => server is not null || external is not null;

    /// <summary>Sets how this test reaches the cloud (null: embedded), ending the services of the test before.</summary>
    public static void Use(CloudServer? how)
    {
        StopAll();
        server = null;
        external = null;
        // A skipped test must not leave its server behind for the tests after it that never call Use.
        if (how is { Postgres: true })
            Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable)), $"the cloud service's PostgreSQL tests need a connection string in {PostgresVariable}");
        server = how;
    }

    /// <summary>The game's cloud settings for a cloud folder.</summary>
    public static CloudConfig Config(string cloudDir)
    {
        lastDir = cloudDir;
        if (external is not null) return new CloudConfig { CloudDir = cloudDir, ServerUrl = external };
        if (server is null) return new CloudConfig { CloudDir = cloudDir };
        var s = For(cloudDir);
        return new CloudConfig { CloudDir = cloudDir, ServerUrl = s.Url, ServerHandler = s.Handler, Lockstep = s.Fanout.QueuedFor };
    }

    /// <summary>The store the games of the latest cloud folder play on (the server's own, so its subscriptions hear a write at once).</summary>
    public static CloudStore Store => server is null ? CloudServices.Embedded!.Store! : For(lastDir!).Store;

    /// <summary>Plays against a server another process runs.</summary>
    public static void UseExternal(string url)
    {
        Use(null);
        external = url;
    }

    /// <summary>The address of a cloud folder's server, for another process to play against (a real server only).</summary>
    public static string? UrlFor(string cloudDir) => server is { Kestrel: true } ? For(cloudDir).Url : null;

    /// <summary>The game-services platform of this run's cloud, signed in as another platform player.</summary>
    public static IGameServices GameServices(string player, string keyFolder) =>
        CloudServices.Remote is { } remote ? new RemoteGameServices(remote, player, keyFolder) : new LocalGameServices(CloudServices.Embedded!, player, keyFolder);

    /// <summary>A second handle on a cloud folder's store, as another process would open it; the caller disposes it.</summary>
    public static CloudStore Open(string cloudDir) =>
        server is { Postgres: true } ? CloudStore.OpenPostgres(For(cloudDir).Postgres!, GameLayout.Options())
        : CloudServices.OpenStore(Path.Combine(cloudDir, CloudConfig.StoreFile));

    /// <summary>Everything a cloud folder's store holds, as text: its SQLite file, or every table of its PostgreSQL schema.</summary>
    public static string StoredText(string cloudDir)
    {
        if (server is not { Postgres: true }) return System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(Path.Combine(cloudDir, CloudConfig.StoreFile)));
        var text = new System.Text.StringBuilder();
        using var c = new NpgsqlConnection(For(cloudDir).Postgres);
        c.Open();
        var tables = new List<string>();
        using (var cmd = new NpgsqlCommand("SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema()", c))
        using (var r = cmd.ExecuteReader()) while (r.Read()) tables.Add(r.GetString(0));
        foreach (var t in tables)
        {
            using var cmd = new NpgsqlCommand($"SELECT * FROM \"{t}\"", c);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                for (int i = 0; i < r.FieldCount; i++)
                    text.Append(r.GetValue(i) switch { byte[] b => System.Text.Encoding.Latin1.GetString(b), var v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) }).Append('\n');
        }
        return text.ToString();
    }

    static Service For(string cloudDir)
    {
        if (!services.TryGetValue(cloudDir, out var s)) services[cloudDir] = s = new Service(cloudDir, server!);
        return s;
    }

    public static void StopAll()
    {
        foreach (var s in services.Values) s.Dispose();
        services.Clear();
        lastDir = null;
    }

    /// <summary>One running cloud service, with its PostgreSQL schema when it has one.</summary>
    public sealed class Service : IDisposable
    {
        readonly CloudInstance cloud;
        readonly string? schema, admin;
        public readonly string Url;
        public readonly HttpMessageHandler? Handler;
        public readonly string? Postgres;
        public CloudStore Store => cloud.Store;
        public Fanout Fanout => cloud.Fanout;

        public Service(string cloudDir, CloudServer how)
        {
            var values = new Dictionary<string, string?>
            {
                ["Cloud:SqliteFile"] = Path.Combine(cloudDir, CloudConfig.StoreFile),
                ["Cloud:OperatorKey"] = OperatorKey,
                ["Cloud:AnalyticsFile"] = Path.Combine(cloudDir, "analytics.jsonl"),
                ["Cloud:PollMilliseconds"] = "50",
            };
            if (how.Postgres)
            {
                admin = Environment.GetEnvironmentVariable(PostgresVariable)!;
                schema = "t" + Guid.NewGuid().ToString("N");
                Exec(admin, $"CREATE SCHEMA {schema}");
                values["Cloud:Postgres"] = Postgres = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
            }
            cloud = CloudInstance.Start(values, how.Kestrel ? null : b => b.WebHost.UseTestServer());
            Url = cloud.Url;
            if (!how.Kestrel) Handler = cloud.App.GetTestServer().CreateHandler();
        }

        static void Exec(string cs, string sql)
        {
            using var c = new NpgsqlConnection(cs);
            c.Open();
            using var cmd = new NpgsqlCommand(sql, c);
            cmd.ExecuteNonQuery();
        }

        public void Dispose()
        {
            cloud.Dispose();
            if (schema is not null) Exec(admin!, $"DROP SCHEMA {schema} CASCADE");
        }
    }
}
