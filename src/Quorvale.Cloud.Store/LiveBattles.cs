using System.Security.Cryptography;

namespace Quorvale.Cloud.Store;

/// <summary>How long the live battles' records last.</summary>
public sealed record LiveOptions
{
    /// <summary>A waiting player who has not asked for news this long has left the queue.</summary>
    public TimeSpan WaitingStale { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>A battle's messages are kept this long, then removed with it.</summary>
    public TimeSpan BattleLife { get; init; } = TimeSpan.FromHours(2);
    public int MaxPayloadBytes { get; init; } = 2048;
    public int MaxFighterBytes { get; init; } = 4096;
    /// <summary>Messages one battle may hold (a real battle sends a few hundred).</summary>
    public int MaxMessages { get; init; } = 20000;
}

public enum MatchStatus
{
    /// <summary>In the queue, no opponent yet.</summary>
    Waiting,
    /// <summary>Paired: the battle id, the side and the opponent are known.</summary>
    Matched,
    /// <summary>The ticket is not in the queue (it left, went stale, or its battle is over and removed).</summary>
    Gone,
}

/// <summary>
/// What a waiting player learns of the queue. The opponent's name is the store's (the account's
/// record), not one the opponent wrote; the host is the one who joined first and orders the battle.
/// </summary>
public sealed record MatchState(MatchStatus Status, string? BattleId = null, bool IsHost = false, string PeerUid = "", string PeerName = "", byte[]? PeerFighter = null);

/// <summary>A message of a battle, numbered in the order the store took it.</summary>
public sealed record RelayMessage(long Seq, byte[] Payload);

/// <summary>
/// The live battles: a queue where signed-in players wait for an opponent of the same kind of
/// battle, and a relay that carries one battle's messages between its two sides. A place in the
/// queue is a ticket, a secret only its holder knows (the store keeps its hash); every message is
/// sent and read with it, so nobody else can speak for either side or read their battle.
/// </summary>
public abstract partial class CloudStore
{
    LiveOptions Live => options.Live;

    static bool IsQueueName(string? q) => q is { Length: > 0 and <= 128 } && q.All(c => c is > ' ' and < '\u007f');

    /// <summary>
    /// Puts the owner of <paramref name="uid"/> in the queue <paramref name="queue"/> with its fighter
    /// record, and pairs it at once with the longest waiting player of that queue who is not the same
    /// account. Answers the ticket. Only the account's owner may join, once at a time.
    /// </summary>
    public string JoinMatch(string uid, string token, string queue, byte[] fighter)
    {
        if (options.Accounts is null) throw new CloudStoreException("this store keeps no accounts");
        if (!IsQueueName(queue)) throw new CloudStoreException($"bad queue name \"{queue}\"");
        if (fighter.Length == 0 || fighter.Length > Live.MaxFighterBytes) throw new CloudStoreException($"a fighter record is 1 to {Live.MaxFighterBytes} bytes");
        var ticket = NewToken();
        var hash = Hash(ticket);
        Run(true, db =>
        {
            if (OwnerOf(db, uid, token) != OwnerState.Owner) throw new CloudStoreException("only the account's owner joins a battle");
            long now = NowMs();
            CleanLive(db, now);
            db.Exec("DELETE FROM match_entry WHERE uid = @u AND battle IS NULL", ("u", uid));
            byte[]? waiting = null;
            db.Read("SELECT ticket FROM match_entry WHERE queue = @q AND uid <> @u AND battle IS NULL ORDER BY joined, ticket LIMIT 1",
                r => waiting = (byte[])r.GetValue(0), ("q", queue), ("u", uid));
            string? battle = null;
            if (waiting is not null)
            {
                battle = PushKey.New();
                db.Exec("INSERT INTO battle(id, host, guest, created) VALUES (@i, @h, @g, @c)", ("i", battle), ("h", waiting), ("g", hash), ("c", now));
                db.Exec("UPDATE match_entry SET battle = @b WHERE ticket = @t", ("b", battle), ("t", waiting));
            }
            db.Exec("INSERT INTO match_entry(ticket, uid, queue, fighter, joined, seen, battle) VALUES (@t, @u, @q, @f, @j, @j, @b)",
                ("t", hash), ("u", uid), ("q", queue), ("f", fighter), ("j", now), ("b", battle));
            return 0;
        });
        return ticket;
    }

    /// <summary>Removes stale waiting players and battles past their life, with their messages.</summary>
    void CleanLive(DbCommandFactory db, long now)
    {
        db.Exec("DELETE FROM match_entry WHERE battle IS NULL AND seen < @cut", ("cut", now - (long)Live.WaitingStale.TotalMilliseconds));
        long old = now - (long)Live.BattleLife.TotalMilliseconds;
        db.Exec("DELETE FROM relay WHERE battle IN (SELECT id FROM battle WHERE created < @cut)", ("cut", old));
        db.Exec("DELETE FROM match_entry WHERE battle IN (SELECT id FROM battle WHERE created < @cut)", ("cut", old));
        db.Exec("DELETE FROM battle WHERE created < @cut", ("cut", old));
    }

