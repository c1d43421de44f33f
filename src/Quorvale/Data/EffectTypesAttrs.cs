namespace Quorvale.Data;

/// <summary>
/// The battle's rule table of effect kinds: what each kind lands on, how it counts, what its power
/// means, its authored rows per level, the snapshot one action carries, element effectiveness and the
/// texts screens describe a kind's power with. The sorting rules are fixed per kind; only the rows
/// are content.
/// </summary>
[RunState]
public sealed class EffectTypesAttrs : Behaviour
{
    public static EffectTypesAttrs? instance;
    /// <summary>The captain's magic power (the player's stats); 1 until the player is there.</summary>
    public static Func<float> magicPower = null!;

    static EffectTypesAttrs() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        magicPower = () => 1f;
    }

    /// <summary>The authored rows; a later row of a kind replaces an earlier one.</summary>
    public IReadOnlyList<Effect> effects = [];
    Effect?[]? hash;

    protected override void Awake() => instance = this;

    Effect?[] Hash()
    {
        if (hash != null) return hash;
        var h = new Effect?[Enum.GetValues<EffectType>().Length];
        foreach (var row in effects)
            if ((uint)row.effect < (uint)h.Length) h[(int)row.effect] = row;
        return hash = h;
    }

    // Lookups ------------------------------------------------------------------------------------

    /// <summary>The row of a kind; none when the table has none (or there is no table in the scene).</summary>
    public static Effect? get(EffectType e) =>
        instance != null && (uint)e < (uint)Kinds ? instance.Hash()[(int)e] : null;

    /// <summary>
    /// The strength row of a kind at a level, the monster's side or the player's. A kind without a row
    /// answers an all-zero row; a level outside the row array is the caller's mistake and throws.
    /// </summary>
    public static EffectAttrs get(EffectType e, int level, bool isMonster)
    {
        if (get(e) is not { } row) return EffectAttrs.Zero;
        var rows = isMonster ? row.monsterLevels : row.levels;
        return (uint)level < (uint)rows.Count ? rows[level]
            : throw new ArgumentOutOfRangeException(nameof(level), level, $"{e} has {rows.Count} {(isMonster ? "monster" : "player")} levels");
    }

    static readonly int Kinds = Enum.GetValues<EffectType>().Length;

    // Snapshots ----------------------------------------------------------------------------------

    /// <summary>The resolved effect of one action. Runs on every hit of a battle, so it allocates nothing.</summary>
    public static EffectSnapshot getSnapshot(EffectType e, EffectAttrs attrs, float power, int anim)
    {
        float sum = 0f;
        if (e == EffectType.Agility) sum += attrs.power;
        if (e == EffectType.Defence) sum += attrs.power;
        if (e == EffectType.MagicDefence) sum += attrs.power;
        if (e is EffectType.Ice or EffectType.MagicShield) sum += attrs.power;
        if (e is EffectType.Dark or EffectType.MagicShield) sum += attrs.power;
        if (e is EffectType.Cure or EffectType.Drain or EffectType.Light or EffectType.Kamikaze) sum += attrs.power;
        return new EffectSnapshot
        {
            e = e,
            damage = (isDamage(e) ? attrs.damage : 0f) * power,
            poisonDamage = (isPoisonDamage(e) ? attrs.poisonDamage : 0f) * power,
            power = power * sum,
            // The generator never gives its upper bound, so one past it makes the bounds inclusive.
            turns = e == EffectType.None ? 0 : Engine.Random.Range(attrs.minTurns, attrs.maxTurns + 1),
            selfDamage = attrs.selfDamage,
            duration = attrs.duration,
            cooldown = attrs.cooldown,
            ignorePDef = attrs.ignorePDef,
            ignoreMDef = attrs.ignoreMDef,
            criticalChance = attrs.criticalChance,
            isWeapon = attrs.isWeapon,
            anim = anim,
            isMonster = false,
        };
    }

    /// <summary>The snapshot of a kind at a level; <paramref name="isMonster"/> only picks the side's row.</summary>
    public static EffectSnapshot getSnapshot(EffectType e, int level, float power, bool isMonster, int anim) =>
        getSnapshot(e, get(e, level, isMonster), power, anim);

    // Field getters: from a snapshot, from a row, from the table ---------------------------------

    public static float getDamage(EffectSnapshot s) => isDamage(s.e) ? s.damage : 0f;
    public static float getPoisonDamage(EffectSnapshot s) => isPoisonDamage(s.e) ? s.poisonDamage : 0f;
    public static float getCure(EffectSnapshot s) => isCure(s.e) ? s.power : 0f;
    /// <summary>A shield's snapshot counts as defence too; its row does not (see the row form).</summary>
    public static float getDefence(EffectSnapshot s) => s.e is EffectType.Defence or EffectType.MagicShield ? s.power : 0f;
    public static float getPhysicalWeakness(EffectSnapshot s) => isPhysicalWeakness(s.e) ? s.power : 0f;
    public static float getMagicWeakness(EffectSnapshot s) => isMagicWeakness(s.e) ? s.power : 0f;
    public static float getMagicDefence(EffectSnapshot s) => s.e == EffectType.MagicDefence ? s.power : 0f;
    public static float getAgility(EffectSnapshot s) => s.e == EffectType.Agility ? s.power : 0f;

    public static float getDamage(EffectType e, EffectAttrs attrs) => isDamage(e) ? attrs.damage : 0f;
    public static float getPoisonDamage(EffectType e, EffectAttrs attrs) => isPoisonDamage(e) ? attrs.poisonDamage : 0f;
    public static float getCure(EffectType e, EffectAttrs attrs) => isCure(e) ? attrs.power : 0f;
    public static float getDefence(EffectType e, EffectAttrs attrs) => e == EffectType.Defence ? attrs.power : 0f;
    public static float getPhysicalWeakness(EffectType e, EffectAttrs attrs) => isPhysicalWeakness(e) ? attrs.power : 0f;
    public static float getMagicWeakness(EffectType e, EffectAttrs attrs) => isMagicWeakness(e) ? attrs.power : 0f;
    public static float getMagicDefence(EffectType e, EffectAttrs attrs) => e == EffectType.MagicDefence ? attrs.power : 0f;
    public static float getAgility(EffectType e, EffectAttrs attrs) => e == EffectType.Agility ? attrs.power : 0f;

    public static float getDamage(EffectType e, int level, bool isMonster) => getDamage(e, get(e, level, isMonster));
    public static float getPoisonDamage(EffectType e, int level, bool isMonster) => getPoisonDamage(e, get(e, level, isMonster));
    public static float getCure(EffectType e, int level, bool isMonster) => level < 0 ? 0f : getCure(e, get(e, level, isMonster));
    public static float getDefence(EffectType e, int level, bool isMonster) => getDefence(e, get(e, level, isMonster));
    public static float getPhysicalWeakness(EffectType e, int level, bool isMonster) => getPhysicalWeakness(e, get(e, level, isMonster));
    public static float getMagicWeakness(EffectType e, int level, bool isMonster) => getMagicWeakness(e, get(e, level, isMonster));
    public static float getMagicDefence(EffectType e, int level, bool isMonster) => getMagicDefence(e, get(e, level, isMonster));
    public static float getAgility(EffectType e, int level, bool isMonster) => level < 0 ? 0f : getAgility(e, get(e, level, isMonster));

    /// <summary>The player-side extra damage of Ice and MagicShield.</summary>
    public static float getExtraDamage(EffectType e, int level) =>
        level >= 0 && e is EffectType.Ice or EffectType.MagicShield ? get(e, level, false).power : 0f;

    /// <summary>What a kind hits for on the player's side: its direct damage, or its per-turn amount.</summary>
    public static float getGenericDamage(EffectType e, int level)
    {
        if (level < 0) return 0f;
        if (isDamage(e)) return get(e, level, false).damage;
        if (e is EffectType.Poison or EffectType.Thunder or EffectType.Recovery) return get(e, level, false).poisonDamage;
        return 0f;
    }

    public static float getGenericDefence(EffectType e, int level) =>
        level >= 0 && e is EffectType.Defence or EffectType.MagicDefence ? get(e, level, false).power : 0f;

    // The kinds, sorted --------------------------------------------------------------------------

    /// <summary>What a kind's power means: 1 damage, 2 defence, 3 cure, 4 agility, 5 extra damage, 6 purify or negate, 0 none.</summary>
    public static int getPowerType(EffectType e) => e switch
    {
        EffectType.Water or EffectType.Fire or EffectType.Poison or EffectType.Thunder or EffectType.Metal
            or EffectType.Dark or EffectType.Light or EffectType.Recovery or EffectType.Kamikaze => 1,
        EffectType.Defence or EffectType.MagicDefence => 2,
        EffectType.Cure => 3,
        EffectType.Agility => 4,
        EffectType.Ice or EffectType.MagicShield => 5,
        EffectType.Purify or EffectType.Negative => 6,
        _ => 0,
    };

    public static bool isOponentEffect(EffectType e) => e is not (EffectType.Cure or EffectType.Defence or EffectType.MagicDefence
        or EffectType.Agility or EffectType.Purify or EffectType.MagicShield or EffectType.Recovery);

    public static bool isSelfEffect(EffectType e) => e is EffectType.Cure or EffectType.Drain or EffectType.Defence or EffectType.MagicDefence
        or EffectType.Agility or EffectType.Purify or EffectType.Light or EffectType.MagicShield or EffectType.Recovery or EffectType.Kamikaze;

    public static bool isBuff(EffectType e) => e is EffectType.Defence or EffectType.MagicDefence or EffectType.Agility
        or EffectType.MagicShield or EffectType.Recovery;

    public static bool isDebuff(EffectType e) => e is EffectType.Fire or EffectType.Ice or EffectType.Sleep or EffectType.Poison
        or EffectType.Silence or EffectType.Dark;

    public static bool isTurns(EffectType e) => e is EffectType.Fire or EffectType.Poison or EffectType.Recovery;

    public static bool isDuration(EffectType e) => e is EffectType.Ice or EffectType.Sleep or EffectType.Defence or EffectType.MagicDefence
        or EffectType.Agility or EffectType.Silence or EffectType.Dark or EffectType.MagicShield;

    public static bool isRepeat(EffectType e) => e == EffectType.Thunder;

    /// <summary>The kinds that stop the target from acting.</summary>
    public static bool isSleep(EffectType e) => e is EffectType.Ice or EffectType.Sleep;

    /// <summary>Only plain hits may be critical (a weapon row may be, whatever its kind).</summary>
    public static bool dontCritical(EffectType e) => e is not (EffectType.None or EffectType.Super or EffectType.Normal);

    /// <summary>Self buffs and heals are not scaled by the caster's magic power.</summary>
    public static bool dontUseMagicPower(EffectType e) => e is EffectType.Cure or EffectType.Defence or EffectType.MagicDefence
        or EffectType.Agility or EffectType.MagicShield or EffectType.Recovery;

    public static bool isSupport(EffectType e) => e is EffectType.Cure or EffectType.Sleep or EffectType.Defence or EffectType.MagicDefence
        or EffectType.Agility or EffectType.Silence or EffectType.Purify or EffectType.Negative or EffectType.Dark
        or EffectType.MagicShield or EffectType.Recovery;

    public static bool isDamage(EffectType e) => e is EffectType.Super or EffectType.Water or EffectType.Fire or EffectType.Metal
        or EffectType.Dark or EffectType.Light or EffectType.Kamikaze;

    public static bool isPoisonDamage(EffectType e) => e is EffectType.Fire or EffectType.Poison or EffectType.Thunder or EffectType.Recovery;

    public static bool isRecoveryPerTurn(EffectType e) => e == EffectType.Recovery;

    /// <summary>The caster follows up on the damage dealt.</summary>
    public static bool isDrain(EffectType e) => e is EffectType.Drain or EffectType.Light or EffectType.Kamikaze;

    public static bool isPhysicalDamage(EffectType e) => e is EffectType.Metal or EffectType.Light or EffectType.Kamikaze;
    public static bool isPhysicalWeakness(EffectType e) => e is EffectType.Ice or EffectType.MagicShield;
    public static bool isMagicWeakness(EffectType e) => e is EffectType.Dark or EffectType.MagicShield;
    public static bool isPurify(EffectType e) => e == EffectType.Purify;
    public static bool isNegative(EffectType e) => e == EffectType.Negative;

    /// <summary>The kinds whose power heals.</summary>
    static bool isCure(EffectType e) => e is EffectType.Cure or EffectType.Drain or EffectType.Light or EffectType.Kamikaze;

    // Element effectiveness ----------------------------------------------------------------------

    /// <summary>The kind's element beats the target's: a super-effective hit.</summary>
    public static bool effectStronger(EffectType effect, Element element) =>
        effect != EffectType.None && element != Element.None && get(effect) is { } row && effectStrongerA(row.element, element);

    /// <summary>The target's element beats the kind's: an under-effective hit. A kind without an element is never under-effective.</summary>
    public static bool effectWeak(EffectType effect, Element element) =>
        effect != EffectType.None && element != Element.None && get(effect) is { } row && effectWeakA(row.element, element);

    public static bool effectStrongerA(Element elementA, Element elementB) =>
        elementA != Element.None && elementB != Element.None && ElementsAttrs.elementWeak(elementA) == elementB;

    public static bool effectWeakA(Element elementA, Element elementB) =>
        elementA != Element.None && elementB != Element.None && elementA == ElementsAttrs.elementWeak(elementB);

    // Texts --------------------------------------------------------------------------------------

    /// <summary>The text key of what a kind's power means ("damage", "defence", ...); screens also add "_short".</summary>
    public static string powerName(EffectType e) => getPowerType(e) switch
    {
        1 => "damage",
        2 => "defence",
        3 => "cure",
        4 => "agility",
        5 => "extra_damage",
        _ => "",
    };

    /// <summary>The text key of what a kind counts in ("repeat", "turns", "duration").</summary>
    public static string turnsName(EffectType e) => e switch
    {
        EffectType.Thunder => "repeat",
        EffectType.Fire or EffectType.Poison or EffectType.Recovery => "turns",
        _ => "duration",
    };

    /// <summary>Points shown on the one defence curve: p points are the fraction 1 − 100 / (p + 100).</summary>
    public static float defenceCurve(float points) => 1f - 100f / (points + 100f);

    static string Whole(float x) => Inv.Str((int)MathF.Round(x));
    static string Percent(float x) => Whole(defenceCurve(x) * 100f) + "%";
    static float AgilityPower(EffectType e, int level) => e == EffectType.Agility ? getAgility(e, level, false) : 0f;

    /// <summary>A kind's power at a level as screens show it, scaled by the caller's power.</summary>
    public static string powerToString(EffectType e, int level, int power)
    {
        float p = power;
        if (e == EffectType.Recovery) return level < 0 ? "0" : Whole(get(e, level, false).power);
        return getPowerType(e) switch
        {
            1 => Whole(getGenericDamage(e, level) * p),
            2 => Percent(getGenericDefence(e, level) * p),
            3 => Whole(getCure(e, level, false) * p),
            4 => Percent(AgilityPower(e, level) * p),
            5 => Whole(getExtraDamage(e, level) * p * 100f) + "%",
            _ => "",
        };
    }

    /// <summary>As <see cref="powerToString"/> with the captain's magic power applied too.</summary>
    public static string powerToStringPlus(EffectType e, int level, int power)
    {
        float p = power, m = magicPower();
        return getPowerType(e) switch
        {
            1 => Whole(getGenericDamage(e, level) * p * m),
            2 => Percent(getGenericDefence(e, level) * p * m),
            3 => Whole(getCure(e, level, false) * p * m),
            4 => Percent(AgilityPower(e, level) * p * m),
            5 => Whole(getExtraDamage(e, level) * p * m * 100f) + "%",
            _ => "",
        };
    }

    public static string powerRecoveryToString(EffectType e, int level, int power) => Whole(get(e, level, false).power);

    public static string recoveryToStringPlus(EffectType e, int level, int power) => Inv.Str(getPoisonDamage(e, level, false));

    public static string getPoisonToStringPlus(EffectType e, int level, int power) => Whole(getPoisonDamage(e, level, false) * magicPower());

    public static string getMagicDefenceReductionPercentage(EffectType e, int level, int power) => Inv.Str(get(e, level, false).power);

    public static string getMagicDefenceReductionPercentagePlus(EffectType e, int level, int power) => Inv.Str(get(e, level, false).power * 100f);
}
