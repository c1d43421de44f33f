/*
 * Checks the rules for battle effects: how each kind is classed, how a table row becomes a
 * snapshot, how powers turn into text, and which element beats which. Most tests call Tables to
 * start a scene with just the rows they need, then use the static functions of EffectTypesAttrs,
 * which read the table of the running scene. The host must therefore be alive before any lookup.
 * The last tests leave the small tables for the shipped JSON, first checking that it is complete
 * and then breaking one piece at a time to see the error reported.
 */
using Quorvale.Data;
using Quorvale.Engine.Content;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Data.EffectTypesAttrs;

namespace Quorvale.Tests.Data;

public class EffectRulesTests
{
    /// <summary>
    /// Monster levels are the player's levels with ten times the power, so a result shows which
    /// side was read: 0.5 is the player's, 5 the monster's. Everything else in a level is the same
    /// on both sides.
    /// </summary>
    static Effect Row(EffectType e, Element element, params EffectAttrs[] levels) =>
        new() { name = e.ToString(), effect = e, element = element, levels = levels, monsterLevels = levels.Select(l => l with { power = l.power * 10 }).ToArray() };

    /// <summary>A scene holding the two tables with the rows given, Fire beating Ice and Water beating Fire.</summary>
    static EngineHost Tables(params Effect[] rows) => TestHosts.Start(new SceneDefinition("Rules", () =>
    {
        var go = new GameObject("Rules");
        go.AddComponent<EffectTypesAttrs>().effects = rows;
        go.AddComponent<ElementsAttrs>().set(new ElementsInfo
        {
            elementsOrder = [new() { strong = Element.Fire, weak = Element.Ice }, new() { strong = Element.Water, weak = Element.Fire }],
        });
    }));

    // Lands on (o opponent, s self, b both), class (+ buff, - debuff, . none), counts by (t turns, d duration, r repeat, . none),
    // then the letters of the switches that hold: Z stops the target, C may be critical, M scaled by magic power, S support,
    // and the power type.
    [Theory]
    [InlineData(EffectType.None, "o..CM", 0)]
    [InlineData(EffectType.Super, "o..CM", 0)]
    [InlineData(EffectType.Normal, "o..CM", 0)]
    [InlineData(EffectType.Water, "o..M", 1)]
    [InlineData(EffectType.Fire, "o-tM", 1)]
    [InlineData(EffectType.Cure, "s..S", 3)]
    [InlineData(EffectType.Ice, "o-dZM", 5)]
    [InlineData(EffectType.Sleep, "o-dZMS", 0)]
    [InlineData(EffectType.Poison, "o-tM", 1)]
    [InlineData(EffectType.Thunder, "o.rM", 1)]
    [InlineData(EffectType.Drain, "b..M", 0)]
    [InlineData(EffectType.Defence, "s+dS", 2)]
    [InlineData(EffectType.MagicDefence, "s+dS", 2)]
    [InlineData(EffectType.Agility, "s+dS", 4)]
    [InlineData(EffectType.Silence, "o-dMS", 0)]
    [InlineData(EffectType.Metal, "o..M", 1)]
    [InlineData(EffectType.Purify, "s..MS", 6)]
    [InlineData(EffectType.Negative, "o..MS", 6)]
    [InlineData(EffectType.Dark, "o-dMS", 1)]
    [InlineData(EffectType.Light, "b..M", 1)]
    [InlineData(EffectType.MagicShield, "s+dS", 5)]
    [InlineData(EffectType.Recovery, "s+tS", 1)]
    [InlineData(EffectType.Kamikaze, "b..M", 1)]
    public void Each_kind_is_sorted_as_the_battle_reads_it(EffectType e, string flags, int powerType)
    {
        // A kind that lands on nobody, or is both buff and debuff, yields '?', which is in no
        // expected string and so fails the test.
        var lands = isOponentEffect(e) && isSelfEffect(e) ? 'b' : isOponentEffect(e) ? 'o' : isSelfEffect(e) ? 's' : '?';
        var cls = isBuff(e) && isDebuff(e) ? '?' : isBuff(e) ? '+' : isDebuff(e) ? '-' : '.';
        var counts = (isTurns(e) ? "t" : "") + (isDuration(e) ? "d" : "") + (isRepeat(e) ? "r" : "");
        // The two "dont" functions are negated, so C and M stand for what is allowed. Ice gives
        // "o-dZM": opponent, debuff, duration, stops the target, scaled by magic power, with no C
        // as it can't be critical.
        var actual = $"{lands}{cls}{(counts.Length == 0 ? "." : counts)}" + (isSleep(e) ? "Z" : "") + (dontCritical(e) ? "" : "C")
            + (dontUseMagicPower(e) ? "" : "M") + (isSupport(e) ? "S" : "");
        Assert.Equal((flags, powerType), (actual, getPowerType(e)));
        // Duration is also the answer for kinds that count by nothing, such as Water.
        Assert.Equal(e == EffectType.Thunder ? "repeat" : e is EffectType.Fire or EffectType.Poison or EffectType.Recovery ? "turns" : "duration", turnsName(e));
    }

