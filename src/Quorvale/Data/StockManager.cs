using Quorvale.Core;
using Quorvale.Online;
using Random = Quorvale.Engine.Random;

namespace Quorvale.Data;

/// <summary>
/// The monster market: keeps every catalogue monster's price factor moving. Once a drift period it
/// shifts small amounts of factor between monsters of one rarity; when a monster's count falls (a
/// sale) it moves factor from it to known monsters of its rarity; after any change it clamps every
/// factor to [1/3, 2], pulls it a quarter of the way back to 1 and prices the monster from it.
/// Idle during a visit, so a visited collection keeps no prices.
/// </summary>
[RunState]
public sealed class StockManager : Behaviour
{
    public const float MinFactor = 0.33333334f, MaxFactor = 2f;
    /// <summary>Sale pressure and prices are checked on one frame in this many.</summary>
    public const int delay = 10;
    /// <summary>Draws a giver or partner search may take before it gives up.</summary>
    public const int Draws = 25;

    public static StockManager? instance;
    public static void ResetRunState() => instance = null;

    public float sellVarFactor = 0.01f;
    public float autoVarInterval = 1f;
    public int autoVarSwaps = 10;
    public float autoVarFactor = 0.01f;
    /// <summary>Each monster's count at the last check, in catalogue order; made at the first check.</summary>
    public int[]? lastQuantity;
    public int delayIteration;
    public bool change;
    public float t;

    public void set(MarketInfo m)
    {
        sellVarFactor = m.SellVarFactor;
        autoVarInterval = m.AutoVarInterval;
        autoVarSwaps = m.AutoVarSwaps;
        autoVarFactor = m.AutoVarFactor;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The first check prices every monster.
    protected override void Start() => change = true;

    protected override void Update() => step(Time.unscaledDeltaTime);

    /// <summary>One frame of the market: the drift clock, then on one frame in ten the pressure and prices.</summary>
    public void step(float dt)
    {
        if (MultiplayerSocial.isView()) return;
        t += dt;
        if (t > autoVarInterval)
        {
            updateValues();
            t = 0;
        }
        if (delayIteration++ % delay != 0) return;
        check();
    }

    /// <summary>Sale pressure from the counts that fell since the last check, then the prices when something moved.</summary>
    public void check()
    {
        var all = MonsterAttrs.All;
        // The log line comes with the first prices and with sales; the drift's recompute, once a
        // second for as long as the game runs, stays quiet (a line a second allocates in a steady game).
        bool log = lastQuantity == null;
        if (lastQuantity == null || lastQuantity.Length != all.Length)
        {
            lastQuantity = new int[all.Length];
            for (int i = 0; i < all.Length; i++) lastQuantity[i] = all[i].quantity;
        }
        for (int i = 0; i < all.Length; i++)
        {
            var m = all[i];
            if (!m.fixedPrice && m.quantity < lastQuantity[i])
            {
                float requested = m.startValue * (lastQuantity[i] - m.quantity) * 0.33f * sellVarFactor;
                log = true;
                for (int k = 0; k < 3; k++)
                {
                    int p = partner(all, i, true);
                    if (p < 0) continue;
                    move(all, p, i, requested);
                }
            }
            lastQuantity[i] = m.quantity;
        }
        if (change) recompute(all, log);
        change = false;
    }

    /// <summary>A drift pass: <see cref="autoVarSwaps"/> small shifts, each from a random non-fixed monster to another of its rarity.</summary>
    public void updateValues()
    {
        var all = MonsterAttrs.All;
        if (all.Length == 0) return;
        for (int s = 0; s < autoVarSwaps; s++)
        {
            int giver = -1;
            for (int d = 0; d < Draws && giver < 0; d++)
            {
                int k = Random.Range(0, all.Length);
                if (!all[k].fixedPrice) giver = k;
            }
            if (giver < 0) continue;
            int p = partner(all, giver, false);
            if (p < 0) continue;
            move(all, p, giver, autoVarFactor);
        }
    }

    void move(MonsterValues[] all, int receiver, int giver, float requested)
    {
        float amount = getVar(all[receiver].oscillation, all[giver].oscillation, requested);
        all[giver].oscillation -= amount;
        all[receiver].oscillation += amount;
        change = true;
    }

    /// <summary>A random monster of the giver's rarity, not fixed and not the giver (and known, for the sale pressure); −1 after 25 misses.</summary>
    static int partner(MonsterValues[] all, int giver, bool known)
    {
        if (all.Length == 0) return -1;
        var g = all[giver];
        for (int d = 0; d < Draws; d++)
        {
            int k = Random.Range(0, all.Length);
            var m = all[k];
            if (k != giver && !m.fixedPrice && m.rarity == g.rarity && (!known || m.know)) return k;
        }
        return -1;
    }

    /// <summary>
    /// The factor to move: the request cut so the receiver stays at most 2, then so the giver stays
    /// at least 1/3. Negative only for a factor already outside that range (a stored one before the
    /// first recompute); it is applied as it is and the next clamp heals it.
    /// </summary>
    public static float getVar(float receiver, float giver, float requested)
    {
        float a = requested;
        if (receiver + a > MaxFactor) a = MaxFactor - receiver;
        if (giver - a < MinFactor) a = giver - MinFactor;
        return a;
    }

    /// <summary>The factor a price is made from: 1 while prices are frozen, else pulled a quarter of the way back to 1.</summary>
    public static float getFactor(float factor) => marketStatic() ? 1f : 1 + (factor - 1) * 0.75f;

    static bool marketStatic() => Globals.instance?.marketplaceStatic ?? false;

    /// <summary>Clamps every factor, pulls it toward 1 and prices the monster: value = floor(factor × start value).</summary>
    public static void recompute(MonsterValues[] all, bool log = true)
    {
        float sum = 0;
        foreach (var m in all)
        {
            float o = Math.Clamp(m.oscillation, MinFactor, MaxFactor);
            sum += o;
            float f = getFactor(o);
            m.value = (int)MathF.Floor(f * m.startValue);
            m.oscillation = f;
        }
        if (log && all.Length > 0) Debug.Log("Monster value weight: " + Inv.Str(sum / all.Length));
    }
}
