/*
 * Keeps a database path's value flowing to a callback on the main thread. Subscribe registers a
 * Subscription and starts its Run loop, which connects, reads events line by line and passes each
 * finished one to Deliver, which posts new values through Post. When a connection drops, the loop
 * pauses and connects again, until it is disposed or refused. The counters behind Settled let the
 * client's lockstep mode wait until a stream has caught up with the server.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvale.Platform;

public sealed partial class RemoteCloud
{
    /// <summary>
    /// Value subscriptions are server-sent event streams: the server sends the current value first,
    /// then each new one. A dropped stream is opened again (after a growing pause), and a value the
    /// subscriber has already been given is not given again; a refused one ends with its error.
    /// </summary>
    public IDisposable Subscribe(string path, Action<DbSnapshot?, string?> onValue)
    {
        var sub = new Subscription(this, path, OwnTokenFor(path), onValue);
        // Registered before it starts, so Settle and the client's Dispose can find it from its
        // first moment.
        lock (subscriptions) subscriptions.Add(sub);
        sub.Start();
        return sub;
    }

    sealed class Subscription(RemoteCloud cloud, string path, string? token, Action<DbSnapshot?, string?> onValue) : IDisposable
    {
        public readonly string Id = Guid.NewGuid().ToString("N");
        readonly CancellationTokenSource stop = CancellationTokenSource.CreateLinkedTokenSource(cloud.closing.Token);
        readonly string key = Key(path);
        string? last;
        volatile bool connected, ended;
        long received;

        public void Start() => _ = Task.Run(Run);

        /// <summary>Whether this stream has everything the server queued for it (or will get nothing more).</summary>
        public bool Settled(Func<string, long> queuedOnServer) => ended || (connected && Interlocked.Read(ref received) >= queuedOnServer(Id));

        void Post(DbSnapshot? snap, string? error)
        {
            // The stop check runs on the main thread just before the callback, so a value already
            // queued when the subscription is disposed there is not delivered afterwards.
            cloud.main.Post(_ =>
            {
                if (!stop.IsCancellationRequested) onValue(snap, error);
            }, null);
        }

        async Task Run()
        {
            bool reported = false;
            var pause = TimeSpan.FromMilliseconds(500);
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, DbUrl(path));
                    request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
                    request.Headers.Add("X-Stream-Id", Id);
                    if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    // Returns once the headers are in; waiting for the whole body would hold back
                    // events for as long as the stream stays open.
                    using var response = await cloud.http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode)
                    {
                        var reason = $"subscription to {path} refused: {(int)response.StatusCode} {await ErrorOf(response, stop.Token).ConfigureAwait(false)}";
                        // A refusal is the server's answer, not a network fault: asking again would change nothing.
                        if ((int)response.StatusCode is >= 400 and < 500 and not 429)
                        {
                            // Posted before ended is set, so a stream that counts as settled
                            // already has its error queued.
                            Post(null, reason);
                            ended = true;
                            return;
                        }
                        // A 429 or a 5xx lands in the catch below and is tried again after the
                        // pause.
                        throw new HttpRequestException(reason);
                    }
                    // The count belongs to one connection. It is cleared before connected is set,
                    // or Settled could compare the last connection's count with the server's.
                    Interlocked.Exchange(ref received, 0);
                    connected = true;
                    pause = TimeSpan.FromMilliseconds(500);
                    await using var body = await response.Content.ReadAsStreamAsync(stop.Token).ConfigureAwait(false);
                    using var reader = new StreamReader(body, Encoding.UTF8);
                    string? kind = null;
                    var data = new StringBuilder();
                    while (await reader.ReadLineAsync(stop.Token).ConfigureAwait(false) is { } line)
                    {
                        if (line.Length == 0)
                        {
                            // A blank line closes an event: "event: put", "data: 5" and a blank
                            // line deliver "5". Other kinds are dropped, and so is an event cut
                            // off by the stream's end.
                            if (kind == "put") Deliver(data.ToString());
                            kind = null;
                            data.Clear();
                        }
                        else if (line[0] == ':') continue;
                        else if (line.StartsWith("event:", StringComparison.Ordinal)) kind = line[6..].Trim();
                        else if (line.StartsWith("data:", StringComparison.Ordinal))
                        {
                            if (data.Length > 0) data.Append('\n');
                            data.Append(line.AsSpan(5).TrimStart());
                        }
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
                {
                    if (!reported) Post(null, $"subscription to {path}: {Reason(e)}");
                    reported = true;
                }
                connected = false;
                try { await Task.Delay(pause, stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                // Waits run 0.5, 1, 2, 4, 8, 16 and then 30 seconds; an accepted connection starts
                // them over.
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
            }
        }

        void Deliver(string json)
        {
            // Compared as text with the last value posted, which outlives reconnects, so the value
            // resent on connecting is not posted twice. Unreadable JSON is skipped and leaves last
            // alone, yet both cases are counted below, or Settled would wait for them in vain.
            if (json != last)
            {
                JsonNode? value = null;
                bool ok = true;
                try { value = JsonNode.Parse(json); }
                catch (JsonException) { ok = false; }
                if (ok)
                {
                    last = json;
                    Post(new DbSnapshot(key, value), null);
                }
            }
            // Counted once posted, so a settled stream's values are on the main thread's queue.
            Interlocked.Increment(ref received);
        }

        /// <summary>
        /// Setting ended lets a waiting Settle pass this stream at once. A second call does no
        /// harm.
        /// </summary>
        public void Dispose()
        {
            ended = true;
            stop.Cancel();
            lock (cloud.subscriptions) cloud.subscriptions.Remove(this);
        }
    }
}