    [Fact]
    public void A_snapshot_scales_what_its_kind_carries_and_copies_the_rest()
    {
        // Copied and scaled values must stay distinguishable. With scale 1.5, damage 10 becomes 15
        // and poisonDamage 2 becomes 3, while selfDamage 4 and cooldown 3 have to come out
        // unchanged.
        var row = new EffectAttrs { power = 0.3f, damage = 10, poisonDamage = 2, selfDamage = 4, minTurns = 2, maxTurns = 4, duration = 1.5f, cooldown = 3, ignoreMDef = true, criticalChance = 0.2f, isWeapon = true };
        using var host = Tables();
        // The scale is 1 here, yet the shield's power goes from 0.3 to 0.6, while Defence below
        // keeps 0.3. Asked for the raw row instead of the snapshot, getDefence gives 0 for the
        // shield.
        var shield = getSnapshot(EffectType.MagicShield, row, 1, 0);
        Assert.Equal((0.6f, 0.6f, 0f, 0f), (shield.power, getDefence(shield), getDefence(EffectType.MagicShield, row), getDamage(shield)));
        Assert.Equal(0.3f, getSnapshot(EffectType.Defence, row, 1, 0).power);
        // Fire carries damage and per-turn damage but no power, so the row's 0.3 is dropped. The
        // last argument comes back as anim.
        var fire = getSnapshot(EffectType.Fire, row, 1.5f, 3);
        Assert.Equal((15f, 3f, 0f, 4f, 1.5f, 3f, 3), (fire.damage, fire.poisonDamage, fire.power, fire.selfDamage, fire.duration, fire.cooldown, fire.anim));
        Assert.True(fire.ignoreMDef && !fire.ignorePDef && fire.isWeapon && !fire.isMonster && fire.criticalChance == 0.2f && fire.e == EffectType.Fire);
        // A kind in none of the power sets carries no power; damage only for the damage kinds.
        var sleep = getSnapshot(EffectType.Sleep, row, 2, 0);
        Assert.Equal((0f, 0f, 0f), (sleep.power, sleep.damage, sleep.poisonDamage));
        Assert.Equal(0.3f * 2, getSnapshot(EffectType.Kamikaze, row, 2, 0).power);
    }

    [Fact]
    public void Turns_are_drawn_from_both_bounds_and_never_for_the_plain_attack()
    {
        using var host = Tables();
        var wide = new EffectAttrs { minTurns = 2, maxTurns = 4 };
        // With three possible values, 200 evenly spread draws all but rule out missing one, so the
        // set shows that both 2 and 4 can come up and nothing beyond them.
        var seen = Enumerable.Range(0, 200).Select(_ => getSnapshot(EffectType.Poison, wide, 1, 0).turns).ToHashSet();
        Assert.Equal(new[] { 2, 3, 4 }, seen.Order());
        Assert.Equal(3, getSnapshot(EffectType.Poison, new EffectAttrs { minTurns = 3, maxTurns = 3 }, 1, 0).turns);
        // The plain attack ignores its bounds: 2 to 5 still gives 0 turns.
        Assert.Equal(0, getSnapshot(EffectType.None, new EffectAttrs { minTurns = 2, maxTurns = 5 }, 1, 0).turns);
    }

