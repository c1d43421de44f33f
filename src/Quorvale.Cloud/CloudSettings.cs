namespace Quorvale.Cloud;

/// <summary>
/// The service's settings: the "Cloud" section of appsettings.json, overridden by environment
/// variables ("Cloud__Postgres", "Cloud__OperatorKey", ...) and the command line.
/// </summary>
public sealed class CloudSettings
{
    /// <summary>The SQLite file (relative to the service's folder) used when no PostgreSQL connection string is set.</summary>
    public string SqliteFile { get; set; } = "cloud.db";
    /// <summary>A PostgreSQL connection string; when set, the store lives there and several instances may share it.</summary>
    public string Postgres { get; set; } = "";
    /// <summary>The operator's key: writes to the server's switches, events and remote settings need it. Empty turns those writes off.</summary>
    public string OperatorKey { get; set; } = "";
    /// <summary>Behind a reverse proxy or load balancer: take the client's address from X-Forwarded-For.</summary>
    public bool TrustForwardedHeaders { get; set; }
    /// <summary>Where analytics batches are appended as JSON lines (relative to the service's folder); empty drops them.</summary>
    public string AnalyticsFile { get; set; } = "analytics.jsonl";
    /// <summary>How often the store looks for other instances' changes when no notification came.</summary>
    public int PollMilliseconds { get; set; } = 1000;

    public long MaxSaveBytes { get; set; } = Store.GameLayout.MaxSaveBytes;
    /// <summary>The largest battle record or announced replay (its Base64 text).</summary>
    public int MaxReplayChars { get; set; } = 65536;
    /// <summary>The largest database write body other than a save.</summary>
    public int MaxWriteBytes { get; set; } = 131072;
    public int MaxAnalyticsEvents { get; set; } = 100;
    public int MaxAnalyticsBytes { get; set; } = 65536;
    /// <summary>The most subscriptions one client address may hold open at once.</summary>
    public int MaxStreamsPerClient { get; set; } = 64;
    /// <summary>The most rows a filtered read answers, whatever it asks.</summary>
    public int MaxQueryLimit { get; set; } = 100;

    /// <summary>Per client address: how many requests of each kind a window allows.</summary>
    public RateLimits Limits { get; set; } = new();
}

public sealed class RateLimits
{
    /// <summary>Off for load runs, where every simulated client shares one address.</summary>
    public bool Enabled { get; set; } = true;
    public RateLimit Reads { get; set; } = new() { Permits = 600, WindowSeconds = 60 };
    public RateLimit Writes { get; set; } = new() { Permits = 120, WindowSeconds = 60 };
    public RateLimit Records { get; set; } = new() { Permits = 10, WindowSeconds = 60 };
    public RateLimit Announcements { get; set; } = new() { Permits = 10, WindowSeconds = 60 };
    public RateLimit Uploads { get; set; } = new() { Permits = 20, WindowSeconds = 60 };
    public RateLimit Analytics { get; set; } = new() { Permits = 30, WindowSeconds = 60 };
    public RateLimit Accounts { get; set; } = new() { Permits = 10, WindowSeconds = 60 };
    public RateLimit Redeems { get; set; } = new() { Permits = 10, WindowSeconds = 60 };
}

public sealed class RateLimit
{
    public int Permits { get; set; }
    public int WindowSeconds { get; set; } = 60;
}
