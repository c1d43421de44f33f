using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.TestHost;
using Npgsql;
using Xunit;

namespace Quorvale.Cloud.Tests;

/// <summary>
/// A fresh service for a test: in-process on a SQLite file of its own, or on a PostgreSQL schema of
/// its own (the database the variable names; without it the test skips saying so). More instances
/// on the same store, as several servers behind one load balancer, come from <see cref="Another"/>.
/// </summary>
public sealed class Service : IDisposable
{
    public const string Variable = "QUORVALE_TEST_PG";
    public const string OperatorKey = "op-key-for-tests";

    readonly List<CloudInstance> instances = new();
    readonly string dir = Directory.CreateTempSubdirectory("quorvale-cloud-").FullName;
    readonly string? admin, schema;
    readonly Dictionary<string, string?> settings;
    public readonly bool Postgres;

    public CloudInstance First => instances[0];
    public HttpClient Client { get; }

    public Service(bool postgres = false, bool kestrel = false, IReadOnlyDictionary<string, string?>? extra = null)
    {
        Postgres = postgres;
        settings = new Dictionary<string, string?>
        {
            ["Cloud:SqliteFile"] = Path.Combine(dir, "cloud.db"),
            ["Cloud:OperatorKey"] = OperatorKey,
            ["Cloud:AnalyticsFile"] = Path.Combine(dir, "analytics.jsonl"),
            ["Cloud:PollMilliseconds"] = "1000",
        };
        if (postgres)
        {
            admin = Environment.GetEnvironmentVariable(Variable);
            Skip.If(string.IsNullOrEmpty(admin), $"the cloud service's PostgreSQL tests need a connection string in {Variable}");
            schema = "s" + Guid.NewGuid().ToString("N");
            Exec($"CREATE SCHEMA {schema}");
            settings["Cloud:Postgres"] = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema, ApplicationName = schema }.ToString();
        }
        foreach (var (k, v) in extra ?? new Dictionary<string, string?>()) settings[k] = v;
        Client = ClientOf(Another(kestrel));
    }

    public string AnalyticsFile => Path.Combine(dir, "analytics.jsonl");

    /// <summary>Another instance on the same store.</summary>
    public CloudInstance Another(bool kestrel = true)
    {
        Action<Microsoft.AspNetCore.Builder.WebApplicationBuilder>? onTestServer = kestrel ? null : b => b.WebHost.UseTestServer();
        var i = CloudInstance.Start(settings, onTestServer);
        instances.Add(i);
        return i;
    }

    public static HttpClient ClientOf(CloudInstance i) =>
        i.App.Services.GetService(typeof(Microsoft.AspNetCore.Hosting.Server.IServer)) is TestServer ts
            ? ts.CreateClient() : new HttpClient { BaseAddress = new Uri(i.Url) };

    /// <summary>Cuts every database connection the service holds, as a restarted or failed-over server does.</summary>
    public void CutConnections() => Exec($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = '{schema}'");

    void Exec(string sql)
    {
        using var c = new NpgsqlConnection(admin);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        Client.Dispose();
        foreach (var i in instances) i.Dispose();
        if (schema is not null) Exec($"DROP SCHEMA {schema} CASCADE");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // ---- requests as a client sends them ----

    public static HttpRequestMessage Request(HttpMethod method, string url, string? token = null, string? body = null, bool op = false)
    {
        var r = new HttpRequestMessage(method, url);
        if (token is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (op) r.Headers.Add("X-Operator-Key", OperatorKey);
        if (body is not null) r.Content = new StringContent(body, Encoding.UTF8, "application/json");
        return r;
    }

    public HttpStatusCode Send(HttpMethod method, string url, string? token = null, string? body = null, bool op = false)
    {
        using var r = Client.SendNow(Request(method, url, token, body, op));
        return r.StatusCode;
    }

    public string? Read(string url, string? token = null)
    {
        using var r = Client.SendNow(Request(HttpMethod.Get, url, token));
        return r.IsSuccessStatusCode ? r.Content.ReadAsStringAsync().Result : null;
    }

    public sealed record Grant(string uid, string data_src, string name, string token);

    public Grant Account(string name, string device = "device-1")
    {
        using var r = Client.PostAsJsonAsync("accounts", new { name, device }).Result;
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return r.Content.ReadFromJsonAsync<Grant>().Result!;
    }

    int fighters;

    /// <summary>A live battle the store paired, as the relay issues it: its id and its two sides' tickets.</summary>
    public (string battle, string host, string guest) Battle()
    {
        var s = First.Store;
        var a = s.CreateAccount("Fighter" + ++fighters, "phone")!;
        var b = s.CreateAccount("Fighter" + ++fighters, "phone")!;
        var host = s.JoinMatch(a.Uid, a.Token, "pvp-test", [1]);
        var guest = s.JoinMatch(b.Uid, b.Token, "pvp-test", [2]);
        return (s.PollMatch(host).BattleId!, host, guest);
    }

    /// <summary>A battle's result as one of its sides sends it.</summary>
    public HttpStatusCode SendResult(HttpMethod method, string url, string body, string battle, string ticket, string? ifMatch = null)
    {
        var r = Request(method, url, body: body);
        r.Headers.Add("X-Battle", battle);
        r.Headers.Add("X-Ticket", ticket);
        if (ifMatch is not null) r.Headers.TryAddWithoutValidation("If-Match", ifMatch);
        using var answer = Client.SendNow(r);
        return answer.StatusCode;
    }

    public static JsonNode? Json(string? text) => text is null ? null : JsonNode.Parse(text);
}

public static class HttpClientNow
{
    /// <summary>A request answered before the call returns (the in-process server has no blocking send).</summary>
    public static HttpResponseMessage SendNow(this HttpClient c, HttpRequestMessage r, HttpCompletionOption o = HttpCompletionOption.ResponseContentRead) =>
        c.SendAsync(r, o).GetAwaiter().GetResult();
}