    [Fact]
    public void Levels_come_from_the_side_asked_for_and_a_kind_without_a_row_reads_as_zero()
    {
        using var host = Tables(Row(EffectType.Cure, Element.None, new EffectAttrs { power = 0.5f }), Row(EffectType.Agility, Element.None, new EffectAttrs { power = 40 }));
        Assert.Equal((0.5f, 5f), (getCure(EffectType.Cure, 0, false), getCure(EffectType.Cure, 0, true)));
        // The fourth argument picks the monster levels, hence power 5, but it doesn't set
        // isMonster on the snapshot.
        var monster = getSnapshot(EffectType.Cure, 0, 1, true, 0);
        Assert.Equal((5f, false), (monster.power, monster.isMonster));
        // Level -1 reads as zero rather than throwing, unlike a level past the end of the row,
        // which throws below.
        Assert.Equal((0f, 0f), (getCure(EffectType.Cure, -1, false), getAgility(EffectType.Agility, -1, false)));
        // Without a row, the lookup by level returns the shared Zero object whatever the level, so
        // callers can read fields without a null check. The lookup by kind alone returns null.
        Assert.Same(EffectAttrs.Zero, get(EffectType.Fire, 3, false));
        Assert.Null(get(EffectType.Fire));
        Assert.Throws<ArgumentOutOfRangeException>(() => get(EffectType.Cure, 1, false));
    }

    /// <summary>
    /// Defence 100 shows 50%, which fits power / (power + 100). Cure multiplies, 0.3 x 10 = 3, and
    /// Poison multiplies its per-turn value, 4.5 x 2 = 9. Recovery rounds 7.5 to 8 and leaves out
    /// the multiplier of 5. Drain and Sleep have no text at all, and level -1 shows 0.
    /// </summary>
    [Theory]
    [InlineData(EffectType.Defence, 100f, 0f, 0, 1, "50%")]
    [InlineData(EffectType.Defence, 0f, 0f, 0, 1, "0%")]
    [InlineData(EffectType.Agility, 50f, 0f, 0, 2, "50%")]
    [InlineData(EffectType.Recovery, 7.5f, 3f, -1, 1, "0")]
    [InlineData(EffectType.Recovery, 7.5f, 3f, 0, 5, "8")]
    [InlineData(EffectType.Drain, 0.4f, 0f, 0, 1, "")]
    [InlineData(EffectType.Sleep, 0f, 0f, 0, 1, "")]
    [InlineData(EffectType.Ice, 0.25f, 0f, 0, 1, "25%")]
    [InlineData(EffectType.Cure, 0.3f, 0f, 0, 10, "3")]
    [InlineData(EffectType.Poison, 0f, 4.5f, 0, 2, "9")]
    [InlineData(EffectType.Fire, 0f, 0f, -1, 2, "0")]
    public void Power_texts_read_the_players_row(EffectType e, float power, float perTurn, int level, int multiplier, string shown)
    {
        // All rows also carry damage 12.5, so a text that wrongly used damage would stand out:
        // Poison would show 25 instead of 9.
        using var host = Tables(Row(e, Element.None, new EffectAttrs { power = power, poisonDamage = perTurn, damage = 12.5f }));
        Assert.Equal(shown, powerToString(e, level, multiplier));
    }

