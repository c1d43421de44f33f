/*
 * Checks when trophy goals count as met. Goals 0, 2 and 3 compare coins, monsters collected and
 * ships owned with a mark, and goal 1 turns on a monster being known. The scene callback builds
 * the item registry, wallet and trophy manager, and the test then sets the balances that goal
 * reads.
 */
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Data.CollectionFixtures;

namespace Quorvale.Tests.Data;

/// <summary>The five goals, each just short of and just past its mark.</summary>
public class TrophyGoalTests
{
    /// <summary>
    /// The marks are exclusive: 1,000,000 coins, 1000 collected or 6 ships fail, and one more
    /// passes.
    /// </summary>
    [Theory]
    [InlineData(0, 1_000_000, 0, 0, false)]
    [InlineData(0, 1_000_001, 0, 0, true)]
    [InlineData(2, 0, 1000, 0, false)]
    [InlineData(2, 0, 1001, 0, true)]
    [InlineData(3, 0, 0, 6, false)]
    [InlineData(3, 0, 0, 7, true)]
    public void A_goal_is_met_only_past_its_mark(int goal, int coins, int collected, int ships, bool met)
    {
        // Eight ships exist and the first few start owned, so 7 meets the goal without owning them
        // all.
        var shipRows = Enumerable.Range(0, 8).Select(i => new ItemInfo
        {
            Name = "Ship" + Inv.Str(i), Type = ItemType.Spaceship, Sprite = "sprites/ships/rocket", Spaceship = new SpaceshipInfo(), StartCount = i < ships ? 1 : 0,
        }).ToArray();
        using var host = Start(null, [Monster("A")], () =>
        {
            ItemFixtures.Registry(shipRows);
            var go = new GameObject("Economy");
            go.AddComponent<Money>().info = new WalletInfo { Max = 99_999_999 };
            go.AddComponent<TrophyManager>().trophys = new TrophyAttrs[TrophyManager.Count];
        });
        Money.instance!.money = coins;
        MonsterValues.collected = collected;
        Assert.Equal(met, TrophyManager.instance!.goal(goal));
        // The only monster is still unknown here. Marking it known is the sole change before goal
        // 1 passes.
        Assert.False(TrophyManager.instance.goal(1));
        M("A").know = true;
        Assert.True(TrophyManager.instance.goal(1));
    }
}
