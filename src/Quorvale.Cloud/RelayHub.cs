using System.Collections.Concurrent;
using Npgsql;
using Quorvale.Cloud.Store;

namespace Quorvale.Cloud;

/// <summary>
/// Wakes a battle's relay streams when a message may have come: at once for a message taken by
/// this instance, and on PostgreSQL for every commit another instance makes (the store notifies
/// each one), so a battle fought through two instances waits for nobody's poll.
/// </summary>
public sealed class RelayHub : IDisposable
{
    readonly ConcurrentDictionary<string, TaskCompletionSource> waits = new(StringComparer.Ordinal);
    readonly CancellationTokenSource stop = new();

    public RelayHub(CloudSettings settings, ILogger<RelayHub> log)
    {
        if (settings.Postgres.Length > 0) _ = Task.Run(() => Listen(settings.Postgres, log));
    }

    /// <summary>A task that completes at the battle's next wake.</summary>
    public Task Next(string battle) => waits.GetOrAdd(battle, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    public void Wake(string battle)
    {
        if (waits.TryRemove(battle, out var t)) t.TrySetResult();
    }

    void WakeAll()
    {
        foreach (var battle in waits.Keys) Wake(battle);
    }

    async Task Listen(string connectionString, ILogger log)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { KeepAlive = 30, Pooling = false }.ToString());
                await c.OpenAsync(stop.Token);
                c.Notification += (_, _) => WakeAll();
                await using (var cmd = new NpgsqlCommand("LISTEN " + CloudStore.PostgresChangeChannel, c)) await cmd.ExecuteNonQueryAsync(stop.Token);
                while (!stop.IsCancellationRequested) await c.WaitAsync(stop.Token);
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is NpgsqlException or IOException)
            {
                log.LogWarning("Relay notifications: {Reason}; retrying", e.Message);
                try { await Task.Delay(1000, stop.Token); } catch (OperationCanceledException) { return; }
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        WakeAll();
    }
}
