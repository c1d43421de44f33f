using Quorvale.Data;

namespace Quorvale.Battle;

/// <summary>
/// What a fighter shows on the battle screen, as the fighter model tells it: hit animations,
/// shakes, numbers and banners, stroke and effect animations, and its status icons. The battle
/// screen implements it; a battle without a screen (tests, a headless run) uses <see cref="NullFighterView"/>.
/// Bars, the size label and the icon list are read from the fighter itself.
/// </summary>
public interface IFighterView
{
    /// <summary>A new battle: damage numbers and banners cleared, cure label hidden, shake stopped, stroke and effect animations reset; the mana bar shown only when asked.</summary>
    void start(bool showMP);
    /// <summary>The monster card (for a monster's record, with the size rolled) or the player card.</summary>
    void card(in BattleEntityInfo info, float size);
    /// <summary>Plays a state of the fighter's hit animation: "Hit", "Cure", "Miss" or "Cast".</summary>
    void play(string state);
    /// <summary>Shakes the fighter's picture on unscaled time.</summary>
    void shake(float intensity, float frequency, float duration);
    /// <summary>A floating number of hit points taken (negative: healed).</summary>
    void number(int d);
    /// <summary>The hit banners: type 1 critical, 2 miss, 3 fatal; effectiveness 1 super, 2 under.</summary>
    void banner(int type, int effectiveness);
    void immune();
    /// <summary>The cure label: "+" and the amount.</summary>
    void cure(int d);
    /// <summary>The hit animation named after the stroke kind, at level 0.</summary>
    void stroke(StrokeAnimType anim);
    /// <summary>The effect animation named after the kind, at the snapshot's animation level.</summary>
    void playEffect(EffectType e, int level);
    /// <summary>Lets the kind's effect animation play its ending.</summary>
    void endEffect(EffectType e);
    /// <summary>A status icon appeared (at the end of the row).</summary>
    void iconAdded(EffectIcon icon);
    /// <summary>An icon's count label changed; <paramref name="grew"/> when an effect joined it (its "UpEffect" pulse).</summary>
    void iconChanged(EffectIcon icon, bool grew);
    /// <summary>An icon went away; the fighter no longer holds it, so it is never found again.</summary>
    void iconRemoved(EffectIcon icon);
}

/// <summary>A fighter with nothing on screen.</summary>
public sealed class NullFighterView : IFighterView
{
    public static readonly NullFighterView instance = new();
    public void start(bool showMP) { }
    public void card(in BattleEntityInfo info, float size) { }
    public void play(string state) { }
    public void shake(float intensity, float frequency, float duration) { }
    public void number(int d) { }
    public void banner(int type, int effectiveness) { }
    public void immune() { }
    public void cure(int d) { }
    public void stroke(StrokeAnimType anim) { }
    public void playEffect(EffectType e, int level) { }
    public void endEffect(EffectType e) { }
    public void iconAdded(EffectIcon icon) { }
    public void iconChanged(EffectIcon icon, bool grew) { }
    public void iconRemoved(EffectIcon icon) { }
}

/// <summary>
/// One status icon of a fighter: one per kind of lasting effect present, named after the kind,
/// its label counting the effects of that kind (empty for one, "x2" for two, ...).
/// </summary>
public sealed class EffectIcon
{
    public readonly EffectType kind;
    public string label = "";

    public EffectIcon(EffectType kind) => this.kind = kind;

    /// <summary>The kind's name: what the icon object is called.</summary>
    public string name => EntityEffect.Name(kind);
    /// <summary>The kind's battle icon from the effect table.</summary>
    public Sprite? sprite => EffectTypesAttrs.get(kind)?.getBattleIcon();
}
