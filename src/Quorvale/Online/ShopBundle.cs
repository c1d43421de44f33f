using Quorvale.Core;
using Quorvale.Data;

namespace Quorvale.Online;

/// <summary>
/// A pack offer: reward texts sold as one product for a limited time. Not started (its end date's
/// binary form 0) → running (started when the store starts, as the first offer, or when its pop-up
/// shows) → over (its time ran out, another offer was shown, or it was bought). It never comes back.
/// </summary>
public sealed class ShopBundle
{
    /// <summary>What a force-expired offer ends at: long over, yet started.</summary>
    public static readonly DateTime Expired = new(1, 1, 1, 0, 0, 1);

    public string id = "";
    public string[] items = [];
    public float expireDays;
    public DateTime expireDate;
    public DateTime showDate;
    /// <summary>The title the pop-up and the shop show (the same in every language).</summary>
    public string title = "";

    public ShopBundle() { }

    public ShopBundle(BundleInfo info)
    {
        id = info.Id;
        items = info.Items.ToArray();
        expireDays = info.ExpireDays;
        title = info.Title;
    }

    static DateTime now() => Globals.now();

    public bool hasExpireDate() => expireDate.ToBinary() != 0;

    public void start()
    {
        if (!hasExpireDate()) expireDate = now().AddDays(expireDays);
    }

    /// <summary>Until the end; negative once over.</summary>
    public TimeSpan getRemainingTime() => expireDate - now();

    public bool canShow() => !hasExpireDate() || getRemainingTime().TotalSeconds > 0;

    public void forceExpire() => expireDate = Expired;

    /// <summary>Shown in the pop-up: starts it and ends every other offer that has begun its timer.</summary>
    public void show(IEnumerable<ShopBundle> all)
    {
        showDate = now();
        start();
        foreach (var b in all)
            if (b.id != id && b.hasExpireDate()) b.forceExpire();
    }

    /// <summary>Queues every reward of the offer on the reward pop-up, granted as each closes.</summary>
    public void process()
    {
        foreach (var text in items) RewardScreen.show(new RewardAttr(text, 0), true);
    }

    /// <summary>A date as the saved decimal text of its 64-bit binary form; a value that is no date reads as not set.</summary>
    public static DateTime ReadDate(string? text)
    {
        if (!Inv.TryLong(text ?? "", out long bin) || bin == 0) return default;
        try { return DateTime.FromBinary(bin); }
        catch (ArgumentException) { return default; }
    }

    public static string WriteDate(DateTime d) => Inv.Str(d.ToBinary());
}
