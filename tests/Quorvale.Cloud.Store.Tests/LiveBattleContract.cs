/*
 * Tests how waiting players are paired and how the two sides of a battle exchange messages, on
 * both engines. JoinMatch takes an account's token and returns a ticket; from then on polling,
 * leaving, sending and reading go by that ticket. The sealed classes at the end supply the engine,
 * and each test works on its own empty store.
 */
using Xunit;

namespace Quorvale.Cloud.Store.Tests;

/// <summary>The live battles' queue and relay, alike on both engines.</summary>
public abstract class LiveBattleContract : EngineContract
{
    /// <summary>
    /// Account options are needed beside the live ones because JoinMatch checks the uid and token
    /// of a created account.
    /// </summary>
    CloudStore Open(LiveOptions? live = null) => Engine.Open(new StoreOptions
    {
        PollInterval = TimeSpan.FromMilliseconds(20), Accounts = new AccountOptions(), Live = live ?? new LiveOptions(),
    });

    [SkippableFact]
    public void Two_owners_of_one_queue_are_paired_the_first_to_join_hosting_and_nobody_else_speaks_in_their_battle()
    {
        var s = Open();
        AccountGrant a = s.CreateAccount("Alice", "dev-a")!, b = s.CreateAccount("Bobby", "dev-b")!, c = s.CreateAccount("Cyrus", "dev-c")!;
        Assert.True(Throws(() => s.JoinMatch(a.Uid, b.Token, "pvp-1", [1])), "a token of another account");
        var ta = s.JoinMatch(a.Uid, a.Token, "pvp-1", [1, 1]);
        Assert.Equal(MatchStatus.Waiting, s.PollMatch(ta).Status);
        // The same account in a second window waits on its own, and another queue never pairs with this one.
        var ta2 = s.JoinMatch(a.Uid, a.Token, "pvp-1", [1, 1]);
        // Joining again retires the account's earlier ticket instead of pairing the account with
        // itself, so only ta2 is left for Bobby to meet.
        Assert.Equal((MatchStatus.Gone, MatchStatus.Waiting), (s.PollMatch(ta).Status, s.PollMatch(ta2).Status));
        var tc = s.JoinMatch(c.Uid, c.Token, "event-1", [3]);
        var tb = s.JoinMatch(b.Uid, b.Token, "pvp-1", [2, 2, 2]);

        var host = s.PollMatch(ta2);
        var guest = s.PollMatch(tb);
        Assert.Equal(MatchStatus.Matched, host.Status);
        Assert.Equal(host.BattleId, guest.BattleId);
        // Each side sees the other's uid, name and fighter bytes. Alice hosts because ta2 was
        // waiting before tb joined.
        Assert.Equal((true, b.Uid, "Bobby", "020202"), (host.IsHost, host.PeerUid, host.PeerName, Convert.ToHexString(host.PeerFighter!)));
        Assert.Equal((false, a.Uid, "Alice", "0101"), (guest.IsHost, guest.PeerUid, guest.PeerName, Convert.ToHexString(guest.PeerFighter!)));
        Assert.Equal(MatchStatus.Waiting, s.PollMatch(tc).Status);

        var battle = host.BattleId!;
        // C# evaluates the left operand first, so the host's message is sent first. Both senders
        // draw on one rising sequence.
        Assert.True(s.RelaySend(battle, ta2, [10]) < s.RelaySend(battle, tb, [20]));
        s.RelaySend(battle, ta2, [11]);
        // A read returns only the peer's messages, oldest first: the guest gets 10 and 11 but not
        // its own 20.
        Assert.Equal([[10], [11]], s.RelayRead(battle, tb, 0).Select(m => m.Payload));
        Assert.Equal([[20]], s.RelayRead(battle, ta2, 0).Select(m => m.Payload));
        // The position given to RelayRead is exclusive: reading from the sequence number of 10
        // returns only 11.
        var last = s.RelayRead(battle, tb, 0)[0].Seq;
        Assert.Equal([[11]], s.RelayRead(battle, tb, last).Select(m => m.Payload));
        Assert.True(Throws(() => s.RelaySend(battle, tc, [66])), "a stranger's message");
        Assert.True(Throws(() => s.RelayRead(battle, tc, 0)), "a stranger's read");
        Assert.True(Throws(() => s.RelaySend(battle, ta2, new byte[3000])), "an oversized message");
        // A paired ticket stays with its battle when it leaves the queue.
        s.LeaveMatch(ta2);
        Assert.Equal(MatchStatus.Matched, s.PollMatch(ta2).Status);
    }

    [SkippableFact]
    public void A_player_who_left_or_went_quiet_is_never_paired()
    {
        // The short limit lets the test outlast it: the 400 ms sleep is twice the 200 ms after
        // which a waiting ticket is stale.
        var s = Open(new LiveOptions { WaitingStale = TimeSpan.FromMilliseconds(200) });
        AccountGrant a = s.CreateAccount("Alice", "dev-a")!, b = s.CreateAccount("Bobby", "dev-b")!, c = s.CreateAccount("Cyrus", "dev-c")!;
        var ta = s.JoinMatch(a.Uid, a.Token, "pvp-1", [1]);
        s.LeaveMatch(ta);
        var tc = s.JoinMatch(c.Uid, c.Token, "pvp-1", [3]);
        Thread.Sleep(400);
        var tb = s.JoinMatch(b.Uid, b.Token, "pvp-1", [2]);
        // Bobby finds nobody, since ta left and tc went stale, and so he waits himself. Both old
        // tickets read as Gone, whichever way they ended.
        Assert.Equal((MatchStatus.Gone, MatchStatus.Gone, MatchStatus.Waiting), (s.PollMatch(ta).Status, s.PollMatch(tc).Status, s.PollMatch(tb).Status));
    }
}

public sealed class SqliteLiveBattles : LiveBattleContract
{
    protected override StoreEngine NewEngine() => new SqliteEngine();
}

public sealed class PostgresLiveBattles : LiveBattleContract
{
    protected override StoreEngine NewEngine() => new PostgresEngine();
}
