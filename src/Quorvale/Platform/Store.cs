namespace Quorvale.Platform;

/// <summary>How a store product is sold; every product of the game is used up when granted.</summary>
public enum ProductType { Consumable }

/// <summary>A product's own id inside the game and its id in the store that sells it.</summary>
public sealed record ProductDefinition(string id, string storeSpecificId, ProductType type);

/// <summary>A product as the store offers it now.</summary>
public sealed class StoreProduct(ProductDefinition definition, bool availableToPurchase, string localizedPriceString, string localizedTitle)
{
    public ProductDefinition definition { get; } = definition;
    public bool availableToPurchase { get; } = availableToPurchase;
    public string localizedPriceString { get; } = localizedPriceString;
    public string localizedTitle { get; } = localizedTitle;
}

/// <summary>One product to register: the game's id and its ids in the two mobile stores.</summary>
public readonly record struct CatalogueEntry(string id, ProductType type, string appleId, string googlePlayId);

/// <summary>The catalogue the game registers when its store starts, in order.</summary>
public sealed class CatalogueBuilder
{
    public readonly List<CatalogueEntry> products = new();

    public CatalogueBuilder AddProduct(string id, ProductType type, string appleId, string googlePlayId)
    {
        products.Add(new CatalogueEntry(id, type, appleId, googlePlayId));
        return this;
    }
}

/// <summary>A paid purchase as the store reports it: the product and the store's receipt (transaction) id.</summary>
public sealed record Purchase(StoreProduct product, string receipt);

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason { PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid, UserCancelled, PaymentDeclined, DuplicateTransaction, Unknown }

/// <summary>
/// The game's answer to a reported purchase. Complete confirms it to the store, which then forgets
/// it; Pending keeps it with the store, which reports it again (at the next start, on a restore)
/// until the game confirms it with <see cref="IStoreController.ConfirmPendingPurchase"/>.
/// </summary>
public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>The running store: its products, purchases and confirmations.</summary>
public interface IStoreController
{
    StoreProduct? WithId(string id);
    /// <summary>Starts a purchase; the answer comes later through the listener.</summary>
    void InitiatePurchase(StoreProduct product);
    void ConfirmPendingPurchase(Purchase purchase);
}

/// <summary>The store's extras.</summary>
public interface IStoreExtensions
{
    /// <summary>Whether the store can report earlier purchases again on request.</summary>
    bool CanRestore { get; }
    /// <summary>Asks for the purchases not yet confirmed again (they come through the listener); the bool says whether the request went through.</summary>
    void RestoreTransactions(Action<bool> done);
}

/// <summary>Who hears the store. Every call comes on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(Purchase purchase);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The in-app purchase service. Initialize answers later, on the main thread.</summary>
public interface IStoreProvider
{
    void Initialize(CatalogueBuilder builder, IStoreListener listener);
}

/// <summary>A build without a store: every start fails, so prices read "not initialized" and purchases are refused.</summary>
public sealed class UnavailableStore : IStoreProvider
{
    public void Initialize(CatalogueBuilder builder, IStoreListener listener) =>
        MainThread.Post(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable));
}