    [Fact]
    public void The_plus_texts_add_the_captains_magic_power()
    {
        using var host = Tables(Row(EffectType.Water, Element.Water, new EffectAttrs { damage = 10 }),
            Row(EffectType.Recovery, Element.None, new EffectAttrs { power = 9, poisonDamage = 2.5f }),
            Row(EffectType.Defence, Element.None, new EffectAttrs { power = 50 }),
            Row(EffectType.MagicDefence, Element.None, new EffectAttrs { power = 0.35f }));
        // The plus texts call this static function, so it has to be set before them. The plain
        // texts leave it out: Water shows 10 x 2 = 20 plain and 20 x 1.5 = 30 plus.
        magicPower = () => 1.5f;
        Assert.Equal(("30", "20"), (powerToStringPlus(EffectType.Water, 0, 2), powerToString(EffectType.Water, 0, 2)));
        // The 8 is the per-turn 2.5 x 1.5 x 2 = 7.5, rounded. The 9 is the bare power and the 2.5
        // the bare per-turn value. The 4 is 2.5 x 1.5 = 3.75, rounded, with the multiplier of 7
        // left out.
        Assert.Equal(("8", "9", "2.5", "4"), (powerToStringPlus(EffectType.Recovery, 0, 2), powerRecoveryToString(EffectType.Recovery, 0, 2),
            recoveryToStringPlus(EffectType.Recovery, 0, 2), getPoisonToStringPlus(EffectType.Recovery, 0, 7)));
        // Magic power raises the defence before it becomes a percentage: 50 x 1.5 = 75, and 75 /
        // 175 is 43%.
        Assert.Equal("43%", powerToStringPlus(EffectType.Defence, 0, 1));
        // Here the plus form only changes the format, from 0.35 to 35. The magic power of 1.5
        // isn't applied, or it would come to 52.5.
        Assert.Equal(("0.35", "35"), (getMagicDefenceReductionPercentage(EffectType.MagicDefence, 0, 1), getMagicDefenceReductionPercentagePlus(EffectType.MagicDefence, 0, 1)));
    }

    [Fact]
    public void Elements_decide_super_and_under_effective_hits()
    {
        using var host = Tables(Row(EffectType.Fire, Element.Fire, new EffectAttrs()), Row(EffectType.Normal, Element.None, new EffectAttrs()),
            Row(EffectType.Metal, Element.Metal, new EffectAttrs()));
        Assert.True(effectStronger(EffectType.Fire, Element.Ice));
        // Weak means that the target's element beats the effect's own: Water beats Fire.
        Assert.True(effectWeak(EffectType.Fire, Element.Water));
        Assert.False(effectStronger(EffectType.Fire, Element.Water) || effectWeak(EffectType.Fire, Element.Ice));
        Assert.False(effectStronger(EffectType.None, Element.Ice) || effectStronger(EffectType.Fire, Element.None) || effectWeak(EffectType.Fire, Element.None));
        // An element that beats nothing answers None. That None must not be taken as a match for a
        // kind whose own element is None, which the next check covers.
        Assert.Equal((Element.None, Element.Ice), (ElementsAttrs.elementWeak(Element.Neutral), ElementsAttrs.elementWeak(Element.Fire)));
        // Neither an element-less kind nor one whose element beats nothing is under-effective against a target that beats nothing.
        Assert.False(effectWeak(EffectType.Normal, Element.Neutral) || effectWeak(EffectType.Metal, Element.Neutral) || effectStronger(EffectType.Metal, Element.Neutral));
        // These two compare elements directly, so no effect row is involved.
        Assert.True(effectStrongerA(Element.Water, Element.Fire) && effectWeakA(Element.Fire, Element.Water));
        Assert.False(effectStrongerA(Element.None, Element.None) || effectWeakA(Element.None, Element.None) || effectWeakA(Element.Neutral, Element.Neutral));
        // A kind the table lacks is neither.
        Assert.False(effectStronger(EffectType.Water, Element.Fire) || effectWeak(EffectType.Water, Element.Thunder));
    }

    [Fact]
    public void The_chooser_opens_only_when_the_captain_has_no_element()
    {
        using var host = Tables();
        var screen = new GameObject("Chooser");
        screen.SetActive(false);
        var am = new GameObject("Affinity").AddComponent<AffinityManager>();
        am.screen = screen;
        var answers = new List<Element>();
        // With no element chosen, get opens the screen and keeps the callback; set then stores the
        // element, closes the screen and answers it. A later get answers at once and leaves the
        // screen closed.
        am.get(answers.Add);
        Assert.True(screen.activeSelf);
        Assert.Empty(answers);
        am.set(Element.Fire);
        Assert.False(screen.activeSelf);
        Assert.Equal(Element.Fire, AffinityManager.getAffinity());
        Assert.Equal(new[] { Element.Fire }, answers);
        am.get(answers.Add);
        Assert.False(screen.activeSelf);
        Assert.Equal(new[] { Element.Fire, Element.Fire }, answers);
    }

