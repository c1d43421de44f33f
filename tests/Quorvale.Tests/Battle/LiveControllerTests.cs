using System.Diagnostics;
using System.Text.Json;
using Quorvale.Battle;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Tests.OnlineServices;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.OnlineServices.OnlineHosts;

namespace Quorvale.Tests.Battle;

/// <summary>
/// Two game processes fight a live battle through the lobby with the battle controller itself on
/// both sides, each captain tapping by itself and each process drawing numbers of its own.
/// </summary>
public class LiveControllerTests : IDisposable
{
    /// <summary>What a side saw: the winner's name, each applied action (its side, as this side saw it, and what it dealt), and both fighters' health at the end.</summary>
    public sealed record Seen(string winner, List<(bool mine, int dealt)> actions, int myHp, int foeHp, int records);

    readonly string root = TestHosts.TempDir();
    LiveSide.Other? other;

    public LiveControllerTests() => CloudUnderTest.Use(null);

    public void Dispose()
    {
        other?.Dispose();
        End();
        GC.SuppressFinalize(this);
    }

    static EngineHost Enter(string profile, string cloud, string name, int seed)
    {
        var (host, _) = SocialGame.Start(profile, cloud);
        Quorvale.Engine.Random.InitState(seed);
        Now(MultiplayerSocial.instance!.createPlayer(name));
        AffinityManager.setAffinity(Element.Fire);
        // Spells left out: a spell's damage over time ticks on each side's own clock, so a tick that falls
        // on the other side of the end on one of them would leave the two ends a tick apart.
        new GameObject("Captain").AddComponent<BattleAutoPlayer>().castSpells = false;
        MultiplayerBattleManager.instance!.StartBattle(false, 0);
        return host;
    }

    static Seen Fight(EngineHost host)
    {
        bool started = false;
        LiveSide.Play(host, () =>
        {
            started |= MonsterCatchManager.f is { hunting: true };
            return started && MonsterCatchManager.f is { hunting: false } && MultiplayerBattleManager.instance!.stage == MultiplayerBattleManager.IDLE_STAGE;
        }, 120);
        var f = MonsterCatchManager.f!;
        var actions = f.recordReplay.actions.Select(x => (x.action.isSelf, x.action.outcome?.dealt ?? -1)).ToList();
        var winner = (f.isWin ? f.player : f.monster).info.playerName ?? "";
        return new Seen(winner, actions, f.player.hp, f.monster.hp, BattleRecordsManager.instance!.records.Count);
    }

    /// <summary>The second process's side, started as this assembly with "--live-controller".</summary>
    public static int Child(string[] args)
    {
        string Arg(string name) => args[Array.IndexOf(args, name) + 1];
        using var host = Enter(Arg("--profile"), Arg("--cloud"), Arg("--name"), int.Parse(Arg("--seed"), Inv.Culture));
        LiveSide.Play(host, () => MultiplayerBattleManager.instance!.stage != MultiplayerBattleManager.IDLE_STAGE, 30);
        Console.WriteLine("WAITING");
        Console.WriteLine("RESULT " + JsonSerializer.Serialize(Fight(host), Json));
        return 0;
    }

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    [Fact]
    public void Both_sides_apply_the_same_hits_in_the_same_order_and_see_the_same_winner()
    {
        string cloud = Path.Combine(root, "cloud");
        var info = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(LiveControllerTests).Assembly.Location, "--live-controller",
            "--profile", Path.Combine(root, "b"), "--cloud", cloud, "--name", "Bobby", "--seed", "11" })
            info.ArgumentList.Add(a);
        var proc = Process.Start(info)!;
        other = new LiveSide.Other(proc);
        proc.OutputDataReceived += (_, e) => other.Take(e.Data);
        proc.ErrorDataReceived += (_, e) => other.Take(e.Data);
        proc.BeginOutputReadLine();
        proc.BeginErrorReadLine();
        // The other side waits in the queue first, so it orders the battle.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!other.Output.Contains("WAITING") && DateTime.UtcNow < until && !proc.HasExited) Thread.Sleep(20);
        using var host = Enter(Path.Combine(root, "a"), cloud, "Alice", 29);
        var mine = Fight(host);
        Assert.True(proc.WaitForExit(60_000), "the other side ends too");
        proc.WaitForExit();
        var line = other.Output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException("the other side said nothing: " + other.Output);
        var theirs = JsonSerializer.Deserialize<Seen>(line["RESULT ".Length..].TrimEnd(), Json)!;

        Assert.Contains(mine.winner, new[] { "Alice", "Bobby" });
        Assert.Equal(theirs.winner, mine.winner);
        // Each blow of either captain is applied once on both sides, in one order, taking the same health.
        Assert.Contains(mine.actions, a => a.mine);
        Assert.Contains(mine.actions, a => !a.mine);
        Assert.DoesNotContain(mine.actions, a => a.dealt < 0);
        Assert.Equal(theirs.actions.Select(a => (!a.mine, a.dealt)), mine.actions);
        Assert.Equal((theirs.foeHp, theirs.myHp), (mine.myHp, mine.foeHp));
        Assert.True(mine.myHp <= 0 ^ mine.foeHp <= 0, "exactly one fighter fell");
        Assert.Equal((1, 1), (mine.records, theirs.records));
    }
}
