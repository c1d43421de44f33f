/*
 * Checks the prize wheel from its data to its payout: the angle that picks a sector, the rule that
 * each sector has a prize, the fit of the texts, and the coin and video spins. The spin tests
 * share Start, which builds a bare wheel with fixed speeds next to a reward screen, and SpinOut,
 * which steps until the wheel stops. A spin ends by paying the sector under its final rotation, so
 * the tests compute that sector again from wheel.rotation and compare the prize.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Quorvale.World;
using Xunit;

namespace Quorvale.Tests.WorldMap;

/// <summary>The prize wheel: the sector under the pointer, the paid spins and the wait between video spins.</summary>
public class WheelTests
{
    /// <summary>
    /// Sixteen sectors are 22.5 degrees wide, counted against the rotation after whole turns are
    /// dropped. So -30 gives 30 / 22.5 = 1.33, sector 1; 30 counts as 330 and gives 14.67, sector
    /// 14; -725 leaves 5 degrees, sector 0.
    /// </summary>
    [Theory]
    [InlineData(-30f, 1)]
    [InlineData(-360f, 0)]
    [InlineData(-359.9f, 15)]
    [InlineData(30f, 14)]
    [InlineData(0f, 0)]
    [InlineData(-725f, 0)]
    public void The_sector_paid_is_the_one_under_the_pointer(float rotation, int sector) => Assert.Equal(sector, RouletteScreen.sector(rotation));

    [Fact]
    public void A_wheel_without_a_prize_for_every_sector_is_refused_with_its_place()
    {
        using var host = Quorvale.Tests.Core.GameContentTests.Content();
        var shipped = File.ReadAllText(Path.Combine(TestHosts.ContentRoot, "data/mapobjects.json"));
        // Takes one prize out of the shipped text, leaving 15 for 16 sectors. If the shipped file
        // lost this exact text, nothing would be replaced and the test would fail for lack of an
        // error.
        Engine.Resources.Put("data/mapobjects.json", shipped.Replace("\"coins=200\",", ""));
        var e = Assert.Single(GameContent.Set.Report.Errors);
        Assert.Equal("content/data/mapobjects.json", e.File);
        Assert.Equal(("wheels", "[0].prizes"), (e.Entry, e.Field));
        Assert.Contains("holds 15 prizes", e.Problem);
    }

    public static TheoryData<string> Languages() => new(Localization.Languages);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_wheel_shows_its_whole_text_and_every_prize(string language)
    {
        var (host, _) = Quorvale.Tests.Core.MenuGame.Start();
        using var _h = host;
        // The language is set before the menu and the wheel are opened, so their texts are laid
        // out in it from the start.
        Assert.True(Localization.changeLanguage(language));
        MenuManager.instance!.goMapMenu("IceWorld");
        Quorvale.Tests.Core.MenuGame.Settle(host);
        RouletteScreen.show(null, RouletteButton.prizesOf("IceWheel"), 500);
        Quorvale.Tests.Core.MenuGame.Settle(host);
        Assert.Empty(Quorvale.Tests.Scenes.TextFit.Cut());
        Assert.All(RouletteScreen.r!.prizeIcons, i => Assert.NotNull(i!.sprite));
    }

    /// <summary>
    /// Sector k pays k + 1 stones, so the count alone tells which sector was paid.
    /// </summary>
    static readonly RewardAttr[] Prizes = Enumerable.Range(0, RouletteScreen.Sectors).Select(k => RewardAttr.build("Stone=" + Inv.Str(k + 1))).ToArray();

    static (EngineHost host, EconomyParts p, RouletteScreen wheel, RewardScreen rewards, Said said) Start()
    {
        var (host, p, _) = EconomyHosts.Start();
        var rewards = new GameObject("Rewards").AddComponent<RewardScreen>();
        var wheel = new GameObject("Roulette").AddComponent<RouletteScreen>();
        wheel.screen = new GameObject("Screen");
        wheel.buttons = new GameObject("Buttons");
        wheel.closeButton = new GameObject("Close");
        (wheel.accel, wheel.minSpeed, wheel.maxSpeed, wheel.friction) = (12, 14, 22, 4);
        // The wheel begins hidden, and the first step lets the new components start before a test
        // shows it. The caller disposes both the host and the log listener.
        wheel.screen.SetActive(false);
        var said = new Said();
        host.Step();
        return (host, p, wheel, rewards, said);
    }

    static void SpinOut(EngineHost host, RouletteScreen wheel)
    {
        // The limit turns a wheel that never stops into a failed assert instead of an endless
        // loop.
        for (int n = 0; n < 20_000 && !wheel.finish; n++) host.Step();
        Assert.True(wheel.finish);
    }

    [Fact]
    public void A_spin_for_coins_charges_the_price_once_and_pays_exactly_the_sector_it_stops_on()
    {
        var (host, p, wheel, rewards, said) = Start();
        using var _h = host;
        using var _s = said;
        RouletteScreen.show(null, Prizes, 500);
        // One coin short of the price: nothing is taken, and finish stays true because no spin
        // began.
        p.coins.money = 499;
        wheel.buy();
        Assert.Equal((499, true, 0), (p.coins.money, wheel.finish, rewards.actual.Count));

        p.coins.money = 1200;
        wheel.buy();
        Assert.Equal((700, false, false, false), (p.coins.money, wheel.finish, wheel.buttons!.activeSelf, wheel.closeButton!.activeSelf));
        // The spin is paid for: closing is refused while it turns, and a second buy is not taken.
        wheel.hide();
        wheel.buy();
        Assert.Equal((true, 700), (wheel.screen!.activeSelf, p.coins.money));
        SpinOut(host, wheel);
        var paid = Assert.Single(rewards.actual);
        Assert.Equal(Prizes[RouletteScreen.sector(wheel.rotation)].count, paid.reward.count);
        // The rotation runs downwards, and below -360 means at least one full turn before
        // stopping.
        Assert.True(wheel.buttons.activeSelf && wheel.closeButton.activeSelf && wheel.rotation < -360);
    }

    [Fact]
    public void A_wheel_taken_away_mid_spin_still_pays_where_it_stands()
    {
        var (host, p, wheel, rewards, said) = Start();
        using var _h = host;
        using var _s = said;
        RouletteScreen.show(null, Prizes, 100);
        wheel.buy();
        for (int n = 0; n < 30; n++) host.Step();
        // Hidden after thirty steps, while still turning. The next step must settle the spin at
        // the present rotation, and the thirty steps after it must not pay again.
        wheel.screen!.SetActive(false);
        host.Step();
        var paid = Assert.Single(rewards.actual);
        Assert.Equal(Prizes[RouletteScreen.sector(wheel.rotation)].count, paid.reward.count);
        for (int n = 0; n < 30; n++) host.Step();
        Assert.Single(rewards.actual);
    }

    [Fact]
    public void A_video_spin_is_allowed_at_once_then_waits_two_minutes_and_an_unrewarded_video_spins_nothing()
    {
        var (host, _, wheel, rewards, said) = Start();
        using var _h = host;
        using var _s = said;
        bool reward = true;
        int shown = 0;
        RouletteScreen.videoReady = () => true;
        // Answers at once with the current value of reward, so changing that variable later makes
        // the next video go unrewarded.
        RouletteScreen.showVideo = done => { shown++; done(reward); };
        RouletteScreen.show(null, Prizes, 100);
        wheel.video();
        Assert.Equal((1, false), (shown, wheel.finish));
        SpinOut(host, wheel);
        wheel.video();
        // The second request is refused before a video is shown, so the count stays at 1 and the
        // player sees the waiting text instead.
        Assert.Equal((1, true), (shown, wheel.finish));
        Assert.True(said.Has(TextLang.get(RouletteScreen.VideoWait)));
        while (Time.unscaledTime - wheel.videoT0 < 120) host.Step();
        reward = false;
        wheel.video();
        // Two minutes on, the video is shown again, but without a reward no spin starts and the
        // single earlier payment stands.
        Assert.Equal((2, true, 1), (shown, wheel.finish, rewards.actual.Count));
    }
}

/// <summary>The log lines of one test (a message box's text lands there in scenes without one), for as long as it lives.</summary>
sealed class Said : IDisposable
{
    readonly List<string> lines = new();
    readonly Action<LogType, string> handler;

    public Said()
    {
        // The handler and Has take the same lock, so the list cannot grow while it is being
        // searched.
        handler = (_, line) => { lock (lines) lines.Add(line); };
        Debug.logMessageReceived += handler;
    }

    public bool Has(string text)
    {
        // Looks for the text inside a line, since the log may put its own words before the
        // message.
        lock (lines) return lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Log messages come through a static event, so the handler must be removed or it would go on
    /// collecting lines from later tests.
    /// </summary>
    public void Dispose() => Debug.logMessageReceived -= handler;
}
