using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Platform;

namespace Quorvale.Scenes;

/// <summary>
/// The scene "Game"'s store and adverts: the ads manager (it outlives reloads), the store with its
/// offers, the pack entries' registry and the three-video offer, on the providers this run uses.
/// Their screens are built with the menus.
/// </summary>
public static class ShopScene
{
    public static void Build()
    {
        var info = GameContent.Store.Value;
        // A reload keeps the manager that lives on, and with it the provider it started.
        if (AdsManager.instance == null) AdsManager.service = ShopServices.Adverts();
        var adsGo = new GameObject("AdsManager");
        adsGo.AddComponent<AdsManager>().ADS_APP_KEY = info.Ads.AppKey;

        var go = new GameObject("ShopController");
        var shop = go.AddComponent<ShopController>();
        shop.products = info.Products;
        shop.bundles = info.Bundles.Select(b => new ShopBundle(b)).ToArray();
        ShopController.store = ShopServices.Store(id => Listing(info, id), Application.persistentDataPath);
        go.AddComponent<StarterPackItems>();
    }

    /// <summary>What the local test store shows for a product: the content's made-up price and the product's name.</summary>
    public static LocalListing? Listing(StoreInfo info, string id)
    {
        foreach (var p in info.Products)
            if (p.Id == id) return new LocalListing(p.TestPrice, p.Title);
        foreach (var b in info.Bundles)
            if (b.Id == id) return new LocalListing(b.TestPrice, b.Title);
        return null;
    }
}
