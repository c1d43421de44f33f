/*
 * Checks how monster prices move. Each monster has a factor, oscillation, and its price is the
 * start value times that factor, rounded down. Sales and drift shift part of a factor from one
 * monster to another of the same rarity, and a recompute then clamps the factors, pulls them
 * toward 1 and writes the prices. The tests drive StockManager by hand, through check for a full
 * pass or step for a single frame, and set change when prices are to be worked out again.
 */
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Xunit;
using static Quorvale.Tests.Data.CollectionFixtures;

namespace Quorvale.Tests.Data;

/// <summary>The market: the recompute's clamp and pull toward 1, sale pressure, drift, frozen prices, idle visits.</summary>
public class MarketTests
{
    /// <summary>
    /// The manager is created inside the scene callback and captured from there, so it is set once
    /// Start has returned. The frozen flag becomes the global setting for static prices.
    /// </summary>
    static (EngineHost host, StockManager market) Market(bool frozen, params MonsterInfo[] monsters)
    {
        StockManager? m = null;
        var host = Start(null, monsters, () =>
        {
            new GameObject("Globals").AddComponent<Globals>().info = new GlobalsInfo { MarketplaceStatic = frozen };
            m = new GameObject("Market").AddComponent<StockManager>();
            m.enabled = false;   // the tests step it themselves
        });
        return (host, m!);
    }

    [Fact]
    public void A_recompute_pulls_each_factor_a_quarter_back_to_one_and_prices_from_it()
    {
        var (host, _) = Market(false, Monster("A"));
        using var _h = host;
        var a = M("A");
        // The distance from 1 shrinks to three quarters each time: 1.2 becomes 1.15, then 1.1125,
        // whose price of 111.25 is cut to 111. The 7 set later is first clamped to 2 and then
        // pulled to 1.75.
        a.oscillation = 1.2f;
        StockManager.recompute(MonsterAttrs.All);
        Assert.Equal(115, a.value);
        Assert.Equal(1.15f, a.oscillation, 5);
        StockManager.recompute(MonsterAttrs.All);
        Assert.Equal(111, a.value);
        Assert.Equal(1.1125f, a.oscillation, 5);
        a.oscillation = 7f;
        StockManager.recompute(MonsterAttrs.All);
        Assert.Equal((175, 1.75f), (a.value, a.oscillation));
    }

    [Fact]
    public void A_sale_moves_factor_to_a_known_partner_within_the_bounds()
    {
        var (host, market) = Market(false, Monster("Sold", award: 1.5f), Monster("Partner", award: 1.5f), Monster("Other", MonsterRarity.Beta));
        using var _h = host;
        // A partner must be known to the player, and it has to share the seller's rarity, which
        // rules out Other.
        M("Partner").know = true;
        M("Sold").quantity = 2;
        // The first check only takes note of the quantity of 2. A sale is recognised as a drop
        // since the last check, so without this call the 0 below would not count as one.
        market.check();
        M("Sold").quantity = 0;
        // Three partner searches (each finds "Partner" at the first draw).
        new ScriptedRandom().Int(1).Int(1).Int(1).Install();
        market.check();
        // The request is 150 × 2 × 0.33 × 0.01 = 0.99: the giver stops at 1/3 and the two later shifts move nothing.
        float giver = StockManager.MinFactor, receiver = 1 + (1 - StockManager.MinFactor);
        // The recompute at the end of the check pulls both factors back by a quarter: the giver
        // goes from 1/3 to 0.5, the receiver from 5/3 to about 1.5.
        float fg = 1 + (giver - 1) * 0.75f, fr = 1 + (receiver - 1) * 0.75f;
        Assert.Equal(fg, M("Sold").oscillation);
        Assert.Equal(0.5f, fg);
        Assert.Equal((int)MathF.Floor(fg * 150), M("Sold").value);
        Assert.Equal(75, M("Sold").value);
        Assert.Equal(fr, M("Partner").oscillation);
        Assert.Equal((int)MathF.Floor(fr * 150), M("Partner").value);
        Assert.Equal(1f, M("Other").oscillation);
    }

