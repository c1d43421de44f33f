using Quorvale.Core;
using Quorvale.Engine.Content;

namespace Quorvale.Online;

/// <summary>
/// The store's content (content/data/store.json): the currency products, the pack offers, the
/// shop's currency entries, the local test store's listings and the adverts' settings.
/// </summary>
public sealed record StoreInfo
{
    public IReadOnlyList<ProductInfo> Products { get; init; } = [];
    public IReadOnlyList<BundleInfo> Bundles { get; init; } = [];
    public IReadOnlyList<MoneyItemInfo> MoneyItems { get; init; } = [];
    public AdsInfo Ads { get; init; } = new();

    /// <summary>The offers the game opens by name: at level 2 and on the maps' first visits.</summary>
    public static readonly string[] RequiredBundles = { "starter_pack", "captain_pack", "ultimate_pack" };

    public static void Check(StoreInfo s, EntryCheck c, ContentTable items, Func<string, bool> hasText)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        void Id(EntryCheck at, string field, string id)
        {
            if (id.Length == 0) at.Fail(field, "must not be empty");
            else if (!ids.Add(id)) at.Fail(field, $"the product \"{id}\" is sold twice (product ids and offer ids share one catalogue)");
        }
        c.Each(nameof(Products), s.Products, (p, pc) =>
        {
            Id(pc, nameof(ProductInfo.Id), p.Id);
            if (p.Grants.Count == 0) pc.Fail(nameof(ProductInfo.Grants), "must grant something");
            for (int i = 0; i < p.Grants.Count; i++) RewardTexts.Check(p.Grants[i], pc.In(nameof(ProductInfo.Grants), i), items);
            if (p.Apple.Length == 0) pc.Fail(nameof(ProductInfo.Apple), "must not be empty");
            if (p.GooglePlay.Length == 0) pc.Fail(nameof(ProductInfo.GooglePlay), "must not be empty");
            if (!hasText(p.Title)) pc.Fail(nameof(ProductInfo.Title), $"\"{p.Title}\" is not a key of content/texts/en.json");
            if (p.TestPrice.Length == 0) pc.Fail(nameof(ProductInfo.TestPrice), "needs the local test store's price text");
        });
        c.Each(nameof(Bundles), s.Bundles, (b, bc) =>
        {
            Id(bc, nameof(BundleInfo.Id), b.Id);
            bc.Range(nameof(BundleInfo.ExpireDays), b.ExpireDays, 0.001);
            if (b.Items.Count == 0) bc.Fail(nameof(BundleInfo.Items), "an offer must hold at least one reward");
            for (int i = 0; i < b.Items.Count; i++) RewardTexts.Check(b.Items[i], bc.In(nameof(BundleInfo.Items), i), items);
            if (b.Title.Length == 0) bc.Fail(nameof(BundleInfo.Title), "must not be empty");
            if (b.TestPrice.Length == 0) bc.Fail(nameof(BundleInfo.TestPrice), "needs the local test store's price text");
        });
        foreach (var need in RequiredBundles)
            if (!s.Bundles.Any(b => b.Id == need)) c.Fail(nameof(Bundles), $"the offer \"{need}\" is missing (the game opens it by name)");
        c.Each(nameof(MoneyItems), s.MoneyItems, (m, mc) =>
        {
            mc.Range(nameof(MoneyItemInfo.Credits), m.Credits, 0);
            mc.Range(nameof(MoneyItemInfo.Coins), m.Coins, 0);
            var id = m.ProductId;
            if (id.Length == 0) mc.Fail(nameof(MoneyItemInfo.Credits), "an entry needs credits or coins above 0 (its product id is made of them)");
            else if (!s.Products.Any(p => p.Id == id)) mc.Fail(nameof(MoneyItemInfo.Credits), $"sells \"{id}\", which is not among the products");
            if (!hasText(m.ShowName)) mc.Fail(nameof(MoneyItemInfo.ShowName), $"\"{m.ShowName}\" is not a key of content/texts/en.json");
            mc.Asset(nameof(MoneyItemInfo.Sprite), m.Sprite);
        });
        var ads = c.In(nameof(Ads));
        if (s.Ads.AppKey.Length != 9) ads.Fail(nameof(AdsInfo.AppKey), "the advert service's application key has 9 characters");
        ads.Range(nameof(AdsInfo.Credits), s.Ads.Credits, 1);
        ads.Range(nameof(AdsInfo.InterstitialSeconds), s.Ads.InterstitialSeconds, 0.5, 60);
        ads.Range(nameof(AdsInfo.RewardedSeconds), s.Ads.RewardedSeconds, 0.5, 60);
    }
}

