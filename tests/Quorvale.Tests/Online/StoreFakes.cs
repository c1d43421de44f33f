using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Platform;
using Quorvale.Tests.Support;

namespace Quorvale.Tests.OnlineServices;

/// <summary>A store that answers at once and writes down what the game asked of it.</summary>
public sealed class FakeStore : IStoreProvider, IStoreController, IStoreExtensions
{
    public int inits;
    public bool fail, throwOnPurchase;
    public IStoreListener? listener;
    public readonly Dictionary<string, StoreProduct> products = new();
    public readonly List<string> registered = new(), started = new(), confirmed = new();

    public void Initialize(CatalogueBuilder builder, IStoreListener l)
    {
        inits++;
        listener = l;
        if (fail) { l.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable); return; }
        foreach (var p in builder.products)
        {
            registered.Add($"{p.id} {p.appleId} {p.googlePlayId}");
            products[p.id] = new StoreProduct(new ProductDefinition(p.id, p.googlePlayId, p.type), true, "$" + p.id.Length, p.id);
        }
        l.OnInitialized(this, this);
    }

    public StoreProduct? WithId(string id) => products.TryGetValue(id, out var p) ? p : null;

    public void InitiatePurchase(StoreProduct product)
    {
        if (throwOnPurchase) throw new InvalidOperationException("store broke");
        started.Add(product.definition.id);
    }

    public void ConfirmPendingPurchase(Purchase purchase) => confirmed.Add(purchase.receipt);

    /// <summary>The store reports a paid purchase; a Complete answer confirms it.</summary>
    public PurchaseProcessingResult Report(string id, string receipt)
    {
        var product = WithId(id) ?? new StoreProduct(new ProductDefinition(id, id, ProductType.Consumable), true, "", id);
        var r = listener!.ProcessPurchase(new Purchase(product, receipt));
        if (r == PurchaseProcessingResult.Complete) confirmed.Add(receipt);
        return r;
    }

    public bool CanRestore => true;
    public void RestoreTransactions(Action<bool> done) => done(true);
}

/// <summary>Analytics events as "name(item)" lines.</summary>
public sealed class AnalyticsRecorder : IAnalyticsSink
{
    public readonly List<string> events = new();
    public void Log(string name, IReadOnlyList<AnalyticsParam> ps) =>
        events.Add(name + "(" + string.Join(", ", ps.Where(p => p.IsText).Select(p => p.Text)) + ")");
}

public static class StoreHosts
{
    /// <summary>The store on the shipped catalogue with a fake store, in a scene with the settings store (and whatever the test adds).</summary>
    public static EngineHost Shop(FakeStore store, string? dir = null, Action? more = null) => SaveHosts.Store(dir, () =>
    {
        ShopController.store = store;
        more?.Invoke();
        var s = new GameObject("Shop").AddComponent<ShopController>();
        s.products = GameContent.Store.Value.Products;
        s.bundles = GameContent.Store.Value.Bundles.Select(b => new ShopBundle(b)).ToArray();
    });

    public static ShopController Shop() => ShopController.instance!;

    /// <summary>A credits wallet with a cap, holding <paramref name="balance"/> once it has loaded.</summary>
    public static PremiumMoney Credits(int max, int balance)
    {
        var w = new GameObject("Credits");
        w.SetActive(false);
        var c = w.AddComponent<PremiumMoney>();
        c.info = new WalletInfo { Max = max, Start = balance };
        w.SetActive(true);
        return c;
    }
}
