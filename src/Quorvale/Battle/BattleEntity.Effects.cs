using Quorvale.Core;
using Quorvale.Data;
using static Quorvale.Data.EffectTypesAttrs;

namespace Quorvale.Battle;

/// <summary>
/// The effects over time of a fighter: the list of running effects with their status icons, the
/// per-frame clock that starts their animations and fires the repeating kind, and the one-second
/// tick that counts turns and deals the damage or healing of each turn.
/// </summary>
public sealed partial class BattleEntity
{
    /// <summary>Count labels "x2" to "x99", made once.</summary>
    static readonly string[] countLabels = Enumerable.Range(0, 100).Select(n => n < 2 ? "" : "x" + Inv.Str(n)).ToArray();

    static string CountLabel(int n) => n < 2 ? "" : n < countLabels.Length ? countLabels[n] : "x" + Inv.Str(n);

    // Adding and removing ------------------------------------------------------------------------

    /// <summary>Adds a running effect with its icon (or one more on its kind's icon); none for a None snapshot.</summary>
    public EntityEffect? addEffect(EffectSnapshot snapshot)
    {
        if (snapshot.e == EffectType.None) return null;
        var entry = new EntityEffect
        {
            effectTurn = 0,
            t = 0,
            animating = isRepeat(snapshot.e) ? EntityEffect.Running : EntityEffect.Added,
            snapshot = snapshot,
        };
        if (isDuration(snapshot.e) || isTurns(snapshot.e))
        {
            if (findIcon(snapshot.e) is { } icon)
            {
                icon.label = CountLabel(GetEffectCountInString(icon.label, false) + 1);
                view.iconChanged(icon, true);
            }
            else
            {
                entry.icon = new EffectIcon(snapshot.e);
                icons.Add(entry.icon);
                view.iconAdded(entry.icon);
            }
        }
        effects.Add(entry);
        return entry;
    }

    EffectIcon? findIcon(EffectType e)
    {
        foreach (var icon in icons) if (icon.kind == e) return icon;
        return null;
    }

    /// <summary>Removes one effect: one less on its icon (the icon goes with the last), its animation ended with the last of its kind.</summary>
    public void removeEffect(EntityEffect effect)
    {
        var e = effect.kind;
        if (findIcon(e) is { } icon)
        {
            int n = GetEffectCountInString(icon.label, true) - 1;
            if (n <= 0)
            {
                icons.Remove(icon);
                view.iconRemoved(icon);
            }
            else
            {
                icon.label = CountLabel(n);
                view.iconChanged(icon, false);
            }
        }
        effects.Remove(effect);
        if (!underEffect(e)) view.endEffect(e);
    }

    public void removeBuffs()
    {
        for (int i = 0; i < effects.Count; i++)
            if (EffectTypesAttrs.isBuff(effects[i].kind)) { removeEffect(effects[i]); i--; }
    }

    public void removeDebuffs()
    {
        for (int i = 0; i < effects.Count; i++)
            if (EffectTypesAttrs.isDebuff(effects[i].kind)) { removeEffect(effects[i]); i--; }
    }

