/*
 * Tests the layer between the game and its cloud: save paths, write rights, the device id, work
 * handed to the main thread and seed files. Some tests call plain helpers, while others start a
 * host and make changes from a second store handle, thread or game process. Those changes are seen
 * only when the host is stepped, so tests first assert that nothing has arrived and then step or
 * wait. The services are static, so Dispose ends the online host after each test.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Scenes;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

public sealed class CloudPlatformTests : IDisposable
{
    public void Dispose() => OnlineHosts.End();

    /// <summary>The embedded cloud answers within the call.</summary>
    static T Now<T>(Task<T> task)
    {
        // Checked first because Result would block on an unfinished task and hide that the answer
        // came late.
        Assert.True(task.IsCompleted, "the embedded cloud should answer at once");
        return task.Result;
    }

    [Fact]
    public void The_visit_flag_names_the_visited_player_over_the_own_one()
    {
        RunState.ResetAll();
        Assert.False(MultiplayerSocial.isView());
        Assert.Equal("", MultiplayerSocial.getNickName());
        MultiplayerSocial.user = new PlayerInfo { name = "Me" };
        Assert.Equal("Me", MultiplayerSocial.getNickName());
        // The player's own name is left set, so the result shows that the visited one takes
        // precedence.
        MultiplayerSocial.viewUser = new PlayerInfo { name = "Kay" };
        Assert.True(MultiplayerSocial.isView());
        Assert.Equal("Kay", MultiplayerSocial.getNickName());
    }

    /// <summary>
    /// A refused key gives null, not an exception. The last row is as long as the accepted key but
    /// contains a slash, so length alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("-Nabcdefghij_klmnopq", "UsersData/-Nabcdefghij_klmnopq/data.dat")]
    [InlineData("../x", null)]
    [InlineData("/", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("../../../../etc/passwd", null)]
    [InlineData("-Nabcdefghij_klmn/pq", null)]
    public void A_save_folder_is_named_only_by_a_key_the_store_issued(string? dataSrc, string? path) =>
        Assert.Equal(path, CloudPaths.UserSave(dataSrc));

    /// <summary>
    /// A parent such as Config or BattleRecord is refused too, since writing it would replace the
    /// switches beneath it. A record under its own key is open although its neighbour Enable is
    /// not.
    /// </summary>
    [Theory]
    [InlineData("Config/PvP_filter", false)]
    [InlineData("Config", false)]
    [InlineData("MaxBattleVersion", false)]
    [InlineData("BattleEvent/reward_0/points", false)]
    [InlineData("BattleRecord/Enable", false)]
    [InlineData("BattleRecord", false)]
    [InlineData("Config:hack", false)]
    [InlineData("BattleRecord/-Nabcdefghij_klmnopq/day", true)]
    [InlineData("LastBattle", true)]
    [InlineData("Users/-Nabcdefghij_klmnopq/name", true)]
    [InlineData("UsersData/-Nabcdefghij_klmnopq/data.dat", true)]
    public void Only_the_operator_sets_the_servers_switches(string path, bool anyone)
    {
        Assert.Equal(anyone, CloudPaths.MayWrite(path, Credential.Anyone));
        // For these paths an owner's token gives the same rights as no credential.
        Assert.Equal(anyone, CloudPaths.MayWrite(path, Credential.Owner("token")));
        Assert.True(CloudPaths.MayWrite(path, Credential.Operator));
    }

    [Fact]
    public void The_device_id_lives_in_its_own_file_and_survives_a_damaged_one()
    {
        var dir = TestHosts.TempDir();
        var id = DesktopPlatform.LoadDeviceId(dir);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DesktopPlatform.LoadDeviceId(dir));
        // Text that is not an id is replaced by a new id, and the next load shows that the new one
        // was saved.
        File.WriteAllText(Path.Combine(dir, DesktopPlatform.DeviceIdFile), "garbage");
        var fresh = DesktopPlatform.LoadDeviceId(dir);
        Assert.NotEqual(id, fresh);
        Assert.Equal(fresh, DesktopPlatform.LoadDeviceId(dir));
        Assert.NotEqual(DesktopPlatform.LoadDeviceId(TestHosts.TempDir()), fresh);
    }

    [Fact]
    public void A_game_run_keeps_the_device_id_out_of_the_settings_and_the_save()
    {
        var dir = TestHosts.TempDir();
        using (var host = OnlineHosts.Start(dataDir: dir, build: () => new GameObject("Store").AddComponent<global::Quorvale.Core.SecurePrefs>()))
        {
            // Puts a value in the store, so there is a save to search for the id.
            global::Quorvale.Core.SecurePrefs.instance!.set("Coins", 5, false);
            Assert.Equal(CloudServices.platform.DeviceId, File.ReadAllText(Path.Combine(dir, DesktopPlatform.DeviceIdFile)).Trim());
            host.Run(30);
        }
        var id = File.ReadAllText(Path.Combine(dir, DesktopPlatform.DeviceIdFile)).Trim();
        // The files are read only after the host has been disposed.
        foreach (var f in new[] { "settings.json", global::Quorvale.Core.SecurePrefs.FileName })
            Assert.DoesNotContain(id, File.ReadAllText(Path.Combine(dir, f)));
    }

    [Fact]
    public void Subscription_calls_wait_for_the_frame_and_run_on_the_main_thread()
    {
        var cloud = TestHosts.TempDir();
        using var host = OnlineHosts.Start(cloud);
        var calls = new List<(string value, int thread)>();
        // Records the node's JSON, or the error, or "none" when the node is absent, together with
        // the thread the call ran on.
        using var sub = CloudServices.db.Subscribe("MaxBattleVersion", (snap, error) => calls.Add((snap?.Value?.ToJsonString() ?? error ?? "none", Environment.CurrentManagedThreadId)));
        Assert.Empty(calls);
        host.Step();
        // The first call reports the current state, here an absent node, even though nothing has
        // changed.
        Assert.Equal([("none", Environment.CurrentManagedThreadId)], calls);

        // Another handle on the store writes, as another game process would.
        using var other = CloudStore.OpenSqlite(Path.Combine(cloud, CloudConfig.StoreFile));
        // MaxBattleVersion is one of the operator's switches, so another credential would be
        // refused.
        other.Set("MaxBattleVersion", JsonValue.Create(3), Credential.Operator);
        // The change comes from another handle, so the test waits for it rather than counting on a
        // fixed number of frames.
        OnlineHosts.WaitFor(host, () => calls.Count == 2);
        Assert.Equal(("3", Environment.CurrentManagedThreadId), calls[1]);
    }

    [Fact]
    public void Posted_work_and_awaits_resume_in_order_on_the_frame_and_one_failure_stops_nothing()
    {
        using var host = OnlineHosts.Start();
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        var other = new Thread(() =>
        {
            MainThread.Post(() => seen.Add("a"));
            MainThread.Post(() => throw new InvalidOperationException("boom"));
            // Work posted while the queue is being run waits for the next frame, so work that
            // posts itself again cannot keep a frame from ending.
            MainThread.Post(() => { seen.Add("b"); MainThread.Post(() => seen.Add("next frame")); });
        });
        other.Start();
        other.Join();
        Assert.Empty(seen);
        // The exception must end up in the log and not leave Step; "b" being seen shows that the
        // work after it still ran.
        var log = OnlineHosts.Log(() => host.Step());
        Assert.Equal(["a", "b"], seen);
        Assert.Contains(log, line => line.Contains("boom"));
        host.Step();
        Assert.Equal(["a", "b", "next frame"], seen);

        async Task Resumes()
        {
            // The task finishes on a pool thread. The short sleep makes the await really suspend,
            // so that resuming on the main thread is put to the test.
            await Task.Run(() => Thread.Sleep(1));
            seen.Add(Environment.CurrentManagedThreadId == main ? "resumed on main" : "resumed elsewhere");
        }
        var running = Resumes();
        OnlineHosts.WaitFor(host, () => running.IsCompleted);
        Assert.Equal("resumed on main", seen[^1]);
    }

    [Fact]
    public void The_offline_switch_answers_not_available_and_every_call_fails()
    {
        RunState.ResetAll();
        // No host is started here, so the configuration is set by hand, after the reset and before
        // Start, which acts on it.
        CloudServices.Config = new CloudConfig { CloudDir = TestHosts.TempDir(), Offline = true };
        CloudServices.Start();
        Assert.Equal(CloudStatus.NotAvailable, Now(CloudServices.backend.CheckDependenciesAsync()));
        // Being offline shows up as false or null results that are ready at once, not as
        // exceptions.
        Assert.False(Now(CloudServices.db.SetAsync("Users/x/name", JsonValue.Create("a"), Credential.Anyone)));
        Assert.Null(Now(CloudServices.rest.GetAsync("Users/.json", TimeSpan.FromSeconds(10))));
        Assert.Null(Now(CloudServices.files.GetAsync("UsersData/x/data.dat", 10)));
        // Offline mode must not even create the store file.
        Assert.False(File.Exists(Path.Combine(CloudServices.Config.CloudDir, CloudConfig.StoreFile)));
    }

    [Fact]
    public void A_broken_fixture_is_refused_naming_the_file_and_entry()
    {
        var dir = TestHosts.TempDir();
        var seed = Path.Combine(dir, "seed.json");
        // The db part is well formed, so the message has to point at the entry under files.
        File.WriteAllText(seed, """{ "db": { "MaxBattleVersion": 2 }, "files": { "UsersData/k/data.dat": { "bytes": "AA" } } }""");
        using var store = CloudStore.OpenSqlite(Path.Combine(dir, "cloud.db"));
        var e = Assert.Throws<CloudSeedException>(() => CloudSeed.Apply(store, seed));
        Assert.Contains(seed, e.Message);
        Assert.Contains("files/UsersData/k/data.dat", e.Message);
    }

    [Fact]
    public void The_sample_fixture_loads_with_readable_saves_and_replays()
    {
        // Climbs from the test's output folder to the one holding the solution file, because the
        // sample fixture is read from the source tree. Outside such a tree the climb ends in an
        // exception.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Quorvale.slnx"))) repo = repo.Parent!;
        using var store = CloudStore.OpenSqlite(Path.Combine(TestHosts.TempDir(), "cloud.db"));
        CloudSeed.Apply(store, Path.Combine(repo.FullName, "tools", "cloud", "sample-seed.json"));

        var users = JsonNode.Parse(store.RestGet("Users/.json?orderBy=%22date%22&limitToLast=100"))!.AsObject();
        Assert.Equal(3, users.Count);
        foreach (var (_, u) in users)
        {
            // The save is found through the user's data_src key, which is separate from the key of
            // the user entry.
            var blob = store.GetFile(CloudPaths.UserSave(u!["data_src"]!.GetValue<string>())!, CloudPaths.MaxSaveBytes);
            var read = global::Quorvale.Core.DataHash.Read(blob);
            // Complete means that the save's own check passed; the coin value shows that its
            // content was read as well.
            Assert.Equal((global::Quorvale.Core.BlobStatus.Complete, 4200), (read.Status, read.Map.data["Coins"]));
        }
        var records = JsonNode.Parse(store.RestGet("BattleRecord/.json?orderBy=%22day%22&limitToLast=100"))!.AsObject();
        // Enable sits among the records but is a switch without replay data, so it is left out.
        Assert.All(records.Where(r => r.Key != "Enable"), r => Assert.NotNull(global::Quorvale.Battle.BattleReplay.fromBase64(r.Value!["data"]!.GetValue<string>())));
        Assert.NotNull(global::Quorvale.Battle.BattleReplay.fromBase64(store.Get("LastBattle/Replay")!.GetValue<string>()));
        Assert.Equal("Nebula Cup", store.Get("BattleEvent/name")!.GetValue<string>());
    }

    /// <summary>
    /// A second game process on another profile fills the shared cloud folder from a fixture while
    /// this one watches a node: the change arrives here, and each profile has its own device id.
    /// </summary>
    [Fact]
    public void Two_game_processes_on_two_profiles_share_the_cloud()
    {
        var root = TestHosts.TempDir();
        string cloud = Path.Combine(root, "cloud"), mine = Path.Combine(root, "a"), theirs = Path.Combine(root, "b");
        var seed = Path.Combine(root, "seed.json");
        File.WriteAllText(seed, """
        {
          "db": { "Users": { "-Nx0000000000000000a": { "name": "Kay", "low_name": "kay", "data_src": "-Nx0000000000000000b", "device": "their-device", "relevance": 12, "date": 739000 } } },
          "files": { "UsersData/-Nx0000000000000000b/data.dat": { "base64": "AQID" } }
        }
        """);
        using var host = OnlineHosts.Start(cloud, mine);
        // The value is dropped; reading it makes sure that this profile has an id file for the
        // comparison at the end.
        _ = CloudServices.platform.DeviceId;
        var seen = new List<string>();
        using var sub = CloudServices.db.Subscribe("Users", (snap, _) => seen.Add(snap?.Value?.ToJsonString() ?? "null"));
        // Delivers the first call, for the still empty node, so the seeded data arrives as the
        // second entry.
        host.Step();

        var desktop = Path.Combine(AppContext.BaseDirectory, "Quorvale.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is added on its own, so paths with spaces need no quoting.
        foreach (var a in new[] { desktop, "--headless", "--frames", "120", "--data-dir", theirs, "--cloud-dir", cloud, "--cloud-seed", seed }) psi.ArgumentList.Add(a);
        using (var other = Process.Start(psi)!)
        {
            // Output is drained in the background while the error stream is read below. A full
            // pipe would otherwise block the second game and it would never quit.
            other.OutputDataReceived += (_, _) => { };
            other.BeginOutputReadLine();
            var err = other.StandardError.ReadToEnd();
            Assert.True(other.WaitForExit(120_000), "the second game did not quit");
            // The second game's error text becomes the failure message.
            Assert.True(other.ExitCode == 0, err);
        }
        OnlineHosts.WaitFor(host, () => seen.Count == 2);
        Assert.Contains("\"name\":\"Kay\"", seen[1]);
        // Looks the player up by the lower-case name, as a search would. The device seeded with
        // the entry must be missing from the answer.
        var found = Now(CloudServices.rest.GetAsync("Users/.json?orderBy=%22low_name%22&equalTo=%22kay%22", TimeSpan.FromSeconds(10)));
        Assert.Contains("-Nx0000000000000000a", found);
        Assert.DoesNotContain("their-device", found);
        Assert.Equal(new byte[] { 1, 2, 3 }, Now(CloudServices.files.GetAsync(CloudPaths.UserSave("-Nx0000000000000000b")!, CloudPaths.MaxSaveBytes)));
        Assert.NotEqual(File.ReadAllText(Path.Combine(mine, DesktopPlatform.DeviceIdFile)), File.ReadAllText(Path.Combine(theirs, DesktopPlatform.DeviceIdFile)));
    }
}
