/*
 * Pairs two players and then carries their battle's messages. JoinAsync trades the account's token
 * for a ticket, PollAsync asks with that ticket how the match stands, and SendAsync and ReadAsync
 * use the battle id and ticket to find a socket, which Socket builds once per pair. The socket's
 * Run task does the network work; callers touch only its outgoing channel, its list of arrived
 * messages and its failed flag. LeaveAsync drops the ticket's sockets, then tells the server.
 */
using System.Buffers.Binary;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>
/// The live battles through the server: the queue over HTTP (the ticket in the X-Ticket header),
/// each battle's messages over one WebSocket, opened on the first send or read. Sending queues the
/// message for the socket and answers at once; reading answers at once with what has arrived, so a
/// frame never waits on the network. A socket that fails answers false and null from then on, which
/// the battle counts as a lost connection once the other side has been quiet long enough.
/// </summary>
public sealed partial class RemoteCloud : ILiveRelay
{
    /// <summary>Opens a WebSocket to an address with request headers (tests: one to an in-process server).</summary>
    public delegate Task<WebSocket> SocketOpener(Uri address, IReadOnlyDictionary<string, string> headers, CancellationToken ct);

    SocketOpener? openSocket;
    /// <summary>
    /// Used only under its own lock. A failed socket keeps its entry until LeaveAsync removes it,
    /// so the same pair goes on meeting the failure instead of opening a new connection.
    /// </summary>
    readonly Dictionary<(string battle, string ticket), BattleSocket> sockets = new();

    /// <summary>How battle sockets are opened; by default a client socket to the server's address.</summary>
    public SocketOpener OpenSocket
    {
        get => openSocket ??= async (address, headers, ct) =>
        {
            var ws = new ClientWebSocket();
            foreach (var (k, v) in headers) ws.Options.SetRequestHeader(k, v);
            ws.Options.KeepAliveInterval = TimeSpan.FromSeconds(15);
            await ws.ConnectAsync(address, ct).ConfigureAwait(false);
            return ws;
        };
        set => openSocket = value;
    }

    static HttpRequestMessage WithTicket(HttpMethod method, string ticket)
    {
        var r = new HttpRequestMessage(method, "live/queue");
        r.Headers.Add("X-Ticket", ticket);
        return r;
    }

    public Task<string?> JoinAsync(string uid, string token, string queue, byte[] fighter) =>
        Call<string?>("join battle", async ct =>
        {
            using var r = new HttpRequestMessage(HttpMethod.Post, "live/queue");
            r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            r.Content = new StringContent(new JsonObject { ["uid"] = uid, ["queue"] = queue, ["fighter"] = Convert.ToBase64String(fighter) }.ToJsonString(), Encoding.UTF8, "application/json");
            return await Text(r, ct).ConfigureAwait(false) is { } body ? JsonNode.Parse(body)?["ticket"]?.GetValue<string>() : null;
        }, null);

    public Task<MatchState?> PollAsync(string ticket) =>
        Call<MatchState?>("battle queue", async ct =>
        {
            if (await Text(WithTicket(HttpMethod.Get, ticket), ct).ConfigureAwait(false) is not { } body || JsonNode.Parse(body) is not JsonObject o) return null;
            // A missing or unknown status makes the whole poll null, while the fields below fall
            // back one by one: host to false, the peer's uid and name to empty strings, the
            // fighter to null.
            if (!Enum.TryParse<MatchStatus>(o["status"]?.GetValue<string>(), out var status)) return null;
            return new MatchState(status, o["battle"]?.GetValue<string>(), o["host"]?.GetValue<bool>() ?? false, o["peerUid"]?.GetValue<string>() ?? "",
                o["peerName"]?.GetValue<string>() ?? "", o["peerFighter"]?.GetValue<string>() is { } f ? Convert.FromBase64String(f) : null);
        }, null);

    public Task<bool> LeaveAsync(string ticket)
    {
        BattleSocket[] mine;
        lock (sockets)
        {
            // Taken out under the lock but disposed after it. The result tells only how the server
            // took the DELETE; the local sockets close either way.
            mine = sockets.Where(s => s.Key.ticket == ticket).Select(s => s.Value).ToArray();
            foreach (var s in mine) sockets.Remove((s.Battle, ticket));
        }
        foreach (var s in mine) s.Dispose();
        return Call("leave battle", ct => Succeeds(WithTicket(HttpMethod.Delete, ticket), ct), false);
    }

