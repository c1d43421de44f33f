using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Scenes;
using Quorvale.Tests.Support;

namespace Quorvale.Tests.OnlineServices;

/// <summary>A small scene with the online components, on a fresh cloud folder of its own.</summary>
public static class OnlineHosts
{
    public static EngineHost Start(string? cloudDir = null, string? dataDir = null, Action? build = null)
    {
        var host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = TestHosts.ContentRoot, DataDir = dataDir, Seed = 1, LogToFile = false,
            Scenes = [new SceneDefinition("Online", () =>
            {
                MainThread.Queue.Attach();
                CloudServices.EnsureStarted(() => new Dictionary<string, string>());
                var go = new GameObject("Online");
                go.AddComponent<RemoteConfig>();
                build?.Invoke();
            })],
        });
        CloudServices.Config = CloudUnderTest.Config(cloudDir ?? TestHosts.TempDir());
        host.Boot();
        return host;
    }

    /// <summary>Runs frames until the condition holds; changes from other processes come on a real-time poll, so frames are spaced out.</summary>
    public static void WaitFor(EngineHost host, Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"not within {seconds} s");
            Thread.Sleep(5);
            host.Step();
        }
    }

    /// <summary>Log lines written while <paramref name="act"/> runs.</summary>
    public static List<string> Log(Action act)
    {
        var lines = new List<string>();
        void On(LogType t, string s) => lines.Add(s);
        Debug.logMessageReceived += On;
        try { act(); } finally { Debug.logMessageReceived -= On; }
        return lines;
    }

    public static void End() => RunState.ResetAll();

    /// <summary>The store the test's games play on (the embedded cloud's, or the cloud server's).</summary>
    public static Cloud.Store.CloudStore Store => CloudUnderTest.Store;

    static int fighters;

    /// <summary>One side of a live battle the store paired, as the lobby holds it when its battle ends.</summary>
    public static Cloud.Store.Credential BattleSide()
    {
        var a = Store.CreateAccount("Side" + ++fighters, "phone")!;
        var b = Store.CreateAccount("Side" + ++fighters, "phone")!;
        var ticket = Store.JoinMatch(a.Uid, a.Token, "pvp-sides", [1]);
        Store.JoinMatch(b.Uid, b.Token, "pvp-sides", [2]);
        return Cloud.Store.Credential.ForBattle(Store.PollMatch(ticket).BattleId!, ticket);
    }

    /// <summary>
    /// The task's result: the embedded cloud answers within the call (checked); a cloud server's
    /// answers are waited for, running the main thread's queue meanwhile, as frames would.
    /// </summary>
    public static T Now<T>(Task<T> task)
    {
        Settle(task);
        return task.Result;
    }

    public static void Now(Task task)
    {
        Settle(task);
        Xunit.Assert.True(task.IsCompletedSuccessfully);
    }

    static void Settle(Task task)
    {
        if (!CloudUnderTest.OnServer)
        {
            Xunit.Assert.True(task.IsCompleted, "the embedded cloud answers at once");
            return;
        }
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the cloud server did not answer within 20 s");
            MainThread.Queue.Drain();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
    }
}

/// <summary>Cloud file storage with its uploads and downloads counted on their way.</summary>
public sealed class CountingFiles(IFileStorage inner) : IFileStorage
{
    public int Puts, Gets;
    public Task<bool> PutAsync(string path, byte[] bytes, Cloud.Store.Credential who) { Puts++; return inner.PutAsync(path, bytes, who); }
    public Task<byte[]?> GetAsync(string path, long maxBytes) { Gets++; return inner.GetAsync(path, maxBytes); }
}
