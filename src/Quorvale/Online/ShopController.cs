using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>
/// The store: registers the catalogue (the currency products, then one product per pack offer),
/// reports prices, starts purchases and grants what the store reports as paid, and keeps the pack
/// offers' timers. A paid purchase is never lost and never granted twice: its rewards are queued
/// on the reward pop-up (which keeps them until they are granted) and its receipt is written down,
/// both put on disk, before the store hears that the purchase is complete; a report of a receipt
/// already granted grants nothing. A purchase the wallets cannot take whole is refused before it
/// is paid, and one reported while they cannot take it stays with the store until they can.
/// </summary>
[RunState]
public sealed class ShopController : SaveLoad, IStoreListener
{
    public const string ExpireKey = "PackExpireDate_", ShowKey = "PackShowDate_";
    /// <summary>The receipts granted lately (the player's own, also during a visit).</summary>
    public const string ReceiptsKey = "IapReceipts";
    /// <summary>How many receipts are remembered: far more than a store ever reports again.</summary>
    public const int KeptReceipts = 200;
    public const string BuyEvent = "IAp_buy_package";

    public static ShopController? instance;
    /// <summary>The in-app purchase service of this run.</summary>
    public static IStoreProvider store = null!;

    static ShopController() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        store = new UnavailableStore();
        parsed.Clear();
    }

    public IReadOnlyList<ProductInfo> products = [];
    /// <summary>The offers; entry 0 starts when the store starts.</summary>
    public ShopBundle[] bundles = [];

    public IStoreController? m_StoreController;
    public IStoreExtensions? m_StoreExtensionProvider;
    /// <summary>The service answered, or the last try failed.</summary>
    public bool serviceLoaded;
    public int tries;
    public bool saveLoaded;
    /// <summary>Raised each time prices may have changed (the store answered), so entries refresh their price tags.</summary>
    public int priceVersion;

    readonly List<string> receipts = new();
    // Reported while the game could not take them; the store keeps them until confirmed.
    readonly List<Purchase> waiting = new();
    float nextRetry;

    // Start ------------------------------------------------------------------------------------------

    public override void onStartLoad()
    {
        load();
        if (instance == null) instance = this;
        if (m_StoreController == null) InitializePurchasing();
        if (bundles.Length > 0) bundles[0].start();
    }

    public bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;
    public bool SystemLoaded() => serviceLoaded;

    public void InitializePurchasing()
    {
        if (IsInitialized()) return;
        var builder = new CatalogueBuilder();
        foreach (var p in products) builder.AddProduct(p.Id, ProductType.Consumable, p.Apple, p.GooglePlay);
        foreach (var b in bundles) builder.AddProduct(b.id, ProductType.Consumable, "quorvale_" + b.id, b.id);
        store.Initialize(builder, this);
    }

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        Debug.Log("OnInitialized: PASS");
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        serviceLoaded = true;
        priceVersion++;
    }

    public void OnInitializeFailed(InitializationFailureReason reason)
    {
        Analytics.LogException("OnInitializeFailed InitializationFailureReason:" + reason, false);
        tries++;
        if (tries < 3) InitializePurchasing();
        else serviceLoaded = true;
    }

    // Offers and prices ----------------------------------------------------------------------------

    /// <summary>The offer of that id; for an unknown id a fresh, empty, unstarted one that is not kept.</summary>
    public ShopBundle getBundle(string id)
    {
        foreach (var b in bundles)
            if (b.id == id) return b;
        return new ShopBundle { id = id };
    }

    public string getPrice(string productId)
    {
        if (IsInitialized() && m_StoreController!.WithId(productId) is { availableToPurchase: true } p) return p.localizedPriceString;
        return TextLang.get("not_initialized");
    }

    // Buying ---------------------------------------------------------------------------------------

    public void BuyProductID(string productId)
    {
        try
        {
            if (!IsInitialized())
            {
                MsgManager.showError(TextLang.get("purchase_failed_system"));
                Analytics.LogException("BuyProductID FAIL. System Not initialized, product " + productId, false);
                return;
            }
            var product = m_StoreController!.WithId(productId);
            if (product is not { availableToPurchase: true })
            {
                MsgManager.showError(TextLang.get("purchase_failed_not_available"));
                Analytics.LogException("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase " + productId, false);
                return;
            }
            // Paid value the wallets cannot hold would be lost: such a purchase is never started.
            if (Grants(productId) is { } grants && !Fits(grants))
            {
                Sounds.PlayBuySellFailed();
                MsgManager.showError(TextLang.get("wallet_full"));
                return;
            }
            Debug.Log($"Purchasing product asychronously: '{product.definition.id}'");
            m_StoreController.InitiatePurchase(product);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            MsgManager.showError(TextLang.get("purchase_failed_exception"));
            Analytics.LogException("BuyProductID: FAIL. Exception during purchase " + productId, false);
        }
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        var reasonText = TextLang.get("purchase_reason_" + reason);
        MsgManager.showError(TextLang.get("purchase_failed") + ", " + (reasonText.Length > 0 ? reasonText : reason.ToString()));
        Analytics.LogException($"OnPurchaseFailed: FAIL. Product: '{product.definition.storeSpecificId}', PurchaseFailureReason: {reason}", false);
    }

    /// <summary>Asks the store to report earlier purchases again; false when it cannot (the restore button then says so).</summary>
    public bool RestorePurchases()
    {
        if (!IsInitialized())
        {
            Analytics.LogException("RestorePurchases FAIL. Not initialized.", false);
            return false;
        }
        if (CloudServices.platform.IsApple || m_StoreExtensionProvider!.CanRestore)
        {
            Debug.Log("RestorePurchases started ...");
            m_StoreExtensionProvider!.RestoreTransactions(result =>
                Debug.Log("RestorePurchases continuing: " + result + ". If no further messages, no purchases available to restore."));
            return true;
        }
        Analytics.LogException("RestorePurchases FAIL. Not supported on this platform. Current = " + CloudServices.platform.PlatformName, false);
        return false;
    }

    /// <summary>Whether this run's store can restore purchases (the restore button shows only then).</summary>
    public static bool canRestore() => instance is { } s && s.IsInitialized() && (CloudServices.platform.IsApple || s.m_StoreExtensionProvider!.CanRestore);

    // Granting -------------------------------------------------------------------------------------

    /// <summary>What a product grants, in order; none for an id the game does not sell.</summary>
    public IReadOnlyList<string>? Grants(string productId)
    {
        foreach (var b in bundles)
            if (string.Equals(b.id, productId, StringComparison.Ordinal)) return b.items;
        foreach (var p in products)
            if (string.Equals(p.Id, productId, StringComparison.Ordinal)) return p.Grants;
        return null;
    }

    /// <summary>Whether every wallet and item can take these rewards on top of the rewards already waiting to be granted.</summary>
    public static bool Fits(IEnumerable<string> grants)
    {
        long coins = 0, credits = 0, pvp = 0;
        Dictionary<string, long>? items = null;
        foreach (var text in grants)
        {
            var r = Parse(text);
            switch (r.type)
            {
                case RewardType.Coins: coins += r.count; break;
                case RewardType.Credits: credits += r.count; break;
                case RewardType.PvPCoins: pvp += r.count; break;
                case RewardType.Item:
                    items ??= new Dictionary<string, long>(StringComparer.Ordinal);
                    items[r.itemName] = items.GetValueOrDefault(r.itemName) + r.count;
                    break;
            }
        }
        var queue = RewardScreen.instance;
        long Waiting(RewardType t, string item = "") => queue?.waitingOf(t, item) ?? 0;
        static bool Room(Wallet? w, long n) => w == null || n == 0 || (n <= int.MaxValue && w.canAdd((int)n));
        if (!Room(Money.instance, coins + (coins > 0 ? Waiting(RewardType.Coins) : 0))) return false;
        if (!Room(PremiumMoney.instance, credits + (credits > 0 ? Waiting(RewardType.Credits) : 0))) return false;
        if (!Room(PVPMoney.instance, pvp + (pvp > 0 ? Waiting(RewardType.PvPCoins) : 0))) return false;
        if (items != null)
            foreach (var (name, n) in items)
                if (ItemsAttrs.get(name) is { } item && !item.canAdd((int)Math.Min(int.MaxValue, n + Waiting(RewardType.Item, name)))) return false;
        return true;
    }

    // Checks and views read the same few texts again and again: each is read once a run.
    static readonly Dictionary<string, RewardAttr> parsed = new(StringComparer.Ordinal);

    /// <summary>A reward text as read once this run (for checks and views; grants read their own).</summary>
    public static RewardAttr Parse(string text)
    {
        if (!parsed.TryGetValue(text, out var r)) parsed[text] = r = new RewardAttr(text, 0);
        return r;
    }

    /// <summary>Whether the purchase can be granted and kept now: the timers and the reward queue have loaded.</summary>
    bool Ready => saveLoaded && (RewardScreen.instance is not { } rs || rs.loaded) && SecurePrefs.instance != null;

    public PurchaseProcessingResult ProcessPurchase(Purchase purchase)
    {
        var p = purchase.product.definition.id;
        var receipt = purchase.receipt;
        if (string.IsNullOrEmpty(receipt))
        {
            Analytics.LogException($"ProcessPurchase: FAIL. No receipt for '{p}'", false);
            return PurchaseProcessingResult.Pending;
        }
        if (receipts.Contains(receipt))
        {
            Debug.Log($"ProcessPurchase: receipt {receipt} of '{p}' was granted already");
            return PurchaseProcessingResult.Complete;
        }
        var grants = Grants(p);
        if (grants == null)
        {
            // Confirming it would lose what was paid; the store keeps it for a game that knows the product.
            MsgManager.showError(TextLang.get("purchase_failed_try_again"));
            Analytics.LogException(string.Format("ProcessPurchase: FAIL. Unrecognized product: '{0}'", p), false);
            return PurchaseProcessingResult.Pending;
        }
        if (!Ready || !Fits(grants))
        {
            if (!waiting.Exists(w => w.receipt == receipt))
            {
                waiting.Add(purchase);
                if (Ready) MsgManager.showError(TextLang.get("purchase_kept"));
            }
            return PurchaseProcessingResult.Pending;
        }
        Grant(p, receipt);
        return PurchaseProcessingResult.Complete;
    }

    void Grant(string p, string receipt)
    {
        bool bundle = false;
        foreach (var b in bundles)
        {
            if (!string.Equals(b.id, p, StringComparison.Ordinal)) continue;
            b.forceExpire();
            b.process();
            bundle = true;
            break;
        }
        if (!bundle)
            foreach (var product in products)
            {
                if (!string.Equals(product.Id, p, StringComparison.Ordinal)) continue;
                foreach (var text in product.Grants) RewardScreen.show(new RewardAttr(text, 0), true);
                Analytics.LogEvent(BuyEvent, product.AnalyticsName, 1);
                break;
            }
        receipts.Add(receipt);
        if (receipts.Count > KeptReceipts) receipts.RemoveRange(0, receipts.Count - KeptReceipts);
        // The rewards waiting and the receipt reach the disk before the store forgets the purchase.
        save();
        SecurePrefs.saveNow();
    }

    protected override void Update()
    {
        base.Update();
        if (waiting.Count == 0 || Time.unscaledTime < nextRetry) return;
        nextRetry = Time.unscaledTime + 1f;
        if (!Ready || m_StoreController is not { } controller) return;
        for (int i = 0; i < waiting.Count; i++)
        {
            var w = waiting[i];
            if (receipts.Contains(w.receipt) || Grants(w.product.definition.id) is not { } grants || !Fits(grants)) continue;
            waiting.RemoveAt(i--);
            Grant(w.product.definition.id, w.receipt);
            controller.ConfirmPendingPurchase(w);
        }
    }

    /// <summary>How many reported purchases wait for room in the wallets.</summary>
    public int waitingPurchases => waiting.Count;

    // Saved state ---------------------------------------------------------------------------------

    public override void save()
    {
        if (!saveLoaded || SecurePrefs.instance is not { } prefs) return;
        foreach (var b in bundles)
        {
            prefs.set(ExpireKey + b.id, ShopBundle.WriteDate(b.expireDate), false);
            prefs.set(ShowKey + b.id, ShopBundle.WriteDate(b.showDate), false);
        }
        prefs.set(ReceiptsKey, string.Join(",", receipts), true);
    }

    public override void load()
    {
        if (SecurePrefs.instance is { } prefs)
        {
            foreach (var b in bundles)
            {
                b.expireDate = ShopBundle.ReadDate(prefs.getString(ExpireKey + b.id, "0", false));
                b.showDate = ShopBundle.ReadDate(prefs.getString(ShowKey + b.id, "0", false));
            }
            receipts.Clear();
            foreach (var r in (prefs.getString(ReceiptsKey, "", true) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                if (r.Length <= 128 && !receipts.Contains(r)) receipts.Add(r);
        }
        saveLoaded = true;
    }

    /// <summary>Whether the store granted this receipt already.</summary>
    public bool granted(string receipt) => receipts.Contains(receipt);
}
