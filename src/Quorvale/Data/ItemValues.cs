using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.Tiles;

namespace Quorvale.Data;

/// <summary>One line of a recipe or of required materials; the material's definition is looked up on first use.</summary>
public sealed class CraftRequire
{
    public readonly string material;
    public readonly int count;
    public ItemValues? item;

    public CraftRequire(string material, int count)
    {
        this.material = material;
        this.count = count;
    }

    public ItemValues? Item => item ??= ItemsAttrs.get(material);

    /// <summary>Enough of the material lies in the inventory.</summary>
    public bool valid() => Item is { } i && i.count >= count;
}

/// <summary>
/// An item: its authored definition and the player's two counts of it, <see cref="globalCount"/>
/// (owned) and <see cref="count"/> (owned and in the inventory, not placed on a map or docked).
/// Prices and discounts come through remote settings; the counts load from the store that is in
/// use (the player's own, or a visited player's).
/// </summary>
public class ItemValues
{
    public readonly ItemInfo info;
    public int globalCount;
    public int count;
    /// <summary>The store mode the counts were last read from: -1 never, else 0 own or 1 visited.</summary>
    public int dataMode = -1;

    public readonly CraftRequire[] craftRecipe;
    public readonly CraftRequire[] materialRequires;
    /// <summary>A consumable's rules; none for other kinds.</summary>
    public readonly ConsumableValues? consumable;
    readonly string countKey, globalKey;

    // Filled on first use; 0 (or none) means not filled yet, so a computed 0 is computed again.
    protected int _minRank, _value, _xp;
    protected float _off;
    string? _analyticsName;
    Sprite? _sprite;

    protected ItemValues(ItemInfo info)
    {
        this.info = info;
        craftRecipe = info.CraftRecipe.Select(l => new CraftRequire(l.Material, l.Count)).ToArray();
        materialRequires = info.MaterialRequires.Select(l => new CraftRequire(l.Material, l.Count)).ToArray();
        countKey = "i" + info.Name + ".c=";
        globalKey = "i" + info.Name + ".gc=";
        if (info.Consumable is { } c) consumable = new ConsumableValues(info.Name, c);
        count = globalCount = info.StartCount;
    }

    /// <summary>The live item of an authored row, of the class its type needs.</summary>
    public static ItemValues Create(ItemInfo info) => info.Type switch
    {
        ItemType.Spaceship => new SpaceshipValues(info),
        ItemType.Skin => new Skin(info),
        ItemType.Weapon => new Weapon(info),
        _ => new ItemValues(info),
    };

    public string name => info.Name;
    public ItemType type => info.Type;
    public MoneyType moneyType => info.MoneyType;
    public int value => info.Value;
    public int sellValue => info.SellValue;
    public float off => info.Off;
    public string showName => info.ShowName.Length > 0 ? info.ShowName : info.Name;
    public string desc => info.Desc;
    public int minRank => info.MinRank;
    public IReadOnlyList<RankLimit> rankLimit => info.RankLimit;
    public bool hasXP => info.HasXP;
    public int orderOffset => info.OrderOffset;
    public int startCount => info.StartCount;
    public int maxCount => info.MaxCount;
    public int craftDuration => info.CraftDuration;
    public bool hideInShop => info.HideInShop;
    public string o => info.O;

    /// <summary>The name shown to the player, in the current language.</summary>
    public string getShowName() => TextLang.get("Items", ',', showName);

    public override string ToString() => name;

    // Limits ------------------------------------------------------------------------------------

    /// <summary>The most copies one may own: the authored cap (0 reads as 99), for materials also the current ship's.</summary>
    public int getLimit()
    {
        int limit = maxCount == 0 ? 99 : maxCount;
        if (type == ItemType.Material && Spaceships.getAttrs() is { } ship) limit = Math.Min(limit, ship.materials);
        return limit;
    }

    public bool isMax() => globalCount >= getLimit();

