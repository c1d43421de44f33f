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
    static readonly Dictionary<string, Service> services = new(StringComparer.Ordinal);
    static string? lastDir;

    public static bool OnServer => server is not null;

    /// <summary>Sets how this test reaches the cloud (null: embedded), ending the services of the test before.</summary>
    public static void Use(CloudServer? how)
    {
        StopAll();
        server = how;
        if (how is { Postgres: true })
            Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PostgresVariable)), $"the cloud service's PostgreSQL tests need a connection string in {PostgresVariable}");
    }

    /// <summary>The game's cloud settings for a cloud folder.</summary>
    public static CloudConfig Config(string cloudDir)
    {
        lastDir = cloudDir;
        if (server is null) return new CloudConfig { CloudDir = cloudDir };
        var s = For(cloudDir);
        return new CloudConfig { CloudDir = cloudDir, ServerUrl = s.Url, ServerHandler = s.Handler, Lockstep = s.Fanout.QueuedFor };
    }

    /// <summary>The store the games of the latest cloud folder play on (the server's own, so its subscriptions hear a write at once).</summary>
    public static CloudStore Store => server is null ? CloudServices.Embedded!.Store! : For(lastDir!).Store;

    /// <summary>A second handle on a cloud folder's store, as another process would open it; the caller disposes it.</summary>
    public static CloudStore Open(string cloudDir) =>
        server is { Postgres: true } ? CloudStore.OpenPostgres(For(cloudDir).Postgres!, GameLayout.Options())
        : CloudServices.OpenStore(Path.Combine(cloudDir, CloudConfig.StoreFile));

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
