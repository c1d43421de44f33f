using Quorvale.Core;
using Quorvale.Engine.Content;

namespace Quorvale.Data;

/// <summary>What a row of the effect table must hold for the battle and the screens to read it.</summary>
static class EffectRules
{
    public static void Check(Effect e, EntryCheck c)
    {
        // The rules look a kind up by its row; a second row of a kind would quietly hide the first.
        var first = GameContent.Effects.All.First(r => r.effect == e.effect);
        if (!ReferenceEquals(first, e)) c.Fail(nameof(Effect.effect), $"{e.effect} already has the row \"{first.name}\"");
        if (e.showName.Length > 0 && GameContent.Texts.TryGet(Localization.BaseLanguage, out var en) && !en.ContainsKey(e.showName))
            c.Fail(nameof(Effect.showName), $"there is no text \"{e.showName}\" in content/texts/{Localization.BaseLanguage}.json");
        c.Asset(nameof(Effect.sprite), e.sprite);
        c.Asset(nameof(Effect.battleIcon), e.battleIcon);
        if (e.effect != EffectType.None && e.levels.Count == 0) c.Fail(nameof(Effect.levels), "needs at least one level");
        bool recovery = e.effect == EffectType.Recovery;
        c.Each(nameof(Effect.levels), e.levels, (a, lc) => Level(a, lc, recovery));
        c.Each(nameof(Effect.monsterLevels), e.monsterLevels, (a, lc) => Level(a, lc, false));
    }

    static void Level(EffectAttrs a, EntryCheck c, bool playerRecovery)
    {
        c.Range(nameof(a.minTurns), a.minTurns, 0);
        c.Range(nameof(a.maxTurns), a.maxTurns, a.minTurns);
        c.Range(nameof(a.accuracy), a.accuracy, 0, 1);
        c.Range(nameof(a.maxAccuracy), a.maxAccuracy, 0, 1);
        c.Range(nameof(a.cooldown), a.cooldown, 0);
        c.Range(nameof(a.duration), a.duration, 0);
        c.Range(nameof(a.damage), a.damage, 0);
        c.Range(nameof(a.selfDamage), a.selfDamage, 0);
        // The captain's Recovery heals a share of the maximum hit points less this amount: 0 or below, or it heals less.
        if (playerRecovery) c.Range(nameof(a.poisonDamage), a.poisonDamage, double.NegativeInfinity, 0);
        else c.Range(nameof(a.poisonDamage), a.poisonDamage, 0);
        c.Range(nameof(a.criticalChance), a.criticalChance, 0, 1);
    }
}
