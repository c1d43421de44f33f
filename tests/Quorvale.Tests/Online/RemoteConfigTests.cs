/*
 * Tests how remote settings are fetched, who counts as a test device and how the getters turn
 * stored text into values. The first class runs RemoteConfig on a small host, either against
 * FakeSource or against a store written to disk beforehand. The second checks the settings shipped
 * with the game and a full start of the game scene. CloudServices is static, so a test puts its
 * source or device in place after the host starts and before it fetches or reads.
 */
using System.Globalization;
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Platform;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

public sealed class RemoteConfigTests : IDisposable
{
    public void Dispose() => OnlineHosts.End();

    /// <summary>
    /// Its tasks are already completed when returned, so awaiting them does not yield and the tests
    /// need no extra frame. FetchFails gives no result at all, which is a different case from a
    /// result whose Status is Failure. Throw affects only the reading of values.
    /// </summary>
    sealed class FakeSource(Dictionary<string, string> values) : IRemoteConfigSource
    {
        public bool Throw, FetchFails, Activated;
        public FetchStatus Status = FetchStatus.Success;
        public Task<FetchResult?> FetchAsync(string deviceId) =>
            Task.FromResult(FetchFails ? null : new FetchResult(Status, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch.AddMinutes(5)));
        public Task ActivateAsync() { Activated = true; return Task.CompletedTask; }
        public string? GetActive(string key) => Throw ? throw new InvalidOperationException("service down") : values.GetValueOrDefault(key);
        public bool IsTestDevice { get; set; }
    }