/// <summary>A currency product: what it grants, in order, and under which name analytics counts it.</summary>
public sealed record ProductInfo
{
    public required string Id { get; init; }
    public required string Apple { get; init; }
    public required string GooglePlay { get; init; }
    /// <summary>Reward texts granted one after another.</summary>
    public required IReadOnlyList<string> Grants { get; init; }
    public required string AnalyticsName { get; init; }
    /// <summary>The text key of the product's name in the store.</summary>
    public required string Title { get; init; }
    /// <summary>The local test store's made-up price.</summary>
    public string TestPrice { get; init; } = "";
}

/// <summary>A pack offer: reward texts sold as one product for a limited time.</summary>
public sealed record BundleInfo
{
    public required string Id { get; init; }
    public required IReadOnlyList<string> Items { get; init; }
    public required float ExpireDays { get; init; }
    /// <summary>The pack's title, the same in every language.</summary>
    public required string Title { get; init; }
    public string TestPrice { get; init; } = "";

    public string AppleId => "quorvale_" + Id;
}

/// <summary>A currency entry of the shop; its product id is made of what it sells.</summary>
public sealed record MoneyItemInfo
{
    public required string ShowName { get; init; }
    public int Credits { get; init; }
    public int Coins { get; init; }
    public required string Sprite { get; init; }

    /// <summary>"250_credits", "20000_coins" or both joined ("15000_credits1000000_coins"); empty for an entry selling nothing.</summary>
    public string ProductId => (Credits > 0 ? Inv.Str(Credits) + "_credits" : "") + (Coins > 0 ? Inv.Str(Coins) + "_coins" : "");
}

public sealed record AdsInfo
{
    /// <summary>The advert service's application key (an identifier, not a secret).</summary>
    public string AppKey { get; init; } = "q0rv4l3ad";
    /// <summary>Credits the three-video offer grants after its third video.</summary>
    public int Credits { get; init; } = 50;
    /// <summary>How long the local test adverts run before they may be closed (interstitials) or pay (rewarded videos).</summary>
    public float InterstitialSeconds { get; init; } = 3f;
    public float RewardedSeconds { get; init; } = 5f;
}

/// <summary>Checks of reward texts given in content.</summary>
public static class RewardTexts
{
    static readonly string[] Kinds = { "coins", "credits", "pvp_coins", "event_points", "xp", "card", "event" };

    /// <summary>One reward: a kind or an item of the item table, "=", and a whole count of 1 or more (an event: a flag name).</summary>
    public static void Check(string text, EntryCheck c, ContentTable items)
    {
        var parts = text.Split('=');
        if (parts.Length != 2 || parts[0].Trim().Length == 0)
        {
            c.Fail("", $"\"{text}\" is not a reward (a kind or an item, \"=\" and a count, as \"credits=250\")");
            return;
        }
        string key = parts[0].Trim(), value = parts[1].Trim();
        var kind = key.ToLowerInvariant();
        if (kind == "event")
        {
            if (value.Length == 0) c.Fail("", $"\"{text}\" names no event");
            return;
        }
        // Anything but a kind names an item.
        if (Array.IndexOf(Kinds, kind) < 0) c.Ref("", key, items);
        if (!Inv.TryInt(value, out int n) || n < 1)
            c.Fail("", $"\"{text}\" needs a whole count of 1 or more, not \"{value}\"");
    }
}
