using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Engine.UI;
using Quorvale.Online;

namespace Quorvale.Data;

/// <summary>
/// What the three wallets share: a balance held masked in memory (the raw word is the balance plus a
/// constant of the wallet's own), a cap, a start balance, a range-checked setter, the highest balance
/// ever held, the top-bar label and the value-change animation. Balances belong to the player even
/// during a visit, so every key is read and written with forceMain.
/// </summary>
public abstract class Wallet : SaveLoad
{
    public Text? text;
    public ValueChangeAnim? valuechange;
    public Sprite? sprite;
    /// <summary>The currency icon on the top bar: where gate animations start from.</summary>
    public Transform? icon;
    public WalletInfo info = new() { Max = int.MaxValue };
    public int max;
    public int lastMoney = -1;
    public int reached;

    int _money;

    protected abstract int Mask { get; }
    protected abstract string BalanceKey { get; }
    /// <summary>The key of the highest balance; none for a wallet that keeps none.</summary>
    protected virtual string? ReachedKey => null;
    protected abstract string RangeMessage { get; }

    /// <summary>The balance. A value outside 0..max is refused: it is logged as inconsistent data and the balance becomes 0.</summary>
    public int money
    {
        get => unchecked(_money - Mask);
        set
        {
            if (value < 0 || value > max)
            {
                Analytics.LogException(RangeMessage, true);
                value = 0;
            }
            _money = unchecked(value + Mask);
        }
    }

    /// <summary>The masked word as it sits in memory.</summary>
    public int rawMoney => _money;

    protected override void Awake()
    {
        max = info.Max;
        money = info.Start;
        if (sprite == null && info.Sprite.Length > 0) sprite = Resources.Load<Sprite>(info.Sprite);
    }

    public bool canAdd(int total) => (long)money + total <= max;
    public bool canRemove(int total) => total <= money;
    public float get() => money;
    public virtual int getReached() => reached;
    public Sprite? getSprite() => sprite;

    protected void Credit(int total) => money = (int)Math.Clamp((long)money + total, 0, max);
    protected void Debit(int total) => money = (int)Math.Clamp((long)money - total, 0, max);

    /// <summary>Saves now and puts the game on disk (credit and PVP gains must survive a crash).</summary>
    protected void Flush()
    {
        save();
        SecurePrefs.saveNow();
    }

    public override void load()
    {
        if (SecurePrefs.instance is { } p)
        {
            money = p.getInt(BalanceKey, money, true);
            if (ReachedKey is { } rk) reached = p.getInt(rk, 0, true);
        }
        loaded = true;
    }

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        p.set(BalanceKey, money, true);
        if (ReachedKey is { } rk) p.set(rk, reached, true);
    }

    protected override void Update()
    {
        base.Update();
        Step();
    }

    /// <summary>The per-frame work after the autosave tick.</summary>
    protected abstract void Step();

    /// <summary>Whether a top-bar tap gives a developer gift: the cheat switch, or a test device with "hack" on.</summary>
    public static bool giftTap() =>
        (Globals.instance is { hackState: true } g && g.hacks.moneyHack) || (RemoteConfig.instance is { isTest: true } && RemoteConfig.getBool(RemoteConfig.HackKey, false));

    public abstract void click();
}

/// <summary>A wallet whose every gain is saved and written to disk at once (credits, PVP coins).</summary>
public abstract class FlushedWallet : Wallet
{
    protected abstract void LogEarn(int total);
    protected abstract void LogSpend(string name, int total);

    public void add(int total)
    {
        valuechange?.Animate(total, null);
        Credit(total);
        LogEarn(total);
        Flush();
    }

    public void remove(int total, string name)
    {
        valuechange?.Animate(-total, null);
        Debit(total);
        LogSpend(name, total);
    }
}
