/*
 * Pairs waiting players and carries a battle's messages between its two sides. The queue handlers
 * go through the client limits to the store and turn its refusals into 4xx answers; a
 * CloudStoreUnavailableException passes their filters and leaves the handler. A relay runs two
 * loops over one socket: Receive stores what the side sends and wakes the battle in RelayHub,
 * while Relay reads the store after each wake or short delay and sends what is new. Both loops
 * share one cancellation source, so the end of either stops the other.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;

namespace Quorvale.Cloud;

/// <summary>
/// Live battles: the queue that pairs two waiting players (joined by an account's owner, then
/// followed with the ticket it was given, sent in the X-Ticket header) and each battle's relay as a
/// WebSocket: a binary message from a side is the store's next message of that battle; the other
/// side gets each of them as its number (8 bytes, big-endian) and its bytes, in order, from the
/// number it asked after. Only a battle's two tickets reach its relay.
/// </summary>
static class LiveEndpoints
{
    public sealed record Match(string status, string? battle, bool host, string peerUid, string peerName, string? peerFighter);

    public static void Map(WebApplication app)
    {
        app.MapPost("/live/queue", Join);
        app.MapGet("/live/queue", (HttpContext ctx, CloudStore store, CloudSettings s, ClientLimits l) => WithTicket(ctx, s, l, ClientLimits.Kind.Reads, t =>
        {
            var m = store.PollMatch(t);
            return Results.Json(new Match(m.Status.ToString(), m.BattleId, m.IsHost, m.PeerUid, m.PeerName, m.PeerFighter is { } f ? Convert.ToBase64String(f) : null));
        }));
        app.MapDelete("/live/queue", (HttpContext ctx, CloudStore store, CloudSettings s, ClientLimits l) => WithTicket(ctx, s, l, ClientLimits.Kind.Writes, t =>
        {
            store.LeaveMatch(t);
            return Results.NoContent();
        }));
        app.Map("/live/battles/{battle}", Relay);
    }

    static async Task<IResult> Join(HttpContext ctx, CloudStore store, CloudSettings settings, ClientLimits limits)
    {
        var who = Caller.Of(ctx, settings);
        if (!limits.Take(ClientLimits.Kind.Writes, who.Client)) return Http.TooMany();
        if (who.Token is not { } token) return Http.Error(StatusCodes.Status401Unauthorized, "the owner token goes in the Authorization header");
        var (body, failure) = await Http.Json(ctx, 16384);
        if (failure is not null) return failure;
        // The status hangs on the store's wording: a refusal whose message contains "owner"
        // becomes 403, another one 400, so rewording those messages can change the answer.
        try
        {
            // A missing field or a null body becomes an empty text for the store to judge; a field
            // of another type throws InvalidOperationException, answered with 400 below.
            var uid = body?["uid"]?.GetValue<string>() ?? "";
            var queue = body?["queue"]?.GetValue<string>() ?? "";
            var fighter = Convert.FromBase64String(body?["fighter"]?.GetValue<string>() ?? "");
            return Results.Json(new { ticket = store.JoinMatch(uid, token, queue, fighter) });
        }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(e.Message.Contains("owner", StringComparison.Ordinal) ? StatusCodes.Status403Forbidden : StatusCodes.Status400BadRequest, e.Message); }
        catch (Exception e) when (e is FormatException or InvalidOperationException) { return Http.Error(StatusCodes.Status400BadRequest, "a fighter record is Base64 text"); }
    }

    /// <summary>
    /// Shared frame of the poll and leave handlers. A missing X-Ticket reaches the work as an empty
    /// text, so the store has to refuse it.
    /// </summary>
    static IResult WithTicket(HttpContext ctx, CloudSettings settings, ClientLimits limits, ClientLimits.Kind kind, Func<string, IResult> work)
    {
        var who = Caller.Of(ctx, settings);
        if (!limits.Take(kind, who.Client)) return Http.TooMany();
        var ticket = ctx.Request.Headers["X-Ticket"].ToString();
        try { return work(ticket); }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(StatusCodes.Status400BadRequest, e.Message); }
    }

    static async Task<IResult> Relay(HttpContext ctx, string battle, CloudStore store, CloudSettings settings, ClientLimits limits, RelayHub hub, IHostApplicationLifetime life)
    {
        var who = Caller.Of(ctx, settings);
        if (!ctx.WebSockets.IsWebSocketRequest) return Http.Error(StatusCodes.Status400BadRequest, "a battle's relay is a WebSocket");
        if (!limits.Take(ClientLimits.Kind.Writes, who.Client)) return Http.TooMany();
        var ticket = ctx.Request.Headers["X-Ticket"].ToString();
        // NumberStyles.None takes digits only: "12" resumes after message 12, while "-5", " 5" or
        // no value at all starts from 0.
        long after = long.TryParse(ctx.Request.Query["after"], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var a) ? a : 0;
        // Only the battle's two sides reach it: reading checks the ticket.
        try { store.RelayRead(battle, ticket, after, 1); }
        catch (CloudStoreException e) when (e is not CloudStoreUnavailableException) { return Http.Error(StatusCodes.Status403Forbidden, e.Message); }

        // Refusals must come before this line: once the socket is accepted no status can be sent,
        // hence the empty result at the end.
        using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
        using var ends = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, life.ApplicationStopping);
        var incoming = Task.Run(() => Receive(ws, battle, ticket, store, hub, ends));
        try
        {
            while (!ends.IsCancellationRequested)
            {
                // Taken before the read on purpose: a message stored between the read and the wait
                // completes this very task. Taken afterwards, it would miss that wake and sleep
                // until the delay ran out.
                var wake = hub.Next(battle);
                var messages = store.RelayRead(battle, ticket, after);
                foreach (var m in messages)
                {
                    // For message 258 with 5 payload bytes the frame has 13: 0 0 0 0 0 0 1 2, then
                    // the payload.
                    var frame = new byte[8 + m.Payload.Length];
                    BinaryPrimitives.WriteInt64BigEndian(frame, m.Seq);
                    m.Payload.CopyTo(frame, 8);
                    await ws.SendAsync(frame, WebSocketMessageType.Binary, true, ends.Token);
                    after = m.Seq;
                }
                // A full page means more are waiting; else wait for a message here, a commit through
                // another instance, or the next look.
                if (messages.Count == 0) await Task.WhenAny(wake, Task.Delay(250, ends.Token));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or CloudStoreException) { }
        // Receive may still be waiting for the peer, so it is cancelled before it is awaited;
        // otherwise the await could hang.
        ends.Cancel();
        await incoming;
        if (ws.State == WebSocketState.Open)
        {
            try { await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); }
            catch (WebSocketException) { }
        }
        return Results.Empty;
    }

    static async Task Receive(WebSocket ws, string battle, string ticket, CloudStore store, RelayHub hub, CancellationTokenSource ends)
    {
        var buffer = new byte[4096];
        try
        {
            while (!ends.IsCancellationRequested)
            {
                int length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    // Tested only when the message needs another read, so 4096 bytes that arrive
                    // with their end mark pass. At 4097 the buffer is full with the end still to
                    // come, and the exception ends the relay.
                    if (length == buffer.Length) throw new CloudStoreException("a message is too long");
                    r = await ws.ReceiveAsync(buffer.AsMemory(length), ends.Token);
                    if (r.MessageType == WebSocketMessageType.Close) return;
                    length += r.Count;
                }
                while (!r.EndOfMessage);
                // The range makes a new array, so the buffer can be reused at once. Storing comes
                // before waking, because the woken loop reads the store straight away.
                store.RelaySend(battle, ticket, buffer[..length]);
                hub.Wake(battle);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or CloudStoreException) { }
        finally { ends.Cancel(); }
    }
}
