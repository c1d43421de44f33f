using System.Diagnostics;
using System.Text.Json;
using Quorvale.Battle;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Tests.Support;

using static Quorvale.Tests.OnlineServices.OnlineHosts;

namespace Quorvale.Tests.OnlineServices;

/// <summary>
/// One side of a live battle: a profile's game with a captain and an element, asking for a normal
/// live battle against whoever waits in the same queue. The tests play one side in their own process
/// and the other in a second one (this assembly started with "--live-side").
/// </summary>
public static class LiveSide
{
    /// <summary>What a side saw of its battle.</summary>
    public sealed record Result(string winner, int actions, int lastDealt, int records, string recordWinner, string battle);

    public static (EngineHost host, ScriptedDuel duel) Enter(string profile, string cloud, string name, int seed, int every)
    {
        // A maintainer chasing a live battle sets QUORVALE_LIVE_LOG to a folder and reads both sides' logs there.
        if (Environment.GetEnvironmentVariable("QUORVALE_LIVE_LOG") is { Length: > 0 } log)
        {
            var file = Path.Combine(log, name + ".log");
            Engine.Debug.logMessageReceived += (t, m) => { lock (typeof(LiveSide)) File.AppendAllText(file, $"{DateTime.UtcNow:HH:mm:ss.fff} {m}\n"); };
        }
        var (host, _) = SocialGame.Start(profile, cloud);
        // Each side draws its own numbers, as two devices do.
        Quorvale.Engine.Random.InitState(seed);
        Now(MultiplayerSocial.instance!.createPlayer(name));
        AffinityManager.setAffinity(Element.Fire);
        var duel = ScriptedDuel.Install(every);
        MultiplayerBattleManager.instance!.StartBattle(false, 0);
        return (host, duel);
    }

    /// <summary>Runs frames, spaced out on the wall clock as a window's are, until the condition holds.</summary>
    public static void Play(EngineHost host, Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"not within {seconds} s");
            host.Step();
            Thread.Sleep(4);
        }
    }

    public static bool Over(ScriptedDuel duel) => duel.ended && MultiplayerBattleManager.instance!.stage == MultiplayerBattleManager.IDLE_STAGE;

    public static Result Seen(ScriptedDuel duel, string battle)
    {
        var records = BattleRecordsManager.instance!.records;
        string recordWinner = "";
        if (records.Count > 0 && BattleReplay.deserialize(records[^1].data) is { } r)
            recordWinner = (r.winner == BattleReplay.Won ? r.player.playerName : r.monster.playerName) ?? "";
        var last = duel.rec.actions.Count > 0 ? duel.rec.actions[^1].action.outcome?.dealt ?? -1 : -1;
        return new Result(duel.Winner, duel.rec.actions.Count, last, records.Count, recordWinner, battle);
    }

    /// <summary>The other process: plays its side to the end and prints what it saw.</summary>
    public static int Child(string[] args)
    {
        string Arg(string name) => args[Array.IndexOf(args, name) + 1];
        if (args.Contains("--server")) CloudUnderTest.UseExternal(Arg("--server"));
        var (host, duel) = Enter(Arg("--profile"), Arg("--cloud"), Arg("--name"), int.Parse(Arg("--seed"), Inv.Culture), int.Parse(Arg("--every"), Inv.Culture));
        using (host)
        {
            Play(host, () => MultiplayerBattleManager.instance!.stage != MultiplayerBattleManager.IDLE_STAGE, 30);
            Console.WriteLine("WAITING");
            string battle = "";
            Play(host, () =>
            {
                battle = MultiplayerBattleManager.instance!.currentBattle ?? battle;
                return Over(duel);
            }, 90);
            Console.WriteLine("RESULT " + JsonSerializer.Serialize(Seen(duel, battle)));
        }
        return 0;
    }

    /// <summary>The other side's process and what it printed so far.</summary>
    public sealed class Other(Process process) : IDisposable
    {
        public readonly Process process = process;
        readonly System.Text.StringBuilder output = new();
        public string Output { get { lock (output) return output.ToString(); } }
        public void Take(string? line) { if (line != null) lock (output) output.AppendLine(line); }
        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.Dispose();
        }
    }

    /// <summary>Starts the other side in a process of its own.</summary>
    public static Other Start(string profile, string cloud, string name, int seed, int every)
    {
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(LiveSide).Assembly.Location, "--live-side", "--profile", profile, "--cloud", cloud, "--name", name,
            "--seed", Inv.Str(seed), "--every", Inv.Str(every) })
            info.ArgumentList.Add(a);
        // On a cloud server, the other process plays against this one's.
        if (CloudUnderTest.UrlFor(cloud) is { } url) { info.ArgumentList.Add("--server"); info.ArgumentList.Add(url); }
        var proc = Process.Start(info)!;
        var other = new Other(proc);
        proc.OutputDataReceived += (_, e) => other.Take(e.Data);
        proc.ErrorDataReceived += (_, e) => other.Take(e.Data);
        proc.BeginOutputReadLine();
        proc.BeginErrorReadLine();
        return other;
    }

    public static Result? Parse(string output) =>
        output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal)) is { } line
            ? JsonSerializer.Deserialize<Result>(line["RESULT ".Length..]) : null;
}

/// <summary>The test assembly's own entry: "--live-side" plays the second side of a live battle.</summary>
public static class TestMain
{
    public static int Main(string[] args) => args.Length == 0 ? 0
        : args[0] == "--live-side" ? LiveSide.Child(args[1..])
        : args[0] == "--live-controller" ? Battle.LiveControllerTests.Child(args[1..]) : 0;
}
