/*
 * Checks how a replay stores the times of its actions and hands them back. Recording turns clock
 * times into offsets from its start; playback measures from a start of its own and gives out, in
 * order, the next action whose offset has passed. Most tests pass the clock in as a number, while
 * the last lets the replay read the engine's clock itself.
 */
using Quorvale.Battle;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Battle;

public class ReplayClockTests
{
    /// <summary>
    /// Starts at 50 so that an offset cannot be mistaken for a clock time. Each action's pd is its
    /// index, which lets a test tell which one came out.
    /// </summary>
    static BattleReplay Recorded(params float[] times)
    {
        var replay = new BattleReplay();
        replay.StartRecord(default, default, 50);
        for (int i = 0; i < times.Length; i++) replay.addAction(new BattleAction { pd = i }, 50 + times[i]);
        return replay;
    }

    static int? Next(BattleReplay r, float now) => r.getActual(now)?.action.pd;

    [Fact]
    public void Actions_come_out_once_their_time_is_strictly_past_one_per_call()
    {
        // These times are exact in binary, so the checks at the very moment an action is due do
        // not hang on rounding.
        var r = Recorded(0.5f, 3.25f, 7.75f);
        Assert.Equal(7.75f, r.getDuration());
        r.StartReplay(10);
        Assert.Equal((int?)null, Next(r, 10.5f));
        Assert.Equal(0, Next(r, 13.25f));
        // 3.25 is due after 3.25 s, not at it.
        Assert.Equal((int?)null, Next(r, 13.25f));
        Assert.False(r.isEnd());
        Assert.Equal(1, Next(r, 20));
        Assert.Equal(2, Next(r, 20));
        Assert.True(r.isEnd());
        Assert.Equal((int?)null, Next(r, 99));
        // Starting again plays from the first action.
        r.StartReplay(100);
        // The tuple is evaluated from left to right, so isEnd is asked before Next takes the first
        // action.
        Assert.Equal((false, 0), (r.isEnd(), Next(r, 101)));
    }

    [Fact]
    public void Actions_all_at_time_zero_wait_for_time_to_pass_then_come_one_per_call()
    {
        var r = Recorded(0, 0, 0);
        r.StartReplay(4);
        Assert.Equal((int?)null, Next(r, 4));
        Assert.Equal(new int?[] { 0, 1, 2, null }, new[] { Next(r, 4.01f), Next(r, 4.01f), Next(r, 4.01f), Next(r, 4.01f) });
    }

    [Fact]
    public void A_new_recording_starts_the_clock_and_drops_the_old_actions_only()
    {
        var r = Recorded(1, 2);
        r.winner = BattleReplay.Won;
        r.v = 2;
        r.StartRecord(default, default, 200);
        Assert.Equal((0, 0f, BattleReplay.Won, 2), (r.actions.Count, r.getDuration(), r.winner, r.v));
        r.addAction(default, 202.5f);
        Assert.Equal(2.5f, r.actions[0].time);
        Assert.True(new BattleReplay().isEnd());
    }

    [Fact]
    public void Both_clocks_run_on_unscaled_time_while_the_battle_stops_the_game()
    {
        using var host = WidgetHosts.Empty(0.25f);
        // Scaled time stands still from here, so offsets could only be 0 if either clock used it.
        Time.timeScale = 0;
        var r = new BattleReplay();
        r.StartRecord(default, default);
        host.Step();
        host.Step();
        r.addAction(default);
        Assert.Equal(0.5f, r.actions[0].time);
        r.StartReplay();
        host.Step();
        host.Step();
        // Two steps of 0.25 s reach 0.5 exactly, which is not yet past it; the third step is.
        Assert.Null(r.getActual());
        host.Step();
        Assert.NotNull(r.getActual());
        // The scale is shared by the whole engine and would otherwise stay at 0 for later tests.
        Time.timeScale = 1;
    }
}
