using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Platform;

/// <summary>What the local store shows of one product: its made-up price and its title.</summary>
public sealed record LocalListing(string price, string title);

/// <summary>How the local store's purchase dialog ends.</summary>
public enum LocalAnswer { Buy, Cancel, Fail }

/// <summary>The purchase dialog of the local store (a screen of the game); it answers once.</summary>
public interface ILocalStoreDialog
{
    void Ask(StoreProduct product, Action<LocalAnswer> answer);
}

/// <summary>
/// The test store that stands in for a real one: no money moves. It sells the catalogue the game
/// registers at the prices the content gives, asks in a dialog whether a purchase goes through,
/// is cancelled or fails, and answers as a real store does, later and on the main thread. Like a
/// real store it keeps every paid purchase until the game confirms it, in a file of the profile
/// folder, and reports what is still unconfirmed again at the next start and on a restore, so a
/// purchase paid just before a crash still reaches the game.
/// </summary>
[RunState]
public sealed class LocalStore : IStoreProvider, IStoreController, IStoreExtensions
{
    public const string LedgerFile = "local_store_pending.txt";
    public const string ReceiptPrefix = "LOCAL-";

    readonly Func<string, LocalListing?> listing;
    readonly string folder;
    readonly Dictionary<string, StoreProduct> products = new(StringComparer.Ordinal);
    // Paid and not yet confirmed, in the order paid: receipt → product id.
    readonly List<(string receipt, string product)> unconfirmed = new();
    IStoreListener? listener;
    bool asking;

    /// <summary>The dialog the scene built; without one every purchase is cancelled.</summary>
    public static ILocalStoreDialog? dialog;
    public static void ResetRunState() => dialog = null;
    /// <summary>The developer switch: every start of the store fails.</summary>
    public bool failInit;

    public LocalStore(Func<string, LocalListing?> listing, string folder)
    {
        this.listing = listing;
        this.folder = folder;
    }

    string LedgerPath => Path.Combine(folder, LedgerFile);

    public void Initialize(CatalogueBuilder builder, IStoreListener l)
    {
        listener = l;
        MainThread.Post(() =>
        {
            if (failInit) { l.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable); return; }
            products.Clear();
            foreach (var p in builder.products)
            {
                var shown = listing(p.id);
                // A product the store has no listing for is known but cannot be bought.
                products[p.id] = new StoreProduct(new ProductDefinition(p.id, p.googlePlayId, p.type), shown != null, shown?.price ?? "", shown?.title ?? p.id);
            }
            ReadLedger();
            l.OnInitialized(this, this);
            ReportUnconfirmed();
        });
    }

    // The store ---------------------------------------------------------------------------------------

    public StoreProduct? WithId(string id) => products.TryGetValue(id, out var p) ? p : null;

    public void InitiatePurchase(StoreProduct product)
    {
        var l = listener;
        if (l == null) return;
        if (asking)
        {
            MainThread.Post(() => l.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        if (dialog is not { } d)
        {
            Debug.LogWarning("Local store: no purchase dialog in this scene; the purchase is cancelled");
            MainThread.Post(() => l.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled));
            return;
        }
        asking = true;
        d.Ask(product, answer =>
        {
            if (!asking) return;
            asking = false;
            switch (answer)
            {
                case LocalAnswer.Buy:
                    var receipt = ReceiptPrefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
                    // Paid: kept before the game hears of it, as a real store's server would.
                    unconfirmed.Add((receipt, product.definition.id));
                    WriteLedger();
                    Debug.Log($"Local store: {product.definition.id} bought (no money moved), receipt {receipt}");
                    MainThread.Post(() => Report(product, receipt));
                    break;
                case LocalAnswer.Cancel:
                    MainThread.Post(() => l.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled));
                    break;
                default:
                    MainThread.Post(() => l.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined));
                    break;
            }
        });
    }

    void Report(StoreProduct product, string receipt)
    {
        if (listener == null || !unconfirmed.Exists(u => u.receipt == receipt)) return;
        var purchase = new Purchase(product, receipt);
        if (listener.ProcessPurchase(purchase) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(purchase);
    }

    public void ConfirmPendingPurchase(Purchase purchase)
    {
        if (unconfirmed.RemoveAll(u => u.receipt == purchase.receipt) == 0) return;
        WriteLedger();
    }

    /// <summary>Every paid purchase the game has not confirmed, reported once more, oldest first.</summary>
    void ReportUnconfirmed()
    {
        foreach (var (receipt, id) in unconfirmed.ToArray())
            if (WithId(id) is { } p) Report(p, receipt);
            else Debug.LogWarning($"Local store: receipt {receipt} is for \"{id}\", which this game does not sell; it stays unconfirmed");
    }

    public bool CanRestore => true;

    public void RestoreTransactions(Action<bool> done)
    {
        MainThread.Post(() =>
        {
            ReportUnconfirmed();
            done(true);
        });
    }

    // The ledger: one "receipt product" line per unconfirmed purchase --------------------------------

    void ReadLedger()
    {
        unconfirmed.Clear();
        if (string.IsNullOrEmpty(folder)) return;
        var path = LedgerPath;
        switch (PlayerFile.Probe(path, out _, out var what))
        {
            case PlayerFile.Kind.Missing: return;
            case PlayerFile.Kind.Other:
                Debug.LogWarning($"Local store: {path} is {what}; set aside");
                PlayerFile.SetAside(path);
                return;
        }
        string text;
        try { text = Encoding.UTF8.GetString(PlayerFile.ReadCapped(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning($"Local store: {path} could not be read ({e.Message})");
            return;
        }
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 2 && IsReceipt(parts[0]) && parts[1].Length is > 0 and <= 64 && !unconfirmed.Exists(u => u.receipt == parts[0]))
                unconfirmed.Add((parts[0], parts[1]));
            else if (line.Trim().Length > 0) Debug.LogWarning($"Local store: a line of {LedgerFile} is not a receipt and is skipped");
        }
    }

    void WriteLedger()
    {
        if (string.IsNullOrEmpty(folder)) return;
        var sb = new StringBuilder();
        foreach (var (receipt, id) in unconfirmed) sb.Append(receipt).Append(' ').Append(id).Append('\n');
        try { new AtomicFileWriter().Write(LedgerPath, Encoding.UTF8.GetBytes(sb.ToString())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Local store: {LedgerPath} could not be written ({e.Message})");
        }
    }

    /// <summary>A receipt this store issues: the prefix and 16 upper-case hex digits.</summary>
    public static bool IsReceipt(string s) =>
        s.Length == ReceiptPrefix.Length + 16 && s.StartsWith(ReceiptPrefix, StringComparison.Ordinal) && s[ReceiptPrefix.Length..].All(char.IsAsciiHexDigitUpper);

    /// <summary>How many paid purchases wait for the game's confirmation.</summary>
    public int Unconfirmed => unconfirmed.Count;
}