    BattleSocket Socket(string battle, string ticket)
    {
        lock (sockets)
        {
            if (!sockets.TryGetValue((battle, ticket), out var s)) sockets[(battle, ticket)] = s = new BattleSocket(this, battle, ticket);
            return s;
        }
    }

    public Task<bool> SendAsync(string battle, string ticket, byte[] payload) => Task.FromResult(Socket(battle, ticket).Send(payload));

    public Task<IReadOnlyList<RelayMessage>?> ReadAsync(string battle, string ticket, long after) => Task.FromResult(Socket(battle, ticket).Read(after));

    /// <summary>One battle's socket: what arrived waits in order until read past; what is sent goes out in order.</summary>
    sealed class BattleSocket : IDisposable
    {
        public readonly string Battle;
        readonly RemoteCloud cloud;
        readonly string ticket;
        readonly CancellationTokenSource stop;
        /// <summary>
        /// Payloads sent before the connection is up wait here. The channel has no bound, so a send
        /// never waits for room; the sending task in Run is its one reader.
        /// </summary>
        readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        readonly List<RelayMessage> arrived = new();
        volatile bool failed;

        public BattleSocket(RemoteCloud cloud, string battle, string ticket)
        {
            this.cloud = cloud;
            Battle = battle;
            this.ticket = ticket;
            stop = CancellationTokenSource.CreateLinkedTokenSource(cloud.closing.Token);
            _ = Task.Run(Run);
        }

        /// <summary>
        /// True means queued, not delivered.
        /// </summary>
        public bool Send(byte[] payload) => !failed && outgoing.Writer.TryWrite(payload);

        /// <summary>
        /// Reading also discards: with 3, 4 and 5 waiting, Read(4) drops 3 and 4 and returns 5, and
        /// a later Read(3) cannot bring 4 back. An empty list means nothing new yet; null means
        /// failed with nothing left, so messages that came before a failure can still be read. The
        /// copy is needed because Run adds to the list from another thread.
        /// </summary>
        public IReadOnlyList<RelayMessage>? Read(long after)
        {
            lock (arrived)
            {
                arrived.RemoveAll(m => m.Seq <= after);
                if (arrived.Count == 0 && failed) return null;
                return arrived.ToArray();
            }
        }

        async Task Run()
        {
            try
            {
                var scheme = cloud.Server.Scheme == "https" ? "wss" : "ws";
                var address = new Uri(new UriBuilder(cloud.Server) { Scheme = scheme, Port = cloud.Server.Port }.Uri, $"live/battles/{Uri.EscapeDataString(Battle)}?after=0");
                using var ws = await cloud.OpenSocket(address, new Dictionary<string, string> { ["X-Ticket"] = ticket }, stop.Token).ConfigureAwait(false);
                // Sends run beside the receive loop, as a WebSocket allows one of each at a time.
                // Awaiting each send before taking the next payload keeps their order.
                var sending = Task.Run(async () =>
                {
                    await foreach (var payload in outgoing.Reader.ReadAllAsync(stop.Token).ConfigureAwait(false))
                        await ws.SendAsync(payload, WebSocketMessageType.Binary, true, stop.Token).ConfigureAwait(false);
                });
                var buffer = new byte[8 + 4096];
                while (!stop.IsCancellationRequested)
                {
                    int length = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        // Checked before each further receive, so a message of exactly 4104 bytes
                        // passes if its last piece ends it, while one that still has more to come
                        // fails the socket.
                        if (length == buffer.Length) throw new InvalidDataException("a relay message is too long");
                        r = await ws.ReceiveAsync(buffer.AsMemory(length), stop.Token).ConfigureAwait(false);
                        if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("the server closed the battle");
                        length += r.Count;
                    }
                    while (!r.EndOfMessage);
                    // The first 8 bytes are the sequence number, so a shorter message is skipped.
                    // 13 bytes give a 5-byte payload, copied out because the buffer is used again
                    // for the next message.
                    if (length < 8) continue;
                    var seq = BinaryPrimitives.ReadInt64BigEndian(buffer);
                    lock (arrived) arrived.Add(new RelayMessage(seq, buffer[8..length]));
                }
                await sending.ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
            catch (Exception e)
            {
                cloud.Warn($"Cloud battle {Battle}: {Reason(e)}");
            }
            // Reached however the connection ended. From here sends are refused, while Read still
            // hands over what has arrived.
            failed = true;
        }

        public void Dispose()
        {
            failed = true;
            stop.Cancel();
        }
    }
}