    [Fact]
    public void The_shipped_tables_cover_every_kind_at_every_level_and_every_element()
    {
        using var host = TestHosts.Start(new SceneDefinition("Empty", () => { }));
        var rows = GameContent.Effects.All;
        foreach (var e in Enum.GetValues<EffectType>())
        {
            // Single fails on a missing row and on a second row for the same kind.
            var row = Assert.Single(rows, r => r.effect == e);
            Assert.True(row.levels.Count >= 10 && row.monsterLevels.Count >= 10, $"{e} has too few levels");
            Assert.NotNull(row.getSprite());
        }
        var elements = GameContent.Elements.Value;
        // Skip(1) drops the lowest enum value, so that one needs no icon.
        Assert.All(Enum.GetValues<Element>().Skip(1), e => Assert.Contains(elements.elements, a => a.element == e && a.getSprite() != null));
        // A few rows as authored.
        Assert.Equal((Element.Fire, 4f, 2, 4), (rows.Single(r => r.effect == EffectType.Fire).element, rows.Single(r => r.effect == EffectType.Fire).levels[0].poisonDamage,
            rows.Single(r => r.effect == EffectType.Fire).levels[0].minTurns, rows.Single(r => r.effect == EffectType.Fire).levels[0].maxTurns));
        Assert.Contains(elements.elementsOrder, o => o.strong == Element.Water && o.weak == Element.Fire);
    }

    /// <summary>
    /// Elements have no named entries, so their errors use the list's name as the entry and the
    /// index in the field: the Water pair is third, hence "[2].strong". Turned round, it makes Fire
    /// beat a second element.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Mistakes => new()
    {
        // file, the piece replaced, its replacement, then the entry, the field and words of the one mistake expected
        { "data/effects.json", "{ \"name\": \"Ice\", \"effect\": \"Ice\"", "{ \"name\": \"Ice\", \"effect\": \"Fire\"", "Ice", "effect", "Fire already has the row \"Fire\"" },
        { "data/effects.json", "\"showName\": \"effect_ice\"", "\"showName\": \"effect_icy\"", "Ice", "showName", "no text \"effect_icy\"" },
        { "data/effects.json", "{\"power\": 0.2, \"minTurns\": 1, \"maxTurns\": 2", "{\"power\": 0.2, \"minTurns\": 3, \"maxTurns\": 2", "Ice", "levels[0].maxTurns", "should be at least 3" },
        { "data/effects.json", "{\"power\": 6, \"poisonDamage\": 0,", "{\"power\": 6, \"poisonDamage\": 6,", "Recovery", "levels[0].poisonDamage", "should be at most 0" },
        { "data/effects.json", "\"sprite\": \"sprites/icons/element_ice\"", "\"sprite\": \"sprites/icons/snowman\"", "Ice", "sprite", "no content file" },
        { "data/elements.json", "{\"strong\": \"Water\", \"weak\": \"Fire\"}", "{\"strong\": \"Fire\", \"weak\": \"Water\"}", "elementsOrder", "[2].strong", "Fire already beats another element" },
        { "data/elements.json", "{\"element\": \"Light\", \"sprite\": \"sprites/icons/sun\"}", "{\"element\": \"Dark\", \"sprite\": \"sprites/icons/sun\"}", "elements", "", "Light has no icon" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_tables_is_named_by_file_entry_and_field(string file, string from, string to, string entry, string field, string words)
    {
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentRoot = TestHosts.ContentRoot, LogToFile = false });
        var text = File.ReadAllText(Path.Combine(TestHosts.ContentRoot, file));
        // Replace does nothing when the text isn't found, so this check stops a changed table from
        // leaving a case that tests the shipped file as it is.
        Assert.Contains(from, text);
        // The changed bytes must be in place before the report is read. Put takes the path inside
        // the content folder, while errors name it with "content/" in front.
        Resources.Put(file, System.Text.Encoding.UTF8.GetBytes(text.Replace(from, to)));
        var errors = GameContent.Set.Report.Errors;
        // The expected error only has to be among those reported, as one edit may upset more than
        // one rule.
        Assert.Contains(errors, e => e.File == "content/" + file && e.Entry == entry && e.Field == field && e.Problem.Contains(words));
    }
}
