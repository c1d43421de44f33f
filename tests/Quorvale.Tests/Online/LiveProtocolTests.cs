using System.Text.Json.Nodes;
using Quorvale.Battle;
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Testing;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>
/// The game as the guest of a live battle whose host the test plays straight on the store: what the
/// guest sends, what it applies, and how the end of an event battle counts.
/// </summary>
public sealed class LiveProtocolTests : IDisposable
{
    readonly string root = TestHosts.TempDir();
    string Cloud => Path.Combine(root, "cloud");
    public void Dispose() => OnlineHosts.End();

    static MultiplayerBattleManager Lobby => MultiplayerBattleManager.instance!;

    /// <summary>The host's side: an account in the store, waiting first in the event's queue.</summary>
    sealed class Host(CloudStore store, AccountGrant account, string ticket)
    {
        public string? battle;
        long seen;
        public void Send(params byte[] message) => store.RelaySend(battle!, ticket, message);
        public void Send(BattleAction a) => Send(LiveMessage.Of(a));
        public List<byte[]> Heard()
        {
            var m = store.RelayRead(battle!, ticket, seen);
            if (m.Count > 0) seen = m[^1].Seq;
            return m.Select(x => x.Payload).ToList();
        }
        public MatchState Poll() => store.PollMatch(ticket);
        public AccountGrant Account => account;
    }

    [Fact]
    public void A_guest_applies_only_what_the_host_orders_and_an_event_battle_counts_once()
    {
        var (game, ui) = SocialGame.Start(Path.Combine(root, "me"), Cloud);
        using var _ = game;
        var store = CloudServices.Embedded!.Store!;
        store.Set("BattleEvent", new JsonObject { ["enable"] = true, ["days"] = 3, ["name"] = "Cup", ["color"] = "#FFAA00", ["rewards"] = 1,
            ["reward_0"] = new JsonObject { ["points"] = 5, ["type"] = "coins", ["item"] = "100" } }, Credential.Operator);
        SocialGame.CreateCaptain(game, ui, "Alice");
        AffinityManager.setAffinity(Element.Fire);
        var events = BattleEventManager.instance!;
        events.show();
        ui.Step(2);
        ui.Tap("EnterButton");

        var bob = store.CreateAccount("Bobby", "dev-bob")!;
        var him = new BattleEntityInfo { playerName = "Not Bobby", isMonster = true, monsterName = "StarDragon", maxHP = 40, level = 3, rnd = 2f };
        var host = new Host(store, bob, store.JoinMatch(bob.Uid, bob.Token, "pvp2-v1-" + Queue("Cup"), him.serialize()));
        var duel = ScriptedDuel.Install(every: 1000);
        Lobby.StartBattle(true, 0);
        LiveSide.Play(game, () => Lobby.currentBattle != null, 10);
        host.battle = host.Poll().BattleId;
        Assert.Equal(Lobby.currentBattle, host.battle);
        // The opponent is who the store says, never a monster.
        Assert.Equal(("Bobby", false, null), (Lobby.peer.playerName, Lobby.peer.isMonster, Lobby.peer.monsterName));
        Assert.False(duel.running);
        host.Send(LiveMessage.Alive);
        LiveSide.Play(game, () => duel.running, 5);
        Assert.Equal(1, events.usedToday);

        // The guest's own blow goes to the host and waits there for its turn.
        var mine = new BattleAction { isSelf = false, pd = 7, selfName = "Alice" };
        Lobby.sendActionData(mine);
        LiveSide.Play(game, () => host.Heard().Any(m => m[0] == LiveMessage.Action && BattleAction.deserialize(m.AsSpan(1), BattleAction.FullForm)?.pd == 7), 5);
        Assert.Empty(duel.rec.actions);

        // The host's order, each action as the guest sees it with what it did: the guest's blow as the host
        // resolved it, then the host's own three (the first of them is the last the guest lives to see).
        host.Send(mine with { isSelf = true, outcome = new BattleOutcome { dealt = 9, critical = true } });
        for (int i = 0; i < 3; i++) host.Send(new BattleAction { isSelf = false, pd = 1, outcome = new BattleOutcome { dealt = 500 } });
        LiveSide.Play(game, () => duel.ended, 5);
        Assert.Equal([(true, 9), (false, 500)], duel.rec.actions.Select(a => (a.action.isSelf, a.action.outcome!.Value.dealt)));
        Assert.False(duel.won);

        // Once: one record, one announcement, the loser's event points; a second word on it changes nothing.
        LiveSide.Play(game, () => ui.Find("TakeReward") != null, 5);
        Assert.Equal("EventPoints=3", RewardScreen.instance!.actual.Peek().reward.ToString());
        Lobby.battleEnded(duel.rec, true);
        Assert.Single(BattleRecordsManager.instance!.records);
        Assert.Equal((false, MultiplayerBattleManager.IDLE_STAGE), (Lobby.active, Lobby.stage));
        Assert.Contains(host.Heard(), m => m.Length == 2 && m[0] == LiveMessage.Done && m[1] == BattleReplay.Lost);
        var last = store.Get("LastBattle");
        Assert.Equal("Alice", last?["Player2"]?.GetValue<string>());
        ui.Tap("TakeReward");
        ui.Step(30);
        Assert.Null(ui.Find("TakeReward"));
        Assert.Equal(3, events.points);
    }

    static string Queue(string eventName) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(eventName)))[..16];
}
