using Quorvale.Core;
using Quorvale.Online;

namespace Quorvale.Data;

/// <summary>The credit wallet. Every gain is saved and written to disk at once.</summary>
[RunState]
public sealed class PremiumMoney : FlushedWallet
{
    public const string Key = "cs=", ReachedKeyName = "cr=";

    public static PremiumMoney? instance;
    public static void ResetRunState() => instance = null;

    protected override int Mask => 0x6B1D4F23;
    protected override string BalanceKey => Key;
    protected override string? ReachedKey => ReachedKeyName;
    protected override string RangeMessage => "Inconsistent data, coins count out of range!";

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void LogEarn(int total) => Analytics.logEarnCredits(total);
    protected override void LogSpend(string name, int total) => Analytics.logSpentCredits(name, total);

    protected override void Step()
    {
        int m = money;
        if (m == lastMoney) return;
        reached = Math.Max(reached, m);
        if (text != null) text.text = Money.getFormated(m);
        lastMoney = m;
    }

    /// <summary>A tap on the credits: the developer gift, else the credit page of the shop (not while visiting).</summary>
    public override void click()
    {
        if (giftTap()) add(999);
        else if (MultiplayerSocial.viewUser == null) MenuManager.instance?.goDirect("2,8,1", 8);
    }
}
