using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace Quorvale.Platform;

/// <summary>
/// Analytics in server mode: events are gathered and posted to the server in batches, every ten
/// seconds or once fifty wait, and at the end of the run. A batch the server does not take is
/// dropped: analytics never holds the game up or grows without bound.
/// </summary>
public sealed class RemoteAnalyticsSink(RemoteCloud cloud) : IAnalyticsSink, IDisposable
{
    public const int BatchSize = 50;
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(10);
    readonly object gate = new();
    JsonArray pending = new();
    Timer? timer;

    public void Log(string name, IReadOnlyList<AnalyticsParam> parameters)
    {
        var ps = new JsonObject();
        foreach (var p in parameters) ps[p.Name] = p.IsText ? JsonValue.Create(p.Text) : JsonValue.Create(p.Number);
        var e = new JsonObject { ["name"] = name, ["params"] = ps, ["t"] = Math.Round(Time.realtimeSinceStartupAsDouble, 3) };
        bool full;
        lock (gate)
        {
            pending.Add(e);
            full = pending.Count >= BatchSize;
            timer ??= new Timer(_ => Flush(), null, Period, Period);
        }
        if (full) Flush();
    }

    /// <summary>Posts what is waiting (on the pool; the caller does not wait).</summary>
    public Task Flush()
    {
        JsonArray batch;
        lock (gate)
        {
            if (pending.Count == 0) return Task.CompletedTask;
            batch = pending;
            pending = new JsonArray();
        }
        return cloud.PostAnalytics(new JsonObject { ["events"] = batch });
    }

    public void Dispose()
    {
        if (gate is null) return;
        lock (gate) timer?.Dispose();
        // The run's last events go out as it ends, if the server answers soon.
        Flush().Wait(TimeSpan.FromSeconds(2));
    }
}

public sealed partial class RemoteCloud
{
    /// <summary>Posts an analytics batch; a refusal or a failure drops it.</summary>
    internal Task PostAnalytics(JsonObject batch) => Task.Run(async () =>
    {
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
            cts.CancelAfter(TimeSpan.FromSeconds(10));
            using var response = await http.PostAsJsonAsync("analytics/events", batch, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) Warn($"Analytics batch dropped: {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException) { }
    });
}