    /// <summary>
    /// Whether the owned count may change by <paramref name="i"/>. A gain counts the copies waiting in
    /// the main craft table's queue and the one it is crafting, so the queue cannot overfill the limit;
    /// a removal counts only what is owned, so a copy that is merely queued cannot be spent.
    /// </summary>
    public bool canAdd(int i)
    {
        if (i < 0) return globalCount + i >= 0;
        long n = (long)i + globalCount + Queued();
        return n >= 0 && n <= getLimit();
    }

    int Queued()
    {
        var tables = Globals.instance?.tables;
        if (tables == null || tables.Count == 0 || tables[0] is not { } t) return 0;
        return t.getQueueCount(name) + (t.crafting == name ? 1 : 0);
    }

    /// <summary>
    /// Changes a count. Not global: the inventory count only, unclamped (placing on a map and taking
    /// back). Global: the owned count within 0 and the limit (a count already above it may stay but
    /// not grow), the inventory count by the same difference, and a gain pays the item's XP once.
    /// </summary>
    public void add(int i, bool global, bool addXP)
    {
        if (!global)
        {
            count += i;
            return;
        }
        int now = (int)Math.Clamp((long)globalCount + i, 0, Math.Max(globalCount, getLimit()));
        int d = now - globalCount;
        globalCount = now;
        count += d;
        if (d >= 1 && addXP) Stars.instance?.addStars(getXP(), getAnalitycsName());
    }

    public void setAvailable(bool addXP)
    {
        if (globalCount <= 0) add(1, true, addXP);
    }

    public bool isAvailable() => globalCount > 0;

    // Rank gate, prices ---------------------------------------------------------------------------

    /// <summary>The level needed to buy one more: the authored or price-derived gate, or the band the owned count falls in.</summary>
    public virtual int getMinRank()
    {
        if (_minRank == 0)
        {
            _minRank = minRank != 0 ? minRank : moneyType switch
            {
                MoneyType.PVPCoins => (int)MathF.Floor(MathF.Sqrt(value)) - 4,
                MoneyType.Coins => (int)MathF.Floor(0.18f * MathF.Sqrt(value)) - 4,
                _ => 0,
            };
        }
        var bands = rankLimit;
        if (bands.Count > 0)
        {
            int r = Stars.instance?.rank ?? 0;
            for (int i = 0; i < bands.Count - 1; i++)
                if (bands[i].Rank <= r && r < bands[i + 1].Rank)
                    return globalCount < bands[i].Limit ? bands[i].Rank : bands[i + 1].Rank;
        }
        return _minRank;
    }

    /// <summary>The price after remote settings; a credit price is scaled by its category's factor.</summary>
    public virtual int getValue()
    {
        if (_value != 0) return _value;
        int v = RemoteConfig.getInt("item_" + getAnalitycsName() + "_value", value);
        if (moneyType == MoneyType.Credit) v = (int)MathF.Floor(RemoteConfig.getFloat("category_" + type + "_factor", 1f) * v);
        return _value = v;
    }

    /// <summary>The discount after remote settings; none until the tutorial is finished (and nothing kept until then).</summary>
    public virtual float getOff()
    {
        if (!TutorialManager.isFinish()) return 0;
        if (_off != 0) return _off;
        float o = RemoteConfig.getFloat("item_" + getAnalitycsName() + "_off", off);
        if (moneyType == MoneyType.Credit) o += RemoteConfig.getFloat("category_" + type + "_off", 0f);
        return _off = o;
    }

    /// <summary>The XP for gaining the item: a quarter of its price's worth in XP, rounded up; none for PVP prices or without XP.</summary>
    public int getXP()
    {
        if (_xp != 0) return _xp;
        if (!hasXP || moneyType == MoneyType.PVPCoins) return 0;
        return _xp = (int)MathF.Ceiling(0.25f * Stars.calcXP(moneyType, value));
    }

    /// <summary>The item's worth in award units (the authored price, or the sale price when selling).</summary>
    public float getAward(bool sell)
    {
        if (sell && sellValue > 0) return sellValue / Values.factors.AwardToCoin;
        float f = Values.awardTo(moneyType);
        return f == 0 ? 0 : value / f;
    }

