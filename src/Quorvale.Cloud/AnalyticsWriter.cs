/*
 * Takes analytics events from requests to a file through an in-memory channel. Check judges a
 * batch's shape and must pass before Add, which assumes that each event is an object; Add stamps
 * the events and queues them without waiting. ExecuteAsync is the channel's only reader and does
 * all the file work in the background.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Quorvale.Cloud;

/// <summary>
/// Appends the games' analytics events, one JSON object a line, to the file the settings name.
/// Batches wait in a bounded queue; when the writer falls behind, new batches are dropped, never
/// the service's answers slowed.
/// </summary>
sealed class AnalyticsWriter(CloudSettings settings, IHostEnvironment env, ILogger<AnalyticsWriter> log) : BackgroundService
{
    /// <summary>
    /// The capacity counts events, not batches, so a batch that meets a nearly full queue can be
    /// kept in part. SingleReader holds only while ExecuteAsync alone reads.
    /// </summary>
    readonly Channel<string> lines = Channel.CreateBounded<string>(new BoundedChannelOptions(10000) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
    long dropped;

    /// <summary>Null when the batch has the right shape: {"events": [{"name": "...", "params": {name: text or whole number}}]}.</summary>
    public static string? Check(JsonNode? body, int maxEvents)
    {
        if (body is not JsonObject o || o["events"] is not JsonArray events) return "a batch is {\"events\": [...]}";
        if (events.Count == 0 || events.Count > maxEvents) return $"a batch holds 1 to {maxEvents} events";
        foreach (var e in events)
        {
            if (e is not JsonObject ev || ev["name"] is not JsonValue n || !n.TryGetValue<string>(out var name) || !IsName(name)) return "each event has a name of letters, digits and \"_\"";
            // A "params" that is missing or null is accepted as having none.
            if (ev["params"] is { } p)
            {
                if (p is not JsonObject ps) return "an event's params are an object";
                // Fractions pass as well, since only the JSON kind is tested; null, true, lists
                // and objects are refused.
                foreach (var (k, v) in ps)
                    if (!IsName(k) || v is not JsonValue pv || pv.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number)) return "a parameter is a text or a number under a plain name";
            }
            // Refusing other fields also keeps a client from sending its own "received", the name
            // Add uses for its stamp.
            foreach (var (k, _) in ev)
                if (k is not ("name" or "params" or "t")) return $"unknown event field \"{k}\"";
        }
        return null;
    }

    /// <summary>
    /// The length test is needed because All is true for an empty text.
    /// </summary>
    static bool IsName(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    public void Add(JsonArray events)
    {
        long at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var e in events)
        {
            // The clone leaves the caller's batch unchanged when the stamp is added.
            var line = e!.DeepClone().AsObject();
            line["received"] = at;
            if (!lines.Writer.TryWrite(line.ToJsonString())) Interlocked.Increment(ref dropped);
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (settings.AnalyticsFile.Length == 0)
        {
            // With no file set the queue is still emptied, or it would fill up and hold its events
            // in memory.
            await foreach (var _ in lines.Reader.ReadAllAsync(stop)) { }
            return;
        }
        // A relative name lands under the content root; Path.Combine takes an absolute one as it
        // stands.
        var file = Path.Combine(env.ContentRootPath, settings.AnalyticsFile);
        try
        {
            while (await lines.Reader.WaitToReadAsync(stop))
            {
                // The file is opened for each burst and closed once the queue is empty, which
                // flushes the lines and leaves it closed while idle.
                await using (var w = new StreamWriter(new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)))
                    while (lines.Reader.TryRead(out var line)) await w.WriteLineAsync(line);
                if (Interlocked.Exchange(ref dropped, 0) is var d and > 0) log.LogWarning("Analytics fell behind: {Dropped} events dropped", d);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException e) { log.LogError("Analytics cannot be written to {File}: {Reason}", file, e.Message); }
    }
}