    /// <summary>Where the ticket stands; asking keeps a waiting player in the queue.</summary>
    public MatchState PollMatch(string ticket)
    {
        var hash = TicketHash(ticket);
        return Run(true, db =>
        {
            string? uid = null, battle = null;
            db.Read("SELECT uid, battle FROM match_entry WHERE ticket = @t", r => { uid = r.GetString(0); battle = r.IsDBNull(1) ? null : r.GetString(1); }, ("t", hash));
            if (uid is null) return new MatchState(MatchStatus.Gone);
            db.Exec("UPDATE match_entry SET seen = @n WHERE ticket = @t", ("n", NowMs()), ("t", hash));
            if (battle is null) return new MatchState(MatchStatus.Waiting);
            byte[]? host = null;
            db.Read("SELECT host FROM battle WHERE id = @b", r => host = (byte[])r.GetValue(0), ("b", battle));
            if (host is null) return new MatchState(MatchStatus.Gone);
            string peerUid = "";
            byte[]? fighter = null;
            db.Read("SELECT uid, fighter FROM match_entry WHERE battle = @b AND ticket <> @t", r => { peerUid = r.GetString(0); fighter = (byte[])r.GetValue(1); }, ("b", battle), ("t", hash));
            if (fighter is null) return new MatchState(MatchStatus.Gone);
            var name = db.Scalar("SELECT s FROM node WHERE path = @p", ("p", Accounts.Records + "/" + peerUid + "/name")) as string
                ?? AccountBy(db, "uid", peerUid)?.LowName ?? "";
            return new MatchState(MatchStatus.Matched, battle, CryptographicOperations.FixedTimeEquals(host, hash), peerUid, name, fighter);
        });
    }

    /// <summary>Leaves the queue; a ticket already paired stays with its battle (leaving one is a message of the battle).</summary>
    public void LeaveMatch(string ticket)
    {
        var hash = TicketHash(ticket);
        Run(true, db => db.Exec("DELETE FROM match_entry WHERE ticket = @t AND battle IS NULL", ("t", hash)));
    }

    static byte[] TicketHash(string ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 200) throw new CloudStoreException("bad ticket");
        return Hash(ticket);
    }

    /// <summary>Whether the ticket is the battle's host (true) or guest (false); throws for any other ticket.</summary>
    static bool Side(DbCommandFactory db, string battle, byte[] hash)
    {
        byte[]? host = null, guest = null;
        db.Read("SELECT host, guest FROM battle WHERE id = @b", r => { host = (byte[])r.GetValue(0); guest = (byte[])r.GetValue(1); }, ("b", battle));
        if (host is not null && CryptographicOperations.FixedTimeEquals(host, hash)) return true;
        if (guest is not null && CryptographicOperations.FixedTimeEquals(guest, hash)) return false;
        throw new CloudStoreException("the ticket is not one of this battle's sides");
    }

    /// <summary>Sends a message to the other side of the battle; answers its number.</summary>
    public long RelaySend(string battle, string ticket, byte[] payload)
    {
        var hash = TicketHash(ticket);
        if (payload.Length == 0 || payload.Length > Live.MaxPayloadBytes) throw new CloudStoreException($"a message is 1 to {Live.MaxPayloadBytes} bytes");
        return Run(true, db =>
        {
            bool host = Side(db, battle, hash);
            long count = Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM relay WHERE battle = @b", ("b", battle)), System.Globalization.CultureInfo.InvariantCulture);
            if (count >= Live.MaxMessages) throw new CloudStoreException("the battle holds as many messages as it may");
            long seq = Convert.ToInt64(db.Scalar("SELECT COALESCE(MAX(seq), 0) FROM relay WHERE battle = @b", ("b", battle)), System.Globalization.CultureInfo.InvariantCulture) + 1;
            db.Exec("INSERT INTO relay(battle, seq, host, payload, at) VALUES (@b, @s, @h, @p, @a)",
                ("b", battle), ("s", seq), ("h", host ? 1 : 0), ("p", payload), ("a", NowMs()));
            return seq;
        });
    }

    /// <summary>The other side's messages numbered after <paramref name="after"/>, in order (at most <paramref name="limit"/>).</summary>
    public List<RelayMessage> RelayRead(string battle, string ticket, long after, int limit = 100)
    {
        var hash = TicketHash(ticket);
        return Run(false, db =>
        {
            bool host = Side(db, battle, hash);
            var list = new List<RelayMessage>();
            db.Read("SELECT seq, payload FROM relay WHERE battle = @b AND seq > @a AND host = @h ORDER BY seq LIMIT @n",
                r => list.Add(new RelayMessage(r.GetInt64(0), (byte[])r.GetValue(1))), ("b", battle), ("a", after), ("h", host ? 0 : 1), ("n", Math.Clamp(limit, 1, 1000)));
            return list;
        });
    }
}
