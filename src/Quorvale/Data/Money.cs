using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Online;

namespace Quorvale.Data;

/// <summary>The coin wallet. Its top-bar label rolls toward the balance in steps rather than jumping.</summary>
[RunState]
public sealed class Money : Wallet
{
    public const string Key = "m=", ReachedKeyName = "mr=";
    public static Money? instance;
    public static void ResetRunState() => instance = null;

    public DropsAnim? dropsAnim;
    public int showMoney;
    public int lastShowMoney = -1;
    public float moneyPerCoin => info.MoneyPerCoin;

    protected override int Mask => 0x3C5A91E7;
    protected override string BalanceKey => Key;
    protected override string? ReachedKey => ReachedKeyName;
    protected override string RangeMessage => "Inconsistent data, coins count out of range!";

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    /// <summary>Gains coins up to the cap, with the floating amount (at <paramref name="t"/> when <paramref name="animTotal"/>) and coins flying from t.</summary>
    public void add(int total, Transform? t, bool animTotal)
    {
        valuechange?.Animate(total, animTotal ? t : null);
        dropsAnim?.play(total / 1000 + 1, t, false);
        Credit(total);
        Analytics.logEarnCoins(total);
    }

    public void remove(int total, Transform? t, string name, bool animTotal)
    {
        valuechange?.Animate(-total, animTotal ? t : null);
        dropsAnim?.play(total / 1000 + 1, t, true);
        Debit(total);
        Analytics.logSpentCoins(name, total);
    }

    /// <summary>Digits grouped by three with ","; the minus sign stands in front: -123456 is "-123,456".</summary>
    public static string getFormated(long value)
    {
        Span<char> digits = stackalloc char[20];
        ulong u = value < 0 ? (ulong)(-(value + 1)) + 1 : (ulong)value;
        int n = 0;
        do { digits[n++] = (char)('0' + (int)(u % 10)); u /= 10; } while (u != 0);
        Span<char> shown = stackalloc char[28];
        int k = 0;
        if (value < 0) shown[k++] = '-';
        for (int i = n - 1; i >= 0; i--)
        {
            shown[k++] = digits[i];
            if (i > 0 && i % 3 == 0) shown[k++] = ',';
        }
        return new string(shown[..k]);
    }

    /// <summary>Loot flying from <paramref name="origin"/>: one piece, and one more per thousand.</summary>
    public void playDrops(int total, Transform? origin, Sprite? sprite) => dropsAnim?.playForLoot(total / 1000 + 1, origin, false, sprite, false);
    public void playMonsters(int total, Transform? origin, Sprite? sprite) => dropsAnim?.playForLoot(total / 1000 + 1, origin, false, sprite, true);

    /// <summary>Rounded up to a multiple of 250.</summary>
    public static int normalize(float v) => (int)(MathF.Ceiling(v / 250f) * 250f);
    public float getCoins(float v) => v / moneyPerCoin;
    public float getFromCoins(float c) => moneyPerCoin * c;

    public override void load()
    {
        base.load();
        // The label starts at the balance instead of rolling up to it.
        showMoney = money;
    }

    protected override void Step()
    {
        int m = money;
        // The richest captains' leaderboard takes only a new best, so offering the balance each frame is cheap.
        SocialController.PostScore(SocialController.CoinsBoard, m);
        if (m != lastMoney)
        {
            reached = Math.Max(reached, m);
            lastMoney = m;
        }
        if (showMoney != lastShowMoney)
        {
            if (text != null) text.text = getFormated(showMoney);
            lastShowMoney = showMoney;
        }
        showMoney = Roll(showMoney, m);
    }

    /// <summary>One step of the label toward the balance: 2000 while 10000 or more away, then 200, 20, 2 and 1.</summary>
    public static int Roll(int shown, int balance)
    {
        long d = Math.Abs((long)balance - shown);
        int step = d >= 10000 ? 2000 : d >= 1000 ? 200 : d >= 100 ? 20 : d >= 10 ? 2 : 1;
        if (balance > (long)shown + step) return shown + step;
        if (balance < (long)shown - step) return shown - step;
        return balance;
    }

    /// <summary>A tap on the coins: the developer gift, else the coin page of the shop (not while visiting).</summary>
    public override void click()
    {
        if (giftTap()) add(100000, icon, false);
        else if (!MultiplayerSocial.isView()) MenuManager.instance?.goDirect("2,8,0", 8);
    }
}
