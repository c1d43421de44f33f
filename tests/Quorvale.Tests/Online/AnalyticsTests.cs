/*
 * Tests which analytics events reach the sink and how their parameters are laid out. The
 * constructor resets the run state and installs a Recorder as CloudServices.analytics, so calls to
 * the static Analytics methods end up as readable lines in its Events list. Dispose resets again,
 * because the sink and the balance delegates are static and would carry over into the next test.
 * The last test swaps in the JSON lines sink and reads its file back.
 */
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Scenes;
using Xunit;

namespace Quorvale.Tests.OnlineServices;

public sealed class AnalyticsTests : IDisposable
{
    sealed class Recorder : IAnalyticsSink
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// When set, Log throws before it records anything, as a broken service would.
        /// </summary>
        public bool Throw;
        public void Log(string name, IReadOnlyList<AnalyticsParam> ps)
        {
            if (Throw) throw new IOException("sink broke");
            // Texts are quoted and numbers left bare, so an expected line also proves which kind
            // of value was sent.
            Events.Add(name + "(" + string.Join(", ", ps.Select(p => p.Name + "=" + (p.IsText ? "\"" + p.Text + "\"" : Inv.Str(p.Number)))) + ")");
        }
    }

    readonly Recorder sink = new();

    public AnalyticsTests()
    {
        RunState.ResetAll();
        // Set after the reset, so that the reset cannot replace the recorder.
        CloudServices.analytics = sink;
    }

    public void Dispose() => RunState.ResetAll();

    /// <summary>
    /// Both limits are inclusive: 25000 credits with 10000000 coins still pass, while one more of
    /// either stops the events. A visit stops them even with zero balances.
    /// </summary>
    [Theory]
    [InlineData(25000, 10000000, false, true)]
    [InlineData(25001, 0, false, false)]
    [InlineData(0, 10000001, false, false)]
    [InlineData(0, 0, true, false)]
    public void Events_go_out_only_with_plausible_balances_and_never_during_a_visit(long credits, long coins, bool visiting, bool sent)
    {
        Analytics.creditsReached = () => credits;
        Analytics.coinsReached = () => coins;
        if (visiting) MultiplayerSocial.viewUser = new PlayerInfo { name = "Kay" };
        Analytics.LogScreen("Main_Menu");
        Analytics.logEarnCoins(5);
        Analytics.LogEvent("Hit", "Critical", 1);
        // Three different logging calls were made, so the count is all or nothing.
        Assert.Equal(sent ? 3 : 0, sink.Events.Count);
        Assert.Equal(sent, Analytics.valid());
    }

    [Fact]
    public void Each_event_carries_its_parameters_in_order()
    {
        Analytics.logSpentCoins("Sword", 50);
        // The category is passed before the item, but the event carries the item name first.
        Analytics.LogEvent("Buy_Coins", "Weapon", "Weapon_Sword", 1);
        // Here the item is a number, so it is sent unquoted.
        Analytics.LogEvent("NewBattleVote", 1, 1);
        Analytics.logEarnPVPCoins(3);
        Assert.Equal(new[]
        {
            "std_spend_currency(std_virtual_currency_name=\"Coins\", std_value=50)",
            "Buy_Coins(std_item_name=\"Weapon_Sword\", std_item_category=\"Weapon\", std_quantity=1)",
            "NewBattleVote(std_item_name=1, std_quantity=1)",
            "std_earn_currency(std_virtual_currency_name=\"PVP-Coins\", std_value=3)",
        }, sink.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_exception_is_always_written_to_the_log_and_sent_only_when_valid(bool valid)
    {
        // 30000 is over the 25000 credits that still count as plausible.
        if (!valid) Analytics.creditsReached = () => 30000;
        var log = OnlineHosts.Log(() => Analytics.LogException("x", false));
        Assert.Contains("Event Exception: x,False", log);
        // The log line was required in both cases; only the sink depends on validity.
        Assert.Equal(valid ? new[] { "Exception(std_item_name=\"x\", std_quantity=1)" } : [], sink.Events);
    }

    [Fact]
    public void A_failing_service_never_reaches_the_caller_and_tutorial_failures_are_logged()
    {
        sink.Throw = true;
        var log = OnlineHosts.Log(() =>
        {
            Analytics.LogTutorialBegin();
            Analytics.LogScreen("Shop_Menu");
        });
        // Both calls threw in the sink, but only the tutorial one leaves a line. The exact list
        // shows that the screen event's failure passes silently.
        Assert.Equal(["Analytics std_tutorial_begin: sink broke"], log);
    }

    [Fact]
    public void The_local_sink_appends_one_json_line_an_event_to_the_profile()
    {
        var dir = Support.TestHosts.TempDir();
        // The sink writes into the profile folder, so a host with its own folder must be running
        // before the first event.
        using var host = Support.TestHosts.Start(new Engine.SceneDefinition("Empty", () => { }), dataDir: dir);
        CloudServices.analytics = new JsonLinesAnalyticsSink();
        // The quotes inside the item name would break the line if they were written unescaped;
        // parsing the line back proves they are not.
        Analytics.LogEvent("Use_Skill", "Fire \"ball\"", 1);
        Analytics.LogLevel(4);
        var lines = File.ReadAllLines(Path.Combine(dir, JsonLinesAnalyticsSink.FileName));
        Assert.Equal(2, lines.Length);
        using var first = System.Text.Json.JsonDocument.Parse(lines[0]);
        Assert.Equal("Use_Skill", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("Fire \"ball\"", first.RootElement.GetProperty("std_item_name").GetString());
        Assert.Contains("\"std_level\":4", lines[1]);
    }
}
