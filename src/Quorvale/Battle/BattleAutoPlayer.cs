using Quorvale.Engine;

namespace Quorvale.Battle;

/// <summary>
/// A captain that plays by itself, as a player tapping the controls would: a health potion when low,
/// the attack whenever it is ready, else the first equipped spell that is. Headless battles (the
/// development scene without a window, the bench, tests) play with it; it acts only while the
/// controls are shown, before the battle's own frame, as a tap would.
/// </summary>
[ExecutionOrder(-50)]
public sealed class BattleAutoPlayer : Behaviour
{
    public bool castSpells = true, drinkPotions = true;
    /// <summary>A health potion is drunk below this share of the hit points.</summary>
    public float potionBelow = 0.3f;

    protected override void Update()
    {
        if (MonsterCatchManager.f is not { isPlaying: true, isActions: true } f) return;
        if (drinkPotions && f.player.hp < f.player.maxHP * potionBelow)
            foreach (var p in f.potions)
                if (p.type == PowerupType.HP && p.canUse && p.use()) return;
        if (MonsterCatchManager.canUseAttack(out _, out _) == MonsterCatchManager.Usable && MonsterCatchManager.startAttack())
        {
            // The timing bar, when the switch asks for it, is tapped at once.
            MonsterCatchManager.endAttack();
            return;
        }
        if (!castSpells || Spells.instance is not { } book) return;
        foreach (var s in book.spells)
            if (s.equiped && MonsterCatchManager.canUseSpell(s.name, out _, out _) == MonsterCatchManager.Usable && MonsterCatchManager.useSpell(s.name)) return;
    }
}
