using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

// The outside services the online parts call. Every answer is a value (a failure is false or
// null, never an exception), and every continuation and callback runs on the main thread.

public enum CloudStatus { Available, NotAvailable }

/// <summary>Whether the cloud backend can be used in this run.</summary>
public interface ICloudBackend
{
    Task<CloudStatus> CheckDependenciesAsync();
}

/// <summary>The anonymous sign-in that opens the connection; the account itself is a database record.</summary>
public interface ICloudAuth
{
    bool HasUser { get; }
    Task<bool> SignInAnonymouslyAsync();
}

/// <summary>A value read from the database: its key and value (null when nothing is there).</summary>
public sealed record DbSnapshot(string Key, JsonNode? Value)
{
    public bool Exists => Value is not null;
    public int ChildrenCount => Value is JsonObject o ? o.Count : 0;
    public DbSnapshot Child(string name) => new(name, Value is JsonObject o ? o[name] : null);
    /// <summary>The value as text; numbers and booleans in their invariant form; null when absent or an object.</summary>
    public string? Text => Value is JsonValue v ? (v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString()) : null;
    public long? Int64 => Value is JsonValue v && v.TryGetValue<long>(out var l) ? l : null;
}

/// <summary>The realtime database: writes name the credential they speak for.</summary>
public interface ICloudDb
{
    /// <summary>A new unique child key under a path, made without asking the server.</summary>
    string NewPushKey(string parentPath);
    Task<bool> SetAsync(string path, JsonNode? value, Credential who);
    /// <summary>Writes several children of one node at once: a reader sees all of them or none.</summary>
    Task<bool> UpdateAsync(string path, IReadOnlyDictionary<string, JsonNode?> children, Credential who);
    /// <summary>Null when the read failed or was cancelled.</summary>
    Task<DbSnapshot?> GetOnceAsync(string path);
    /// <summary>Reads the node and writes what <paramref name="update"/> makes of it, with no other writer in between.</summary>
    Task<bool> TransactAsync(string path, Func<JsonNode?, JsonNode?> update, Credential who);
    /// <summary>Called with the current value at once (on the next frame), then after every change; the text is an error.</summary>
    IDisposable Subscribe(string path, Action<DbSnapshot?, string?> onValue);
}

/// <summary>
/// The accounts, kept by the store: it makes them (deciding alone whether a nickname is free), hands
/// the owning device a token that every write to the account must carry, and moves an account to
/// another device only for the code its owner was issued. A failure of the service itself is null.
/// </summary>
public interface ICloudAccounts
{
    /// <summary>The new account; a grant of null with <c>taken</c> true when the name is someone's already.</summary>
    Task<(AccountGrant? grant, bool taken)> CreateAccountAsync(string name, string deviceId);
    Task<TransferCode?> IssueTransferCodeAsync(string uid, string token);
    Task<RedeemResult?> RedeemTransferCodeAsync(string code, string deviceId);
    Task<OwnerState?> CheckOwnerAsync(string uid, string token);
}

/// <summary>Reads in the REST form ("Users/.json?orderBy=..."): the answer's body, or null for an error or a time-out.</summary>
public interface IRestDb
{
    Task<string?> GetAsync(string locationAndQuery, TimeSpan timeout);
}

/// <summary>Cloud file storage.</summary>
public interface IFileStorage
{
    Task<bool> PutAsync(string path, byte[] bytes, Credential who);
    /// <summary>The bytes; null when there is no file, it is larger than <paramref name="maxBytes"/>, or the read failed.</summary>
    Task<byte[]?> GetAsync(string path, long maxBytes);
}

public enum FetchStatus { Success, Throttled, Failure, Pending }

/// <summary>How the last fetch of remote settings went.</summary>
public sealed record FetchResult(FetchStatus Status, DateTimeOffset FetchTime, DateTimeOffset ThrottledUntil);

/// <summary>Remote settings: fetched, then activated; the active values are what the game reads.</summary>
public interface IRemoteConfigSource
{
    /// <summary>Null when the fetch itself failed.</summary>
    Task<FetchResult?> FetchAsync(string deviceId);
    Task ActivateAsync();
    /// <summary>The active value of a key, or null when it has none.</summary>
    string? GetActive(string key);
    /// <summary>Whether the service counts this device as a test device (decided by the service from its own list, after a fetch).</summary>
    bool IsTestDevice { get; }
}

/// <summary>One analytics parameter: text or a 64-bit integer.</summary>
public readonly record struct AnalyticsParam(string Name, string? Text, long Number)
{
    public static AnalyticsParam Of(string name, string text) => new(name, text, 0);
    public static AnalyticsParam Of(string name, long number) => new(name, null, number);
    public bool IsText => Text is not null;
}

/// <summary>Where analytics events go; may throw (the caller catches).</summary>
public interface IAnalyticsSink
{
    void Log(string name, IReadOnlyList<AnalyticsParam> parameters);
}

/// <summary>Facts of the device the game runs on.</summary>
public interface IPlatformInfo
{
    /// <summary>This device's own id: random, kept in the profile folder, never shown to other players.</summary>
    string DeviceId { get; }
    string PlatformName { get; }
    bool IsApple { get; }
    /// <summary>Opens a web address in the system's browser (http and https only).</summary>
    bool OpenUrl(string url);
}