    /// <summary>How far the item's wallet falls short of one copy, in award units.</summary>
    public float getAwardRemaining()
    {
        float f = Values.awardTo(moneyType);
        if (f == 0) return 0;
        int p = MoneyView.price(getValue(), getOff());
        int balance = moneyType switch
        {
            MoneyType.Coins => Money.instance?.money ?? 0,
            MoneyType.Credit => PremiumMoney.instance?.money ?? 0,
            _ => PVPMoney.instance?.money ?? 0,
        };
        return Math.Max(0, p - balance) / f;
    }

    /// <summary>Credits that would cover every shortfall of a purchase: the missing materials' worth and the missing money, rounded up.</summary>
    public int calcCreditsRemaining()
    {
        float toCredit = Values.factors.AwardToCredit;
        float sum = 0;
        foreach (var r in materialRequires)
            if (r.Item is { } m) sum += Math.Max(0, r.count - m.count) * m.getAward(false) * toCredit;
        sum += getAwardRemaining() * toCredit;
        return (int)MathF.Ceiling(sum);
    }

    // Crafting and use ------------------------------------------------------------------------------

    public bool canCraft()
    {
        if (!canAdd(1)) return false;
        foreach (var r in craftRecipe)
            if (r.Item is not { } m || m.count < r.count) return false;
        return true;
    }

    public bool consumeMaterials()
    {
        if (!canCraft()) return false;
        foreach (var r in craftRecipe) r.Item!.add(-r.count, true, true);
        return true;
    }

    /// <summary>Gives a cancelled craft's materials back. No XP: queueing and cancelling must not be a way to earn it.</summary>
    public void returnMaterials()
    {
        foreach (var r in craftRecipe) r.Item?.add(r.count, true, false);
    }

    public void endCraft()
    {
        Analytics.LogEvent("Craft", getAnalitycsName(), 1);
        add(1, true, true);
    }

    /// <summary>Uses one copy of a consumable when one is owned and its effect may start now.</summary>
    public bool use()
    {
        if (type != ItemType.Consumable || !canAdd(-1) || !ConsumableManager.canUse(name)) return false;
        add(-1, true, true);
        ConsumableManager.use(name);
        return true;
    }

    public void logBuy(string preName)
    {
        var e = moneyType switch
        {
            MoneyType.Coins => "Buy_Coins",
            MoneyType.Credit => "Buy_Credits",
            MoneyType.PVPCoins => "Buy_PvP_Coins",
            _ => null,
        };
        if (e != null) Analytics.LogEvent(e, type.ToString(), preName + getAnalitycsName(), 1);
    }

    public string getAnalitycsName() => _analyticsName ??= info.AnalyticsName.Length > 0 ? info.AnalyticsName : name;

    /// <summary>The icon: the authored sprite, else the first picture in the item's template (hidden parts included).</summary>
    public Sprite? getSprite()
    {
        if (_sprite != null) return _sprite;
        if (info.Sprite.Length > 0) _sprite = Resources.Load<Sprite>(info.Sprite);
        else if (o.Length > 0 && Resources.Load<GameObject>(o) is { } template)
            _sprite = template.GetComponentsInChildren<SpriteRenderer>(true).Select(r => r.sprite).FirstOrDefault(s => s != null)
                ?? template.GetComponentsInChildren<Image>(true).Select(i => i.sprite).FirstOrDefault(s => s != null);
        return _sprite;
    }

    // Saved counts ------------------------------------------------------------------------------------

    /// <summary>
    /// Writes a count when it differs from the starting count or was written before. A starting item
    /// that drops to 0 before its first save must still write the 0, or the next start would give it back.
    /// </summary>
    public virtual void save()
    {
        if (SecurePrefs.instance is not { } p) return;
        if (count != startCount || p.hasKey(countKey, false)) p.set(countKey, count, false);
        if (globalCount != startCount || p.hasKey(globalKey, false)) p.set(globalKey, globalCount, false);
    }

    /// <summary>Reads both counts (a count below 0 reads as 0).</summary>
    public virtual void load()
    {
        var p = SecurePrefs.instance;
        count = Math.Max(0, p?.getInt(countKey, startCount, false) ?? startCount);
        globalCount = Math.Max(0, p?.getInt(globalKey, startCount, false) ?? startCount);
    }
}
