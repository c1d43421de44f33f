namespace Quorvale.Platform;

/// <summary>Which advert and store providers this run uses; the command line fills it before the game starts.</summary>
public sealed record ShopConfig
{
    /// <summary>Local test adverts in the game's own overlay; off, no advert is ever available.</summary>
    public bool LocalAdverts { get; init; }
    /// <summary>The developer switch: the local store fails every start.</summary>
    public bool StoreFails { get; init; }
}

/// <summary>
/// The advert and store providers of this run. Tests and development scenes get no adverts and a
/// local store without a dialog (every purchase cancelled) unless they choose otherwise.
/// </summary>
[RunState]
public static class ShopServices
{
    public static ShopConfig Config = null!;

    static ShopServices() => ResetRunState();
    public static void ResetRunState() => Config = new ShopConfig();

    /// <summary>The advert provider the configuration asks for.</summary>
    public static IAdService Adverts() => Config.LocalAdverts ? new LocalAdService() : new NoAdsService();

    /// <summary>The store the configuration asks for, keeping its unconfirmed purchases in <paramref name="folder"/>.</summary>
    public static IStoreProvider Store(Func<string, LocalListing?> listing, string folder) =>
        new LocalStore(listing, folder) { failInit = Config.StoreFails };
}
