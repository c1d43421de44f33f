using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>
/// The cloud services reached through a cloud server (server mode, `--cloud URL`): the database's
/// reads, writes and value subscriptions (server-sent events), the accounts, the save files and the
/// remote settings, over HTTP. Nothing here waits on the frame: every call answers a task that
/// completes later, and its continuation, like every subscription call, runs on the main thread.
/// A failure of the server or the network is a failure value (false, null), never an exception.
/// The account's owner token goes only in the Authorization header, never in an address.
/// </summary>
public sealed partial class RemoteCloud : ICloudBackend, ICloudAuth, ICloudDb, ICloudAccounts, IRestDb, IFileStorage, IRemoteConfigSource, IDisposable
{
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(15);

    internal readonly HttpClient http;
    readonly IReadOnlyDictionary<string, string> shipped;
    readonly MainThread main = MainThread.Queue;
    readonly CancellationTokenSource closing = new();
    readonly List<Subscription> subscriptions = new();
    int inflight;
    bool signedIn, lockstep;
    Dictionary<string, string> fetched = new(StringComparer.Ordinal), active = new(StringComparer.Ordinal);

    /// <summary>The server's address.</summary>
    public Uri Server { get; }

    /// <param name="server">The server's address ("http://127.0.0.1:5280/").</param>
    /// <param name="shippedValues">Remote settings as the game ships them; the server's own values win over them.</param>
    /// <param name="handler">How requests reach the server (tests: an in-process server); null opens connections.</param>
    public RemoteCloud(Uri server, IReadOnlyDictionary<string, string>? shippedValues = null, HttpMessageHandler? handler = null)
    {
        Server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        shipped = shippedValues ?? new Dictionary<string, string>();
        http = handler is null
            ? new HttpClient(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1) })
            : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = Server;
        // Calls time out one by one; subscriptions stay open.
        http.Timeout = Timeout.InfiniteTimeSpan;
    }

    // ---- calls ----

    /// <summary>
    /// Runs a request on the pool and answers its result on a task of its own, completed before the
    /// call stops counting as in flight: whoever awaits it has its continuation queued by then.
    /// </summary>
    internal Task<T> Call<T>(string what, Func<CancellationToken, Task<T>> work, T failed, TimeSpan? timeout = null)
    {
        var done = new TaskCompletionSource<T>();
        Interlocked.Increment(ref inflight);
        var run = Task.Run(async () =>
        {
            T result = failed;
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
                cts.CancelAfter(timeout ?? CallTimeout);
                result = await work(cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) { Warn($"Cloud {what}: {Reason(e)}"); }
            try { done.SetResult(result); }
            finally { Interlocked.Decrement(ref inflight); }
        });
        // In lockstep the call answers before it returns, as the embedded cloud does.
        if (lockstep) run.Wait();
        return done.Task;
    }

    static string Reason(Exception e) => e switch
    {
        OperationCanceledException => "no answer in time",
        HttpRequestException h => h.Message,
        _ => e.Message,
    };

    void Warn(string message) => main.Post(_ => Debug.LogWarning(message), null);

    /// <summary>"db/Users/-Nabc.json": each key escaped, so a key can only ever name itself.</summary>
    static string DbUrl(string path) => "db/" + string.Join('/', path.Trim('/').Split('/').Select(Uri.EscapeDataString)) + ".json";

    static HttpRequestMessage Request(HttpMethod method, string url, string? token = null, JsonNode? body = null, bool withBody = false)
    {
        var r = new HttpRequestMessage(method, url);
        if (token is not null) r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (withBody) r.Content = new StringContent(body?.ToJsonString() ?? "null", Encoding.UTF8, "application/json");
        return r;
    }

    /// <summary>A live battle's result names its battle and the side's ticket, which the service takes once.</summary>
    static HttpRequestMessage From(HttpRequestMessage r, Credential who)
    {
        if (who.Battle is { } battle && who.Token is { } ticket)
        {
            r.Headers.Add("X-Battle", battle);
            r.Headers.Add("X-Ticket", ticket);
        }
        return r;
    }

    /// <summary>The token a credential carries (the game never holds the operator's key, so that one carries nothing).</summary>
    static string? TokenOf(Credential who) => who.Kind == CredentialKind.Owner ? who.Token : null;

    /// <summary>The owner token this device holds for the account a path lies in, so its owner's reads see all of it.</summary>
    static string? OwnTokenFor(string path)
    {
        var keys = path.Trim('/').Split('/');
        return keys.Length >= 2 && keys[0] == GameLayout.Users && PushKey.IsPushKey(keys[1]) ? AccountKeys.Load(keys[1])?.Token : null;
    }

    async Task<bool> Succeeds(HttpRequestMessage request, CancellationToken ct)
    {
        using (request)
        using (var response = await http.SendAsync(request, ct).ConfigureAwait(false))
        {
            if (response.IsSuccessStatusCode) return true;
            Warn($"Cloud {request.Method} {request.RequestUri}: {(int)response.StatusCode} {await ErrorOf(response, ct).ConfigureAwait(false)}");
            return false;
        }
    }

    static async Task<string> ErrorOf(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            return JsonNode.Parse(text)?["error"]?.GetValue<string>() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or HttpRequestException) { return ""; }
    }

    async Task<string?> Text(HttpRequestMessage request, CancellationToken ct)
    {
        using (request)
        using (var response = await http.SendAsync(request, ct).ConfigureAwait(false))
        {
            if (response.IsSuccessStatusCode) return await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            Warn($"Cloud {request.Method} {request.RequestUri?.AbsolutePath}: {(int)response.StatusCode} {await ErrorOf(response, ct).ConfigureAwait(false)}");
            return null;
        }
    }

    // ---- readiness and sign-in ----

    public Task<CloudStatus> CheckDependenciesAsync() =>
        Call("health", async ct => await Text(Request(HttpMethod.Get, "health"), ct).ConfigureAwait(false) is null ? CloudStatus.NotAvailable : CloudStatus.Available,
            CloudStatus.NotAvailable, TimeSpan.FromSeconds(10));

    public bool HasUser => signedIn;

    public async Task<bool> SignInAnonymouslyAsync() => signedIn = await CheckDependenciesAsync() == CloudStatus.Available;

    // ---- the database ----

    public string NewPushKey(string parentPath) => PushKey.New();

    public Task<bool> SetAsync(string path, JsonNode? value, Credential who)
    {
        var body = value?.DeepClone();
        return Call("write " + path, ct => Succeeds(From(Request(HttpMethod.Put, DbUrl(path), TokenOf(who), body, withBody: true), who), ct), false);
    }

    public Task<bool> UpdateAsync(string path, IReadOnlyDictionary<string, JsonNode?> children, Credential who)
    {
        var body = new JsonObject();
        foreach (var (k, v) in children) body[k] = v?.DeepClone();
        return Call("write " + path, ct => Succeeds(From(Request(HttpMethod.Patch, DbUrl(path), TokenOf(who), body, withBody: true), who), ct), false);
    }

    public Task<DbSnapshot?> GetOnceAsync(string path)
    {
        var token = OwnTokenFor(path);
        var key = Key(path);
        return Call<DbSnapshot?>("read " + path, async ct =>
            await Text(Request(HttpMethod.Get, DbUrl(path), token), ct).ConfigureAwait(false) is { } body ? new DbSnapshot(key, JsonNode.Parse(body)) : null, null);
    }

    static string Key(string path) => path.TrimEnd('/')[(path.TrimEnd('/').LastIndexOf('/') + 1)..];

    /// <summary>
    /// Reads the node with its tag, lets <paramref name="update"/> make the new value (on the caller's
    /// thread, the main thread in the game) and writes it only if the node still has that tag; a
    /// writer in between sends it round again.
    /// </summary>
    public async Task<bool> TransactAsync(string path, Func<JsonNode?, JsonNode?> update, Credential who)
    {
        var token = TokenOf(who);
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var read = await Call<(string body, string tag)?>("read " + path, async ct =>
            {
                using var request = Request(HttpMethod.Get, DbUrl(path), token);
                request.Headers.Add("X-ETag", "1");
                using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return null;
                return (await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false), response.Headers.ETag?.ToString() ?? "");
            }, null);
            if (read is not var (body, tag)) return false;
            JsonNode? next;
            try { next = update(JsonNode.Parse(body)); }
            catch (Exception e)
            {
                Debug.LogWarning($"Cloud transaction {path}: {e.Message}");
                return false;
            }
            var status = await Call("write " + path, async ct =>
            {
                using var request = From(Request(HttpMethod.Put, DbUrl(path), token, next, withBody: true), who);
                if (tag.Length > 0) request.Headers.TryAddWithoutValidation("If-Match", tag);
                using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
                return response.StatusCode;
            }, HttpStatusCode.ServiceUnavailable);
            if ((int)status is >= 200 and < 300) return true;
            if (status != HttpStatusCode.PreconditionFailed) return false;
        }
        return false;
    }

    // ---- the accounts ----

    static AccountGrant? GrantOf(JsonNode? g) =>
        g is JsonObject o && o["uid"]?.GetValue<string>() is { } uid && o["data_src"]?.GetValue<string>() is { } src
        && o["name"]?.GetValue<string>() is { } name && o["token"]?.GetValue<string>() is { } token
            ? new AccountGrant(uid, src, name, token) : null;

    public Task<(AccountGrant? grant, bool taken)> CreateAccountAsync(string name, string deviceId) =>
        Call<(AccountGrant?, bool)>("account", async ct =>
        {
            using var request = Request(HttpMethod.Post, "accounts", body: new JsonObject { ["name"] = name, ["device"] = deviceId }, withBody: true);
            using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Conflict) return (null, true);
            if (!response.IsSuccessStatusCode) return (null, false);
            return (GrantOf(JsonNode.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false))), false);
        }, (null, false));

    public Task<TransferCode?> IssueTransferCodeAsync(string uid, string token) =>
        Call<TransferCode?>("transfer code", async ct =>
            await Text(Request(HttpMethod.Post, $"accounts/{Uri.EscapeDataString(uid)}/transfer-code", token, null, withBody: true), ct).ConfigureAwait(false) is { } body
            && JsonNode.Parse(body) is JsonObject o
                ? new TransferCode(o["code"]!.GetValue<string>(), DateTimeOffset.FromUnixTimeMilliseconds(o["expires"]!.GetValue<long>())) : null, null);

    public Task<RedeemResult?> RedeemTransferCodeAsync(string code, string deviceId) =>
        Call<RedeemResult?>("redeem", async ct =>
        {
            using var request = Request(HttpMethod.Post, "accounts/redeem", body: new JsonObject { ["code"] = code, ["device"] = deviceId }, withBody: true);
            using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
            switch (response.StatusCode)
            {
                case HttpStatusCode.OK:
                    var grant = GrantOf(JsonNode.Parse(await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false))?["grant"]);
                    return grant is null ? null : new RedeemResult(RedeemStatus.Redeemed, grant);
                case HttpStatusCode.Forbidden: return new RedeemResult(RedeemStatus.Invalid, null);
                case HttpStatusCode.TooManyRequests: return new RedeemResult(RedeemStatus.RateLimited, null);
                default: return null;
            }
        }, null);

    public Task<OwnerState?> CheckOwnerAsync(string uid, string token) =>
        Call<OwnerState?>("owner check", async ct =>
            await Text(Request(HttpMethod.Get, $"accounts/{Uri.EscapeDataString(uid)}/owner", token), ct).ConfigureAwait(false) is { } body
            && Enum.TryParse<OwnerState>(JsonNode.Parse(body)?["state"]?.GetValue<string>(), out var state) ? state : null, null);

    // ---- reads in the REST form ----

    public Task<string?> GetAsync(string locationAndQuery, TimeSpan timeout) =>
        Call("read " + locationAndQuery, ct => Text(Request(HttpMethod.Get, "db/" + locationAndQuery), ct), null, timeout);

    // ---- save files ----

    public Task<bool> PutAsync(string path, byte[] bytes, Credential who)
    {
        var token = TokenOf(who);
        return Call("upload " + path, ct =>
        {
            var request = Request(HttpMethod.Put, "storage/" + FileUrl(path), token);
            request.Content = new ByteArrayContent(bytes);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            return Succeeds(request, ct);
        }, false, TimeSpan.FromMinutes(2));
    }

    public Task<byte[]?> GetAsync(string path, long maxBytes) =>
        Call<byte[]?>("download " + path, async ct =>
        {
            using var request = Request(HttpMethod.Get, "storage/" + FileUrl(path));
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            if (response.Content.Headers.ContentLength > maxBytes) throw new InvalidDataException($"{path} is larger than {maxBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes) throw new InvalidDataException($"{path} is larger than {maxBytes} bytes");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }, null, TimeSpan.FromMinutes(2));

    static string FileUrl(string path) => string.Join('/', path.Trim('/').Split('/').Select(Uri.EscapeDataString));

    // ---- remote settings ----

    public async Task<FetchResult?> FetchAsync(string deviceId)
    {
        var values = await Call<(Dictionary<string, string> values, bool test, long at)?>("remote settings", async ct =>
        {
            using var request = Request(HttpMethod.Get, "config");
            request.Headers.Add("X-Device-Id", deviceId);
            if (await Text(request, ct).ConfigureAwait(false) is not { } body || JsonNode.Parse(body) is not JsonObject o) return null;
            var d = new Dictionary<string, string>(StringComparer.Ordinal);
            if (o["values"] is JsonObject vs)
                foreach (var (k, v) in vs)
                    if (v is JsonValue t && t.TryGetValue<string>(out var s)) d[k] = s;
            return (d, o["isTest"]?.GetValue<bool>() ?? false, o["fetchTime"]?.GetValue<long>() ?? 0);
        }, null);
        if (values is not var (server, test, at)) return null;
        fetched = new Dictionary<string, string>(shipped, StringComparer.Ordinal);
        foreach (var (k, v) in server) fetched[k] = v;
        IsTestDevice = test;
        return new FetchResult(FetchStatus.Success, DateTimeOffset.FromUnixTimeMilliseconds(at), default);
    }

    public Task ActivateAsync()
    {
        active = fetched;
        return Task.CompletedTask;
    }

    public string? GetActive(string key) => active.GetValueOrDefault(key);

    public bool IsTestDevice { get; private set; }

    // ---- lockstep, for tests ----

    /// <summary>
    /// Runs this client as the embedded cloud runs, for tests with a server in this process: each call
    /// answers before it returns, and every drain of the main thread's queue first waits until each
    /// subscription has received what the server queued for it (<paramref name="queuedOnServer"/> tells
    /// how many values the server has queued for the stream of an id).
    /// </summary>
    public void Lockstep(Func<string, long> queuedOnServer)
    {
        lockstep = true;
        main.Settle = () => Settle(queuedOnServer);
    }

    void Settle(Func<string, long> queuedOnServer)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        bool Waited(Func<bool> done) => SpinWait.SpinUntil(done, until - DateTime.UtcNow > TimeSpan.Zero ? until - DateTime.UtcNow : TimeSpan.Zero);
        do
        {
            Waited(() => Volatile.Read(ref inflight) == 0);
            Subscription[] open;
            lock (subscriptions) open = subscriptions.ToArray();
            foreach (var s in open) Waited(() => s.Settled(queuedOnServer));
        }
        while (Volatile.Read(ref inflight) > 0 && DateTime.UtcNow < until);
    }

    public void Dispose()
    {
        // Null-safe: a reset may meet one that was never built whole.
        if (main is not null) main.Settle = null;
        closing?.Cancel();
        Subscription[] open = [];
        if (subscriptions is not null) lock (subscriptions) open = subscriptions.ToArray();
        foreach (var s in open) s.Dispose();
        http?.Dispose();
    }
}
