namespace Quorvale.Data;

/// <summary>What rewards and missions read and change of an item: the inventory, the owned copies, the worth.</summary>
public interface IRewardItem
{
    /// <summary>Copies in the inventory (owned copies not placed anywhere).</summary>
    int count { get; }
    bool isAvailable();
    /// <summary>Worth in award units: the price over its currency's factor, or the sale price when <paramref name="sell"/>.</summary>
    float getAward(bool sell);
    Sprite? getSprite();
    /// <summary>Changes the owned copies (global) within the item's limit, and the inventory with them.</summary>
    void add(int i, bool global, bool addXP);
}

/// <summary>What missions read and change of a catalogue monster.</summary>
public interface IMissionMonster
{
    string name { get; }
    MonsterRarity rarity { get; }
    int quantity { get; }
    bool know { get; }
    float sizeRecord { get; }
    float startValue { get; }
    float minSize { get; }
    float maxSize { get; }
    Sprite? getSprite();
    void sub(int count);
}

/// <summary>
/// The wallets, the level, the items and the monster catalogue as rewards and missions reach them,
/// and the battle event the online part runs. Stand-ins answer as a fresh game with nothing defined;
/// the scene "Game" wires the real parts in one place.
/// </summary>
[RunState]
public static class EconomyHooks
{
    /// <summary>The award factor of a reward kind (coins, credits, PVP coins, event points, XP).</summary>
    public static Func<RewardType, float> awardTo = null!;
    /// <summary>Pays coins, credits or PVP coins into their wallet (each wallet keeps its cap).</summary>
    public static Action<RewardType, int> addMoney = null!;
    /// <summary>Experience toward the captain's level, with the reason the level logs.</summary>
    public static Action<int, string> addXP = null!;
    /// <summary>The icon of a currency or of experience.</summary>
    public static Func<RewardType, Sprite?> sprite = null!;
    /// <summary>Where a currency's or experience's counter sits on screen, for rewards to fly to; none flies nowhere.</summary>
    public static Func<RewardType, Transform?> counter = null!;
    /// <summary>An item by its exact name; none when the table has no such item.</summary>
    public static Func<string, IRewardItem?> item = null!;
    /// <summary>A catalogue monster by its exact name; none when the catalogue has none.</summary>
    public static Func<string, IMissionMonster?> monster = null!;
    /// <summary>The catalogue in its order.</summary>
    public static Func<IEnumerable<IMissionMonster>> monsters = null!;
    /// <summary>Points toward the running battle event (which shows the prizes it passes).</summary>
    public static Action<int> addEventPoints = null!;

    static EconomyHooks() => ResetRunState();

    public static void ResetRunState()
    {
        awardTo = DefaultAwardTo;
        addMoney = (t, n) => Debug.Log($"No wallet for {t}: {n} lost");
        addXP = (n, reason) => Debug.Log($"No level to take {n} XP ({reason})");
        sprite = DefaultSprite;
        counter = _ => null;
        item = _ => null;
        monster = _ => null;
        monsters = () => [];
        addEventPoints = n => Debug.Log($"No battle event running: {n} event points");
    }

    /// <summary>The factors a new game ships with.</summary>
    public static float DefaultAwardTo(RewardType t) => t switch
    {
        RewardType.Coins => 1f,
        RewardType.Credits => 0.001f,
        RewardType.PvPCoins => 0.1f,
        RewardType.EventPoints => 0.01f,
        RewardType.XP => 10f,
        _ => 0f,
    };

    static Sprite? DefaultSprite(RewardType t) => t switch
    {
        RewardType.Coins => Resources.Load<Sprite>("sprites/currency/coins"),
        RewardType.Credits => Resources.Load<Sprite>("sprites/currency/credits"),
        RewardType.PvPCoins => Resources.Load<Sprite>("sprites/currency/pvp_coins"),
        RewardType.XP => Resources.Load<Sprite>("sprites/icons/star"),
        _ => null,
    };
}

/// <summary>An item of the item table as rewards and missions reach it.</summary>
public sealed class OwnedItem(ItemValues v) : IRewardItem
{
    public int count => v.count;
    public bool isAvailable() => v.isAvailable();
    public float getAward(bool sell) => v.getAward(sell);
    public Sprite? getSprite() => v.getSprite();
    public void add(int i, bool global, bool addXP) => v.add(i, global, addXP);
}