    [Fact]
    public void Fixed_prices_and_a_rarity_of_one_never_drift_and_a_catch_never_moves_prices()
    {
        // Lone shares its rarity only with Fixed, which may not take part in a shift, so it has no
        // partner. B1 and B2 can trade with each other.
        var (host, market) = Market(false, Monster("Fixed", fixedPrice: true), Monster("Lone"), Monster("B1", MonsterRarity.Beta), Monster("B2", MonsterRarity.Beta));
        using var _h = host;
        // A fixed seed makes the 200 drifts the same on every run.
        Engine.Random.InitState(11);
        for (int i = 0; i < 200; i++) market.updateValues();
        Assert.Equal(1f, M("Fixed").oscillation);
        Assert.Equal(1f, M("Lone").oscillation);
        // The shifts within Beta keep the rarity's sum.
        Assert.NotEqual(1f, M("B1").oscillation);
        Assert.Equal(2f, M("B1").oscillation + M("B2").oscillation, 4);
        market.check();
        Assert.Equal(M("Fixed").startValue, M("Fixed").value);
        // Taken after a check, so the factors are settled. A growing quantity must cause neither a
        // shift nor a recompute; the latter would show here too, since it would pull B1 and B2
        // closer to 1.
        var before = MonsterAttrs.All.Select(m => m.oscillation).ToArray();
        M("B1").quantity = 3;
        market.check();
        Assert.Equal(before, MonsterAttrs.All.Select(m => m.oscillation).ToArray());
    }

    [Fact]
    public void Frozen_prices_are_every_start_value()
    {
        var (host, market) = Market(true, Monster("A", award: 2), Monster("B"));
        using var _h = host;
        M("A").oscillation = 1.6f;
        M("B").oscillation = 0.4f;
        // Asks for new prices. With the static setting on, that puts the factors back to 1 and
        // does not merely ignore them.
        market.change = true;
        market.check();
        Assert.Equal((200, 1f), (M("A").value, M("A").oscillation));
        Assert.Equal((100, 1f), (M("B").value, M("B").oscillation));
    }

    [Fact]
    public void The_first_check_prices_everything_after_that_one_frame_in_ten_and_nothing_during_a_visit()
    {
        var (host, market) = Market(false, Monster("A"), Monster("B"));
        using var _h = host;
        market.change = true;
        // During a visit a step does nothing at all: prices stay at 0 even with a change pending,
        // and the frame counter does not advance.
        MultiplayerSocial.viewUser = new Quorvale.Online.PlayerInfo { name = "Kay" };
        for (int i = 0; i < 30; i++) market.step(0.5f);
        Assert.Equal(0, M("A").value);
        Assert.Equal(0, market.delayIteration);
        MultiplayerSocial.viewUser = null;
        // The very first check does not wait for the tenth frame, so prices are there as soon as
        // the visit is over.
        market.step(0);
        Assert.Equal(100, M("A").value);
        M("A").oscillation = 1.5f;
        market.change = true;
        for (int i = 0; i < 9; i++) market.step(0);
        Assert.Equal(100, M("A").value);
        market.step(0);
        // The tenth step does the work: 1.5 is pulled to 1.375, and 137.5 is cut to 137.
        Assert.Equal(137, M("A").value);
    }

    /// <summary>
    /// The amount is the smallest of the request, the receiver's room up to 2 and what the giver
    /// has above a third. A receiver at 2.5 has a room of -0.5, so the shift runs backwards.
    /// </summary>
    [Theory]
    [InlineData(1.99f, 1f, 0.5f, 0.01f)]
    [InlineData(1f, 0.34f, 0.5f, 0.34f - StockManager.MinFactor)]
    [InlineData(1f, 1f, 0.25f, 0.25f)]
    [InlineData(2.5f, 1f, 0.1f, -0.5f)]   // a stored factor out of range moves back at once; the clamp heals the rest
    public void A_shift_is_cut_so_the_receiver_stays_at_most_two_and_the_giver_at_least_a_third(float receiver, float giver, float requested, float moved)
    {
        Assert.Equal(moved, StockManager.getVar(receiver, giver, requested), 5);
    }
}
