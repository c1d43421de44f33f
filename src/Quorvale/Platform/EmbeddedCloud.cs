using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>
/// The cloud services on the store in the shared cloud folder, reached in-process: every local
/// profile opens the same file, so a second profile can be found, visited and fought with nothing
/// installed. Answers come within the call; subscription calls wait for the next frame. When the
/// store cannot be opened (or the developer asked for an offline backend) every call answers a
/// failure and readiness answers "not available".
/// </summary>
public sealed partial class EmbeddedCloud : ICloudBackend, ICloudAuth, ICloudDb, ICloudAccounts, IRestDb, IFileStorage, IRemoteConfigSource, IDisposable
{
    readonly Func<CloudStore>? open;
    readonly IReadOnlyDictionary<string, string> shipped, shippedNodes;
    CloudStore? store;
    string? unavailable;
    bool signedIn;
    Dictionary<string, string> fetched = new(StringComparer.Ordinal), active = new(StringComparer.Ordinal);

    /// <param name="open">Opens the store (called once, on first use); null makes an offline backend.</param>
    /// <param name="shippedValues">Remote settings as the game ships them; the store's own values win over them.</param>
    /// <param name="nodes">Nodes as the game ships them ("BattleEvent" and its JSON); a plain read of one the store lacks answers them.</param>
    public EmbeddedCloud(Func<CloudStore>? open, IReadOnlyDictionary<string, string>? shippedValues = null, string offlineReason = "the cloud is switched off",
        IReadOnlyDictionary<string, string>? nodes = null)
    {
        this.open = open;
        shipped = shippedValues ?? new Dictionary<string, string>();
        shippedNodes = nodes ?? new Dictionary<string, string>();
        if (open is null) unavailable = offlineReason;
    }

    /// <summary>The store, opened on first use; null (with the reason logged once) when it cannot be.</summary>
    public CloudStore? Store
    {
        get
        {
            if (store is not null || unavailable is not null) return store;
            try { store = open!(); }
            catch (Exception e) when (e is CloudStoreException or IOException or UnauthorizedAccessException)
            {
                unavailable = e.Message;
                Debug.LogError("The cloud is not available: " + e.Message);
            }
            return store;
        }
    }

    /// <summary>Runs a store call, turning any failure into <paramref name="failed"/> with a log line.</summary>
    internal T Call<T>(string what, Func<CloudStore, T> work, T failed)
    {
        var s = Store;
        if (s is null) return failed;
        try { return work(s); }
        catch (Exception e)
        {
            // Whatever went wrong (the store, or a transaction's update), the caller gets a failure, never a throw.
            Debug.LogWarning($"Cloud {what}: {e.Message}");
            return failed;
        }
    }

    public Task<CloudStatus> CheckDependenciesAsync() => Task.FromResult(Store is null ? CloudStatus.NotAvailable : CloudStatus.Available);

    public bool HasUser => signedIn;

    public Task<bool> SignInAnonymouslyAsync() => Task.FromResult(signedIn = Store is not null);

    public string NewPushKey(string parentPath) => PushKey.New();

    public Task<bool> SetAsync(string path, JsonNode? value, Credential who) =>
        Task.FromResult(Call("write " + path, s => { s.Set(path, value, who); return true; }, false));

    public Task<bool> UpdateAsync(string path, IReadOnlyDictionary<string, JsonNode?> children, Credential who) =>
        Task.FromResult(Call("write " + path, s => { s.Update(path, children, who); return true; }, false));

    public Task<(AccountGrant? grant, bool taken)> CreateAccountAsync(string name, string deviceId) =>
        Task.FromResult(Call<(AccountGrant?, bool)>("account", s => s.CreateAccount(name, deviceId) is { } g ? (g, false) : (null, true), (null, false)));

    public Task<TransferCode?> IssueTransferCodeAsync(string uid, string token) =>
        Task.FromResult(Call<TransferCode?>("transfer code", s => s.IssueTransferCode(uid, token), null));

    // On one machine the device is the client; a server counts its callers by their address instead.
    public Task<RedeemResult?> RedeemTransferCodeAsync(string code, string deviceId) =>
        Task.FromResult(Call<RedeemResult?>("redeem", s => s.RedeemTransferCode(code, deviceId, deviceId), null));

    public Task<OwnerState?> CheckOwnerAsync(string uid, string token) =>
        Task.FromResult(Call<OwnerState?>("owner check", s => s.CheckOwner(uid, token), null));

    public Task<DbSnapshot?> GetOnceAsync(string path) =>
        Task.FromResult(Call<DbSnapshot?>("read " + path, s => new DbSnapshot(Key(path), s.Get(path)), null));

    public Task<bool> TransactAsync(string path, Func<JsonNode?, JsonNode?> update, Credential who) =>
        Task.FromResult(Call("transaction " + path, s => { s.Transact(path, update, who); return true; }, false));

    public IDisposable Subscribe(string path, Action<DbSnapshot?, string?> onValue)
    {
        var key = Key(path);
        var sub = Call<IDisposable?>("subscribe " + path, s => s.Subscribe(path, v => onValue(new DbSnapshot(key, v), null)), null);
        if (sub is not null) return sub;
        var reason = unavailable ?? "the subscription could not start";
        MainThread.Post(() => onValue(null, reason));
        return NoSubscription.Instance;
    }

    static string Key(string path) => path.TrimEnd('/')[(path.TrimEnd('/').LastIndexOf('/') + 1)..];

    public Task<string?> GetAsync(string locationAndQuery, TimeSpan timeout) =>
        Task.FromResult(Call<string?>("read " + locationAndQuery, s =>
        {
            var body = s.RestGet(locationAndQuery);
            return body == "null" && locationAndQuery.EndsWith("/.json", StringComparison.Ordinal)
                && shippedNodes.TryGetValue(locationAndQuery[..^"/.json".Length], out var node) ? node : body;
        }, null));

    public Task<bool> PutAsync(string path, byte[] bytes, Credential who) =>
        Task.FromResult(Call("upload " + path, s => { s.PutFile(path, bytes, who); return true; }, false));

    public Task<byte[]?> GetAsync(string path, long maxBytes) =>
        Task.FromResult(Call("download " + path, s => s.GetFile(path, maxBytes), null));

    public Task<FetchResult?> FetchAsync(string deviceId)
    {
        var values = Call<RemoteValues?>("remote settings", s => s.FetchConfig(deviceId), null);
        if (values is null) return Task.FromResult<FetchResult?>(null);
        fetched = new Dictionary<string, string>(shipped, StringComparer.Ordinal);
        foreach (var (k, v) in values.Values) fetched[k] = v;
        IsTestDevice = values.IsTest;
        return Task.FromResult<FetchResult?>(new FetchResult(FetchStatus.Success, values.FetchTime, default));
    }

    public Task ActivateAsync()
    {
        active = fetched;
        return Task.CompletedTask;
    }

    public string? GetActive(string key) => active.GetValueOrDefault(key);

    public bool IsTestDevice { get; private set; }

    public void Dispose()
    {
        store?.Dispose();
        store = null;
        unavailable ??= "closed";
    }

    sealed class NoSubscription : IDisposable
    {
        public static readonly NoSubscription Instance = new();
        public void Dispose() { }
    }
}
