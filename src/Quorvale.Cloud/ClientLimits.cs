using System.Threading.RateLimiting;

namespace Quorvale.Cloud;

/// <summary>
/// Rate limits per client address, one window per kind of request: a client past its limit is
/// answered 429 and changes nothing.
/// </summary>
sealed class ClientLimits : IDisposable
{
    public enum Kind { Reads, Writes, Records, Announcements, Uploads, Analytics, Accounts, Redeems }

    readonly Dictionary<Kind, PartitionedRateLimiter<string>> limiters = new();
    readonly bool enabled;

    public ClientLimits(CloudSettings settings)
    {
        var l = settings.Limits;
        enabled = l.Enabled;
        void Add(Kind kind, RateLimit limit) => limiters[kind] = PartitionedRateLimiter.Create<string, string>(client =>
            RateLimitPartition.GetFixedWindowLimiter(client, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = Math.Max(1, limit.Permits),
                Window = TimeSpan.FromSeconds(Math.Max(1, limit.WindowSeconds)),
                QueueLimit = 0,
            }));
        Add(Kind.Reads, l.Reads);
        Add(Kind.Writes, l.Writes);
        Add(Kind.Records, l.Records);
        Add(Kind.Announcements, l.Announcements);
        Add(Kind.Uploads, l.Uploads);
        Add(Kind.Analytics, l.Analytics);
        Add(Kind.Accounts, l.Accounts);
        Add(Kind.Redeems, l.Redeems);
    }

    /// <summary>Takes one request of this kind for the client; false when it is past its limit.</summary>
    public bool Take(Kind kind, string client)
    {
        if (!enabled) return true;
        using var lease = limiters[kind].AttemptAcquire(client);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        foreach (var l in limiters.Values) l.Dispose();
    }
}