    [Theory]
    [InlineData(FetchStatus.Success, "Remote data loaded and ready", true)]
    [InlineData(FetchStatus.Throttled, "Fetch throttled until ", false)]
    [InlineData(FetchStatus.Failure, "Fetch failed for unknown reason", false)]
    [InlineData(FetchStatus.Pending, "Latest Fetch call still pending.", false)]
    public void Every_fetch_outcome_is_logged_and_decides_the_test_device_but_only_success_activates(FetchStatus status, string line, bool activated)
    {
        using var host = OnlineHosts.Start();
        var source = new FakeSource(new()) { Status = status, IsTestDevice = true };
        CloudServices.remoteConfig = source;
        var log = OnlineHosts.Log(() => RemoteConfig.instance!.FetchDataAsync());
        // Only the start of the line is compared, because the throttled message goes on with a
        // time.
        Assert.Contains(log, l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(activated, source.Activated);
        // The source's answer is taken over for all four outcomes, even those that activate
        // nothing.
        Assert.True(RemoteConfig.instance!.isTest);
    }

    [Fact]
    public void A_failed_fetch_leaves_the_test_device_undecided()
    {
        using var host = OnlineHosts.Start();
        // No result comes back here, so the source's yes must not be taken over, unlike with a
        // result that reports Failure.
        CloudServices.remoteConfig = new FakeSource(new()) { FetchFails = true, IsTestDevice = true };
        var log = OnlineHosts.Log(() => RemoteConfig.instance!.FetchDataAsync());
        Assert.False(RemoteConfig.instance!.isTest);
        Assert.DoesNotContain(log, l => l.StartsWith("Device UID", StringComparison.Ordinal));
    }

    sealed class Device(string id) : IPlatformInfo
    {
        public string DeviceId => id;
        public string PlatformName => "Test";
        public bool IsApple => false;
        public bool OpenUrl(string url) => false;
    }

    /// <summary>
    /// The columns are the getter, the stored text (null for a key that is absent), the caller's
    /// default and the expected value. Text that does not convert gives the default, which is why
    /// "maybe" stands here with both defaults. An absent key gives the default for int and float,
    /// but not for string.
    /// </summary>
    public static TheoryData<string, string?, object, object> Conversions => new()
    {
        { "bool", "YES", false, true },
        { "bool", "off", true, false },
        { "bool", "", true, false },
        { "bool", "maybe", true, true },
        { "bool", "maybe", false, false },
        { "bool", null, true, false }, // "instant_attack" without a value is off, whatever the caller's default
        { "int", "4294967297", 7, 1 }, // 64-bit, then its low 32 bits
        { "int", "-12", 7, -12 },
        { "int", "1.5", 7, 7 },
        { "int", null, 7, 7 },
        { "float", "1.5", 0f, 1.5f },
        { "float", "x", 2f, 2f },
        { "float", null, 2f, 2f },
        { "string", "héllo", "d", "héllo" },
        { "string", null, "d", "" },
    };

    /// <summary>
    /// The arms share no common type, so each result is boxed as its own type and the comparison
    /// checks the type too. The default is unboxed the same way, so a float row in the table must
    /// hold 0f and not 0.
    /// </summary>
    static object Get(string getter, string key, object n) => getter switch
    {
        "bool" => RemoteConfig.getBool(key, (bool)n),
        "int" => RemoteConfig.getInt(key, (int)n),
        "float" => RemoteConfig.getFloat(key, (float)n),
        _ => RemoteConfig.getString(key, (string)n),
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Getters_convert_the_text_in_the_invariant_culture(string getter, string? text, object n, object expected)
    {
        using var host = OnlineHosts.Start();
        var values = new Dictionary<string, string>();
        // Without an entry the source answers null, which stands for a key that has no value.
        if (text is not null) values["instant_attack"] = text;
        var source = new FakeSource(values);
        CloudServices.remoteConfig = source;
        var culture = CultureInfo.CurrentCulture;
        // Here the point groups digits, so a parse bound to the current culture would read "1.5"
        // as 15.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // reads "1,5" as one and a half
        try
        {
            Assert.Equal(expected, Get(getter, "instant_attack", n));
            // The same key is read again, now with a source that throws. The default must come
            // back whatever was stored: "YES" with default false gives false.
            source.Throw = true;
            Assert.Equal(n, Get(getter, "instant_attack", n));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Without_the_component_every_getter_answers_the_default()
    {
        // The getters are static and can be called when no component exists, so they must not
        // depend on the instance.
        OnlineHosts.End();
        Assert.True(RemoteConfig.getBool("instant_attack", true));
        Assert.Equal("d", RemoteConfig.getString("x", "d"));
    }

    /// <summary>
    /// The list is split at semicolons and at commas, so "a;b,c" names three devices.
    /// </summary>
    [Theory]
    [InlineData("a;b,c", "c", true)]
    [InlineData("a;b,c", "a", true)]
    [InlineData("a;b,c", "d", false)]
    [InlineData("a;;b", "", false)]
    public void The_cloud_decides_test_devices_which_then_read_test_keys(string list, string device, bool isTest)
    {
        var cloud = Support.TestHosts.TempDir();
        using (var store = CloudStore.OpenSqlite(Path.Combine(cloud, CloudConfig.StoreFile)))
        {
            store.SetConfig("test_devices", list, Credential.Operator);
            store.SetConfig("rewarded_video", "50", Credential.Operator);
            // The same setting is stored a second time with the _test ending, and a test device
            // gets this one: 5000 where others read 50.
            store.SetConfig("rewarded_video_test", "5000", Credential.Operator);
        }
        using var host = OnlineHosts.Start(cloud);
        // The device is set before the fetch, because the fetch is what compares its id with the
        // list.
        CloudServices.platform = new Device(device);

        // Before the first fetch: not a test device, and nothing is active yet.
        Assert.False(RemoteConfig.instance!.isTest);
        Assert.Equal(9, RemoteConfig.getInt("rewarded_video", 9));

        // The frame runs inside the logged action, so lines written when the fetch lands are
        // caught too.
        var log = OnlineHosts.Log(() => { RemoteConfig.instance.FetchDataAsync(); host.Step(); });
        Assert.Equal(isTest, RemoteConfig.instance.isTest);
        Assert.Equal(isTest ? 5000 : 50, RemoteConfig.getInt("rewarded_video", 9));
        Assert.Equal(isTest, log.Contains("Is Test Device"));
        Assert.Contains(log, l => l.StartsWith("Remote data loaded and ready", StringComparison.Ordinal));
        // The list itself never reaches the game.
        Assert.Equal("", RemoteConfig.getString("test_devices", "d"));
    }

    [Fact]
    public void The_tester_switch_also_needs_the_developer_switch()
    {
        var cloud = Support.TestHosts.TempDir();
        using (var store = CloudStore.OpenSqlite(Path.Combine(cloud, CloudConfig.StoreFile)))
        {
            store.SetConfig("test_devices", "t1", Credential.Operator);
            // On a test device a read of "hack" goes to this key. It holds 1, so the first answer
            // of false can only come from the missing developer switch.
            store.SetConfig("hack_test", "1", Credential.Operator);
        }
        Globals? globals = null;
        using var host = OnlineHosts.Start(cloud, build: () => globals = new GameObject("Globals").AddComponent<Globals>());
        CloudServices.platform = new Device("t1");
        RemoteConfig.instance!.FetchDataAsync();
        host.Step();
        Assert.True(RemoteConfig.instance.isTest);
        Assert.False(RemoteConfig.getBool("hack", false));
        // No new fetch follows, so the getter looks at the developer switch at each call.
        globals!.info = globals.info with { HackState = true };
        Assert.True(RemoteConfig.getBool("hack", false));
    }
}

public class RemoteDefaultsContentTests
{
    /// <summary>
    /// Each row swaps one piece of the shipped file, once for a key that must not ship and once for
    /// a list where a single value belongs.
    /// </summary>
    [Theory]
    [InlineData("\"hack\": \"false\"", "\"test_devices\": \"a;b\"", "test_devices", "never shipped")]
    [InlineData("\"rewarded_video\": \"50\"", "\"rewarded_video\": [50]", "rewarded_video", "expected a number, true or false, or a text")]
    public void Shipped_remote_settings_are_checked_like_every_table(string from, string to, string field, string words)
    {
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentRoot = Support.TestHosts.ContentRoot, LogToFile = false });
        const string file = "data/remote_config.json";
        var text = File.ReadAllText(Path.Combine(Support.TestHosts.ContentRoot, file));
        // If the shipped file no longer held this text, Replace would change nothing and the test
        // would fail later for a misleading reason.
        Assert.Contains(from, text);
        // The edited text must be in place before the content report is read, and it must cause
        // exactly one error, which names both the file and the entry.
        Engine.Resources.Put(file, text.Replace(from, to));
        var e = Assert.Single(Quorvale.Data.GameContent.Set.Report.Errors);
        Assert.Equal(("content/" + file, field), (e.File, e.Entry));
        Assert.Contains(words, e.Problem);
    }

    [Fact]
    public void The_game_fetches_at_start_and_the_clouds_values_win_over_the_shipped_ones()
    {
        var cloud = Support.TestHosts.TempDir();
        using (var store = CloudStore.OpenSqlite(Path.Combine(cloud, CloudConfig.StoreFile)))
            store.SetConfig("rewarded_video", "80", Credential.Operator);
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = Support.TestHosts.ContentRoot, LogToFile = false, Scenes = [global::Quorvale.Scenes.GameScene.Definition],
        });
        // The cloud folder is set before Boot, because the scene begins its fetch by itself. No
        // test line calls for one here, and the two steps give it time to land.
        CloudServices.Config = new CloudConfig { CloudDir = cloud };
        host.Boot();
        host.Step();
        host.Step();
        Assert.Equal(80, RemoteConfig.getInt("rewarded_video", 0));
        // The store holds no such setting, so this true is the shipped value, and the default of
        // false rules out a fallback.
        Assert.True(RemoteConfig.getBool("instant_attack", false));
        RunState.ResetAll();
    }
}