    /// <summary>Removes every effect of one kind.</summary>
    public void removeEffects(EffectType kind)
    {
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].kind == kind) { removeEffect(effects[i]); i--; }
    }

    /// <summary>A hit with a physical part thaws and wakes.</summary>
    void removeStops()
    {
        for (int i = 0; i < effects.Count; i++)
            if (EffectTypesAttrs.isSleep(effects[i].kind)) { removeEffect(effects[i]); i--; }
    }

    /// <summary>Removes every effect (the end of battle).</summary>
    public void clearEffects()
    {
        while (effects.Count > 0) removeEffect(effects[0]);
    }

    // The clocks ---------------------------------------------------------------------------------

    /// <summary>
    /// The per-frame handler, with the unscaled seconds since the last frame: starts the animations
    /// of effects just added, fires the repeating kind, and runs the one-second tick once a second
    /// has passed since its base (at most one tick a frame, so missed ticks are made up one per frame).
    /// </summary>
    public void frame(float dt)
    {
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.animating == EntityEffect.Added)
            {
                view.playEffect(e.kind, e.snapshot.anim);
                e.t = 0;
                e.animating = EntityEffect.Running;
            }
            else if (isRepeat(e.kind) && e.t > e.snapshot.duration)
            {
                if (repeatEffect(e)) e.t = 0;
                else { i = StepBack(i, e); continue; }
            }
            e.t += dt;
        }
        if (now - t >= 1)
        {
            turn();
            t += 1;
        }
    }

    /// <summary>Where a walk goes on after <paramref name="e"/> at <paramref name="i"/> may have been removed.</summary>
    int StepBack(int i, EntityEffect e) => i < effects.Count && ReferenceEquals(effects[i], e) ? i : i - 1;

    /// <summary>The one-second tick: each running effect whose turn is over takes its next turn, or goes when its turns are used up.</summary>
    public void turn()
    {
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            var s = e.snapshot;
            if (s.e == EffectType.None || e.animating != EntityEffect.Running || e.t <= s.duration - 0.1f || isRepeat(s.e)) continue;
            e.effectTurn++;
            if (e.effectTurn > s.turns)
            {
                removeEffect(e);
                i--;
                continue;
            }
            doEffect(e, false);
            e.t -= s.duration;
            i = StepBack(i, e);
        }
    }

    /// <summary>One strike of the repeating kind; false when its strikes ran out and it was removed.</summary>
    public bool repeatEffect(EntityEffect effect)
    {
        effect.effectTurn++;
        if (effect.effectTurn > effect.snapshot.turns)
        {
            removeEffect(effect);
            return false;
        }
        doEffect(effect, true);
        view.playEffect(effect.kind, effect.snapshot.anim);
        return true;
    }

    /// <summary>One turn's amount: magic damage (raised by magic weakness, lowered by magic defence), or Recovery's heal; never critical.</summary>
    public void doEffect(EntityEffect effect, bool instant)
    {
        var s = effect.snapshot;
        if (s.e == EffectType.None) return;
        int amount = s.e == EffectType.Recovery && !instant ? getPoisonDamage(effect) : (int)MathF.Round(EffectTypesAttrs.getPoisonDamage(s));
        damage(0, amount, s.ignorePDef, s.ignoreMDef, s, true, false, null);
        if (s.e is EffectType.Ice or EffectType.Sleep or EffectType.Silence) totalControl += 1;
    }

    /// <summary>
    /// One turn's amount of an effect, negative for a heal. Recovery heals its per-turn amount on a
    /// monster; on the player's side it heals a share of the maximum hit points (the level-0 row's
    /// power, in percent) less the per-turn amount, so a negative per-turn amount adds to the heal.
    /// </summary>
    public int getPoisonDamage(EntityEffect effect)
    {
        var s = effect.snapshot;
        if (s.e != EffectType.Recovery) return (int)MathF.Round(EffectTypesAttrs.getPoisonDamage(s));
        if (info.isMonster) return -Math.Abs((int)s.poisonDamage);
        float q = Math.Clamp(get(EffectType.Recovery) is { levels.Count: > 0 } row ? row.levels[0].power / 100f : 0f, 0f, 1f);
        return -Math.Abs((int)(s.poisonDamage - info.maxHP * q));
    }

    // Queries ------------------------------------------------------------------------------------

    /// <summary>Stopped: frozen or asleep.</summary>
    public bool isSleep()
    {
        foreach (var e in effects) if (EffectTypesAttrs.isSleep(e.kind)) return true;
        return false;
    }

    public bool isSilence() => underEffect(EffectType.Silence);

    public bool underEffect(EffectType kind)
    {
        foreach (var e in effects) if (e.kind == kind) return true;
        return false;
    }

    public bool isBuff()
    {
        foreach (var e in effects) if (EffectTypesAttrs.isBuff(e.kind)) return true;
        return false;
    }

    public bool isDebuff()
    {
        foreach (var e in effects) if (EffectTypesAttrs.isDebuff(e.kind)) return true;
        return false;
    }

    /// <summary>The longest time left in the current turn of an effect of the kind (not in the whole effect); 0 when none.</summary>
    public float getEffectDuration(EffectType kind)
    {
        float d = 0;
        foreach (var e in effects)
            if (e.kind == kind) d = MathF.Max(d, e.snapshot.duration - e.t);
        return d;
    }

    public float getSleepDuration() => MathF.Max(getEffectDuration(EffectType.Ice), getEffectDuration(EffectType.Sleep));

    /// <summary>True while any effect is added or running, which is exactly while the fighter has one.</summary>
    public bool isAnim()
    {
        foreach (var e in effects) if (e.animating != 0) return true;
        return false;
    }

    /// <summary>The count an icon label shows: the number after its "x"; an empty label is 1, or 0 with <paramref name="negativeIsZero"/>.</summary>
    public static int GetEffectCountInString(string str, bool negativeIsZero)
    {
        if (!str.Contains('x')) return negativeIsZero ? 0 : 1;
        return int.TryParse(str.Replace("x", ""), System.Globalization.NumberStyles.Integer, Inv.Culture, out var n) ? n : 0;
    }
}
