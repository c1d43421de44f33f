using Npgsql;
using Xunit;

namespace Quorvale.Cloud.Store.Tests;

/// <summary>Tests that every engine runs alike: each engine's subclass names its engine, made on first use.</summary>
public abstract class EngineContract : IDisposable
{
    StoreEngine? engine;
    protected StoreEngine Engine => engine ??= NewEngine();
    protected abstract StoreEngine NewEngine();
    public void Dispose() { engine?.Dispose(); GC.SuppressFinalize(this); }

    /// <summary>Whether the store refused the call.</summary>
    protected static bool Throws(Action a)
    {
        try { a(); return false; }
        catch (CloudStoreException) { return true; }
    }
}

/// <summary>A fresh, empty store of one engine for each test, removed afterwards.</summary>
public abstract class StoreEngine : IDisposable
{
    readonly List<CloudStore> open = new();
    public abstract string Name { get; }

    /// <summary>Another handle on the same store, as a second game process would open it.</summary>
    public CloudStore Open(StoreOptions? options = null)
    {
        var s = OpenCore(options ?? new StoreOptions { PollInterval = TimeSpan.FromMilliseconds(20) });
        open.Add(s);
        return s;
    }

    protected abstract CloudStore OpenCore(StoreOptions options);
    protected virtual void Cleanup() { }

    public void Dispose()
    {
        foreach (var s in open) s.Dispose();
        Cleanup();
        GC.SuppressFinalize(this);
    }
}

public sealed class SqliteEngine : StoreEngine
{
    public readonly string Dir = Directory.CreateTempSubdirectory("quorvale-store-").FullName;
    public string File => Path.Combine(Dir, "cloud.db");
    public override string Name => "sqlite";
    protected override CloudStore OpenCore(StoreOptions options) => CloudStore.OpenSqlite(File, options);
    protected override void Cleanup()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Each test gets its own schema in the database named by the variable.</summary>
public sealed class PostgresEngine : StoreEngine
{
    public const string Variable = "QUORVALE_TEST_PG";
    readonly string server, schema = "t" + Guid.NewGuid().ToString("N");

    public PostgresEngine()
    {
        var cs = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrEmpty(cs), $"PostgreSQL tests need a connection string in {Variable}");
        server = cs!;
        using var c = new NpgsqlConnection(server);
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
        cmd.ExecuteNonQuery();
    }

    public override string Name => "postgres";
    protected override CloudStore OpenCore(StoreOptions options) =>
        CloudStore.OpenPostgres(new NpgsqlConnectionStringBuilder(server) { SearchPath = schema }.ToString(), options);

    protected override void Cleanup()
    {
        using var c = new NpgsqlConnection(server);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
        cmd.ExecuteNonQuery();
    }
}
