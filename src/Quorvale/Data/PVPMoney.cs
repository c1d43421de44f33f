using Quorvale.Core;
using Quorvale.Online;

namespace Quorvale.Data;

/// <summary>The PVP-coin wallet. It only grows (rewards, the developer gift): the gate charges PVP prices in credits.</summary>
[RunState]
public sealed class PVPMoney : FlushedWallet
{
    public const string Key = "pm=";

    public static PVPMoney? instance;
    public static void ResetRunState() => instance = null;

    protected override int Mask => 0x1F8E27C5;
    protected override string BalanceKey => Key;
    protected override string RangeMessage => "Inconsistent data, pvp-coins count out of range!";

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    public override int getReached() => 0;

    protected override void LogEarn(int total) => Analytics.logEarnPVPCoins(total);
    protected override void LogSpend(string name, int total) => Analytics.logSpentPVPCoins(name, total);

    protected override void Step()
    {
        int m = money;
        if (m == lastMoney) return;
        if (text != null) text.text = Inv.Str(m);
        lastMoney = m;
    }

    /// <summary>A tap on the PVP coins: the developer gift, else what they are for (also while visiting).</summary>
    public override void click()
    {
        if (giftTap()) add(999);
        else MsgManager.show(TextLang.get("pvp_coins_hint"), MsgMode.Msg);
    }
}
