using Quorvale.Core;
using Quorvale.Data;

namespace Quorvale.Scenes;

/// <summary>
/// The collection's saved components of the scene "Game": the monster catalogue, the market, the
/// login calendar, the free-credit offer and the trophies. The menus give them their screens.
/// </summary>
public static class CollectionScene
{
    public sealed record Parts(MonsterAttrs catalogue, StockManager market, DailyRewardManager daily, FreeCoinManager freeCoin, TrophyManager trophies);

    public static Parts Build(EconomyScene.Parts economy)
    {
        var go = new GameObject("Collection");
        var catalogue = go.AddComponent<MonsterAttrs>();
        catalogue.set(GameContent.Catalogue.Value, GameContent.Monsters.All);
        catalogue.startSpaceship = GameContent.Economy.Value.StartSpaceship;
        catalogue.spriteNormalMaterial = Material.Named(Tiles.TileObjects.PlainShader);
        catalogue.spriteShaderlessMaterial = Material.Named("Sprites/Shadeless");
        var market = go.AddComponent<StockManager>();
        market.set(GameContent.Catalogue.Value.Market);

        var d = GameContent.Daily.Value;
        var daily = go.AddComponent<DailyRewardManager>();
        daily.rewards = d.rewardText;
        var free = go.AddComponent<FreeCoinManager>();
        free.interval = d.FreeCredits.Interval;
        free.showDuration = d.FreeCredits.ShowDuration;

        var trophies = go.AddComponent<TrophyManager>();
        trophies.trophys = GameContent.Trophies.Value.trophies.ToArray();
        return new Parts(catalogue, market, daily, free, trophies);
    }
}
