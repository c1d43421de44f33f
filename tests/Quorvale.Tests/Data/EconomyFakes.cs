/*
 * Stands in for the player's economy by pointing the static EconomyHooks at its own fields, so a
 * test makes one first, fills items and monsters, and then reads the totals or the ordered log in
 * paid; a newer instance takes the hooks over.
 */
using Quorvale.Data;

namespace Quorvale.Tests.Data;

/// <summary>Wallets, level and event points that write down what they were paid.</summary>
public sealed class FakeEconomy
{
    public readonly Dictionary<string, HeldItem> items = new(StringComparer.Ordinal);
    public readonly List<HeldMonster> monsters = new();
    public readonly List<string> paid = new();
    public int coins, credits, pvpCoins, xp, eventPoints;
    public int creditCap = 999;

    public FakeEconomy()
    {
        EconomyHooks.item = n => items.TryGetValue(n, out var i) ? i : null;
        EconomyHooks.monster = n => monsters.FirstOrDefault(m => m.name == n);
        EconomyHooks.monsters = () => monsters;
        // The log keeps the full amount even when the cap cuts it: 20 credits on top of 990 log
        // "Credits 20" but leave 999.
        EconomyHooks.addMoney = (t, n) =>
        {
            paid.Add(t + " " + Inv.Str(n));
            if (t == RewardType.Coins) coins += n;
            else if (t == RewardType.Credits) credits = Math.Min(creditCap, credits + n);
            else pvpCoins += n;
        };
        EconomyHooks.addXP = (n, reason) => { paid.Add($"XP {Inv.Str(n)} {reason}"); xp += n; };
        EconomyHooks.addEventPoints = n => { paid.Add("EventPoints " + Inv.Str(n)); eventPoints += n; };
    }
}
