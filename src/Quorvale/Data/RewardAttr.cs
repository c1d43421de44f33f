using Quorvale.Core;
using Quorvale.World;

namespace Quorvale.Data;

/// <summary>How a reward is granted.</summary>
public enum RewardType { None = 0, Coins = 1, Credits = 2, PvPCoins = 3, EventPoints = 4, XP = 5, Item = 6, Card = 7, Event = 8 }

/// <summary>
/// One reward: a kind, a count and, for items and event flags, a name; read from one entry of a
/// reward text ("coins=500", "Potion=*", "event=Flag1"). Reward texts also arrive from other players'
/// data and the cloud, so reading one never throws: anything that is not a sound entry is a None
/// reward that grants nothing, with a log line saying why.
/// </summary>
public sealed class RewardAttr
{
    public RewardType type;
    public int count;
    /// <summary>The item's name for an item, the flag's name for an event; otherwise empty.</summary>
    public string itemName = "";

    public RewardAttr() { }
    public RewardAttr(RewardType type, int count, string itemName = "") { this.type = type; this.count = count; this.itemName = itemName; }

    /// <summary>Reads one entry; "*" counts come from <paramref name="award"/> times the kind's factor.</summary>
    public RewardAttr(string? str, float award)
    {
        var parts = (str ?? "").Split('=');
        if (parts.Length != 2)
        {
            if (str?.Trim().Length > 0) Debug.Log("Reward not understood: \"" + str + "\"");
            return;
        }
        string key = parts[0].Trim(), value = parts[1].Trim();
        bool star = value == "*";
        var kind = key.ToLowerInvariant() switch
        {
            "coins" => RewardType.Coins,
            "credits" => RewardType.Credits,
            "pvp_coins" => RewardType.PvPCoins,
            "event_points" => RewardType.EventPoints,
            "xp" => RewardType.XP,
            "card" => RewardType.Card,
            "event" => RewardType.Event,
            _ => RewardType.Item,
        };
        if (kind == RewardType.Event)
        {
            if (value.Length == 0) { Debug.Log("Reward not understood: an event without a name"); return; }
            Set(kind, 1, value);
            Debug.Log("Event = " + value);
            return;
        }
        if (kind == RewardType.Item && key.Length == 0) { Debug.Log("Reward not understood: \"" + str + "\""); return; }
        var item = kind == RewardType.Item ? EconomyHooks.item(key) : null;
        int n;
        if (star) n = kind switch
        {
            RewardType.Card => 1,
            // An item worth nothing (free, or in no currency) has no count to derive.
            RewardType.Item => item?.getAward(false) is > 0 and var worth ? Count(award / worth) : 0,
            _ => Count(award * EconomyHooks.awardTo(kind)),
        };
        else if (!Inv.TryInt(value, out n) || n < 0)
        {
            Debug.Log($"Reward not understood: \"{key}\" needs a whole count of 0 or more, not \"{value}\"");
            return;
        }
        Set(kind, n, kind == RewardType.Item ? key : "");
        if (kind == RewardType.Item) { if (item != null) Debug.Log("Item " + key + " = " + n); }
        else Debug.Log(kind + " = " + n);
    }

    void Set(RewardType t, int n, string name) { type = t; count = n; itemName = name; }

    /// <summary>Rounded to the nearest (halves to even) and kept to a count an int holds.</summary>
    static int Count(float x) => float.IsNaN(x) || x <= 0 ? 0 : x >= int.MaxValue ? int.MaxValue : (int)MathF.Round(x);

    public static RewardAttr build(string? str) => new(str, 0);

    // Granting -------------------------------------------------------------------------------------

    /// <summary>Grants the reward; a card unlocks its area on the current map.</summary>
    public void process() => process(Maps.instance?.map);

    /// <summary>Grants the reward; a card unlocks its area on <paramref name="map"/> (the map it was shown on).</summary>
    public void process(Map? map)
    {
        switch (type)
        {
            case RewardType.Coins or RewardType.Credits or RewardType.PvPCoins:
                EconomyHooks.addMoney(type, count);
                break;
            case RewardType.EventPoints:
                EconomyHooks.addEventPoints(count);
                break;
            case RewardType.XP:
                EconomyHooks.addXP(count, "Mission");
                break;
            case RewardType.Item:
                EconomyHooks.item(itemName)?.add(count, true, false);
                break;
            case RewardType.Card:
                // An area past the cards does not exist; the map never goes back to an earlier area and plays only what is new.
                if (isCard() && map != null) map.unlockArea(count);
                break;
            case RewardType.Event:
                EventManager.instance?.set(itemName);
                break;
        }
    }

    /// <summary>Records a card's area as unlocked on <paramref name="map"/> without playing the unlock (never lowering it).</summary>
    public void saveUnlockArea(Map? map)
    {
        if (type == RewardType.Card && isCard() && map != null) map.saveUnlockArea(count);
    }

    public void saveUnlockArea() => saveUnlockArea(Maps.instance?.map);

    /// <summary>A card whose area has a card picture (card n is the n-th picture).</summary>
    bool isCard() => count >= 1 && Maps.instance is { } m && count <= m.cards.Count;

    // Showing ----------------------------------------------------------------------------------------

    /// <summary>How a view lays the reward out: 0 an amount with its icon, 1 a picture with a count, −1 nothing to show.</summary>
    public int layoutType() => type switch
    {
        RewardType.Coins or RewardType.Credits or RewardType.PvPCoins or RewardType.EventPoints or RewardType.XP => 0,
        RewardType.Card => 1,
        RewardType.Item => EconomyHooks.item(itemName) != null ? 1 : -1,
        _ => -1,
    };

    public Sprite? getSprite() => type switch
    {
        RewardType.Coins or RewardType.Credits or RewardType.PvPCoins or RewardType.XP => EconomyHooks.sprite(type),
        RewardType.Card => isCard() ? Maps.instance!.cards[count - 1] : null,
        RewardType.Item => EconomyHooks.item(itemName)?.getSprite(),
        _ => null,
    };

    /// <summary>Event rewards are never shown.</summary>
    public bool isHide() => type == RewardType.Event;

    public override string ToString() => type switch
    {
        RewardType.Item => itemName + "=" + Inv.Str(count),
        RewardType.Event => "event=" + itemName,
        _ => type.ToString() + "=" + Inv.Str(count),
    };
}

/// <summary>Every reward of one reward text, in text order.</summary>
public sealed class MultRewardAttr
{
    public readonly RewardAttr[] rewards;

    /// <summary>Reads a reward text; an empty or missing text has no rewards, an empty entry is a None reward.</summary>
    public MultRewardAttr(string? str, float award)
    {
        if (string.IsNullOrEmpty(str)) { rewards = []; return; }
        var entries = str.Split(';');
        rewards = new RewardAttr[entries.Length];
        for (int i = 0; i < entries.Length; i++) rewards[i] = new RewardAttr(entries[i], award);
    }

    public static MultRewardAttr build(string? str) => new(str, 0);

    public void process()
    {
        foreach (var r in rewards) r.process();
    }
}
