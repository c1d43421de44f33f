using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

/// <summary>Two game processes on one cloud folder meet in the lobby and fight one live battle.</summary>
public class LiveBattleTests : IDisposable
{
    public LiveBattleTests() : this(null) { }
    protected LiveBattleTests(CloudServer? server) => CloudUnderTest.Use(server);

    readonly string root = TestHosts.TempDir();
    string Cloud => Path.Combine(root, "cloud");
    string Profile(string name) => Path.Combine(root, name);
    LiveSide.Other? other;

    public void Dispose()
    {
        other?.Dispose();
        OnlineHosts.End();
        CloudUnderTest.Use(null);
        GC.SuppressFinalize(this);
    }

    [SkippableFact]
    public void Two_game_processes_fight_a_live_battle_to_its_end_and_both_record_the_same_winner()
    {
        // The other process joins first, so it orders the battle; both sides strike at the same frames,
        // so lethal blows race each other and only the order the host gives decides.
        other = LiveSide.Start(Profile("b"), Cloud, "Bobby", 11, 5);
        var waiting = DateTime.UtcNow.AddSeconds(60);
        while (!other.Output.Contains("WAITING") && DateTime.UtcNow < waiting && !other.process.HasExited) Thread.Sleep(20);
        var (host, duel) = LiveSide.Enter(Profile("a"), Cloud, "Alice", 29, 5);
        using (host)
        {
            string battle = "";
            LiveSide.Play(host, () =>
            {
                battle = MultiplayerBattleManager.instance!.currentBattle ?? battle;
                return LiveSide.Over(duel);
            }, 90);
            Assert.False(MultiplayerBattleManager.instance!.isHost);
            Assert.True(other.process.WaitForExit(60_000), "the other side ends too");
            other.process.WaitForExit();
            var theirs = LiveSide.Parse(other.Output) ?? throw new Xunit.Sdk.XunitException("the other side said nothing: " + other.Output);
            var mine = LiveSide.Seen(duel, battle);

            Assert.Equal(theirs.battle, mine.battle);
            Assert.Contains(mine.winner, new[] { "Alice", "Bobby" });
            Assert.Equal(theirs.winner, mine.winner);
            // One sequence on both sides, with the blows of both in it, its last action the one that decided it.
            Assert.Contains(duel.rec.actions, a => a.action.isSelf);
            Assert.Contains(duel.rec.actions, a => !a.action.isSelf);
            Assert.Equal(theirs.actions, mine.actions);
            Assert.Equal(theirs.lastDealt, mine.lastDealt);
            Assert.True(duel.myHp <= 0 ^ duel.foeHp <= 0, "exactly one fighter fell");
            Assert.True(duel.myHp + duel.rec.actions[^1].action.outcome!.Value.dealt > 0 && duel.foeHp + duel.rec.actions[^1].action.outcome!.Value.dealt > 0,
                "both stood until the last action");
            // Each side keeps the battle once, with that winner.
            Assert.Equal((1, mine.winner), (mine.records, mine.recordWinner));
            Assert.Equal((1, theirs.winner), (theirs.records, theirs.recordWinner));
            Assert.False(MultiplayerBattleManager.instance!.active);
        }
    }

    [SkippableFact]
    public void A_side_that_goes_quiet_mid_battle_ends_it_for_the_other_with_multiplayer_failed_and_no_record()
    {
        var (host, duel) = LiveSide.Enter(Profile("a"), Cloud, "Alice", 29, 60);
        using (host)
        {
            var lobby = MultiplayerBattleManager.instance!;
            lobby.silence = 2;
            other = LiveSide.Start(Profile("b"), Cloud, "Bobby", 11, 60);
            LiveSide.Play(host, () => duel.rec.actions.Count >= 3, 60);
            Assert.True(lobby.isHost);
            // The other game is gone in the middle of the battle, as a lost connection or a crash leaves it.
            other.process.Kill(true);
            // This side holds its fire: only the silence can end the battle now.
            duel.every = int.MaxValue;
            var killed = DateTime.UtcNow;
            var ui = new Engine.Testing.UiDriver(host);
            LiveSide.Play(host, () => ui.Find("MsgScreen") != null, 30);
            Assert.InRange((DateTime.UtcNow - killed).TotalSeconds, 1, 15);
            Assert.Equal(TextLang.get("multiplayer_failed"), ui.TextOf("MsgScreen/Box/Label"));
            Assert.True(duel.ended);
            Assert.False(duel.won);
            Assert.Empty(BattleRecordsManager.instance!.records);
            Assert.Equal((false, MultiplayerBattleManager.IDLE_STAGE), (lobby.active, lobby.stage));
        }
    }
}

// The other side is another process, so it meets this one's server over loopback.
public sealed class LiveBattleTestsOnKestrel() : LiveBattleTests(new CloudServer(Kestrel: true, Postgres: false));
public sealed class LiveBattleTestsOnKestrelPostgres() : LiveBattleTests(new CloudServer(Kestrel: true, Postgres: true));
