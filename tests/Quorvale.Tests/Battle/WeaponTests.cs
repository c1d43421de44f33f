/*
 * Checks which weapon is carried, how its damage is worked out and what its two cards display.
 * Most tests build a host with Armoury, run one Step, set the captain's stats and then call a card
 * made by Cards, comparing label texts, colours and bar widths. The expected numbers depend on
 * rounding, which differs by place: the scaled damage and the damage per second round halves to
 * even, while the card's range is cut toward zero. Tests of the saved choice reload it through a
 * second host or a preloaded save.
 */
using System.Globalization;
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Tests.Core;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.BattleHosts;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Tests.Battle;

/// <summary>The weapons: the one carried, its damage by day and night, its card and its attack's numbers.</summary>
public class WeaponTests
{
    /// <summary>
    /// With the default effectLevel of -1 the attack uses its own custom row, so the damage, turns
    /// and flags given here take effect. From 0 up it casts a row of the effect table instead. The
    /// skill's accuracy of 0.5 and the row's 0.25 differ on purpose to keep the two
    /// distinguishable.
    /// </summary>
    static WeaponSkill Skill(EffectType effect = EffectType.None, float cooldown = 1, float damage = 0, float poison = 0, int minTurns = 0, int maxTurns = 0,
        float power = 0, float duration = 0, bool pdef = false, bool mdef = false, int effectLevel = -1) => new()
        {
            name = "skill", effect = effect, effectLevel = effectLevel, accuracy = 0.5f,
            custom = new EffectAttrs
            {
                cooldown = cooldown, damage = damage, poisonDamage = poison, minTurns = minTurns, maxTurns = maxTurns, power = power, duration = duration,
                ignorePDef = pdef, ignoreMDef = mdef, accuracy = 0.25f,
            },
        };

    /// <summary>
    /// A spell book with only Thunder in it, since these tests need just the items and the captain.
    /// </summary>
    static EngineHost Armoury(params ItemInfo[] weapons) => Book([Thunder()], items: weapons);

    /// <summary>
    /// Fails with a cast error if the name belongs to an item that is not a weapon.
    /// </summary>
    static Weapon W(string name) => (Weapon)ItemsAttrs.get(name)!;

    [Fact]
    public void A_new_captain_owns_and_carries_the_first_weapon_and_the_choice_is_kept_and_a_visit_shows_the_visited_one()
    {
        var dir = TestHosts.TempDir();
        // The start count makes the Pistol owned from the first frame. The Axe has none, so rank 2
        // is not owned until it is made available.
        ItemInfo[] items = [Weapon("Pistol", 8, 12, 6, 10, startCount: 1), Weapon("Axe", 14, 22, 12, 20, rank: 2)];
        using (var host = Book([Thunder()], items: items, dataDir: dir))
        {
            host.Step();
            Assert.Equal("Pistol", Weapons.get()?.name);
            Assert.True(ItemsAttrs.owns("Pistol"));
            Assert.Equal((1, true, false), (Weapons.maxRank(), Weapons.hasRank(1), Weapons.hasRank(2)));
            // The Axe is made available before it is chosen. Owning it lifts the highest rank from
            // 1 to 2.
            ItemsAttrs.get("Axe")!.setAvailable(false);
            Weapons.select("Axe");
            Assert.Equal(2, Weapons.maxRank());
            host.Quit();
        }
        using (var host = Book([Thunder()], items: items, dataDir: dir))
        {
            host.Step();
            Assert.Equal("Axe", Weapons.get()?.name);
            // The key aw= holds the name of the carried weapon. Preloading only swaps the values
            // that are read, so load must follow before Weapons.get answers with the visited
            // captain's weapon.
            SaveHosts.Prefs.preload(SaveHosts.Blob(("aw=", "Pistol")), false);
            Weapons.instance!.load();
            Assert.Equal("Pistol", Weapons.get()?.name);
            // A visited captain who never chose, or whose weapon this game does not have, carries the first one.
            SaveHosts.Prefs.preload(SaveHosts.Blob(("aw=", "Railgun")), false);
            Weapons.instance.load();
            Assert.Equal("Pistol", Weapons.get()?.name);
        }
    }

    [Fact]
    public void In_the_game_the_laser_pistol_is_carried_from_the_start_and_its_top_damage_follows_the_hour()
    {
        // Starts the game's menu with its real items instead of a made-up armoury, so the numbers
        // are taken from the weapon and not written out.
        var (host, _) = MenuGame.Start();
        using var _h = host;
        var w = Weapons.get()!;
        Assert.Equal((Weapons.FirstWeapon, true), (w.name, w.isAvailable()));
        TimeSystem.setToNight();
        // One frame runs after each change of the hour before the damage is read.
        host.Step();
        Assert.Equal(w.nightMax, Weapons.getMax());
        TimeSystem.setToDay();
        host.Step();
        Assert.Equal(w.dayMax, Weapons.getMax());
        // If both tops were equal, the two checks above could not tell day from night.
        Assert.NotEqual(w.dayMax, w.nightMax);
    }

    [Fact]
    public void Strength_scales_the_damage_to_the_nearest_whole_number_halves_to_even()
    {
        using var host = Armoury(Weapon("Pistol", 5, 7, 9, 11, startCount: 1));
        host.Step();
        Captain(1, strength: 5);  // 1.5 times
        W("Pistol").getDamageWithStrenght(default, out var a, out var b, out var c, out var d);
        // Day minimum, day maximum, night minimum, night maximum. The products are 7.5, 10.5, 13.5
        // and 16.5, and each half goes to its even neighbour: 8, 10, 14, 16. Rounding halves up
        // would give 11 and 17.
        Assert.Equal((8, 10, 14, 16), (a, b, c, d));
    }

    /// <summary>A card and a skill card with every label, on a canvas.</summary>
    static (WeaponView card, WeaponSkillView skill) Cards()
    {
        // The parts hang directly under one canvas, except the bars, which are children of the bar
        // background because their widths are shares of its width.
        var canvas = WidgetHosts.Add<Canvas>("Canvas");
        T Part<T>(string name, float w = 300) where T : Component, new() => WidgetHosts.Rect(name, canvas.transform, w, 40).gameObject.AddComponent<T>();
        var card = Part<WeaponView>("Card");
        card.nameText = Part<Text>("Name"); card.dayText = Part<Text>("Day"); card.nightText = Part<Text>("Night");
        card.effect = Part<Image>("Effect"); card.pdef = Part<Image>("Pdef");
        // The background is 400 wide and the scale ends at 400, so one unit of bar width equals
        // one point of damage per second.
        card.barBGBase = WidgetHosts.Rect("Bar", canvas.transform, 400, 20);
        card.dayBar = card.barBGBase.gameObject;
        card.dayBarBase = WidgetHosts.Rect("DayDps", card.barBGBase, 0, 20);
        card.nightBarBase = WidgetHosts.Rect("NightDps", card.barBGBase, 0, 20);
        card.minMaxDayBar = WidgetHosts.Rect("DaySpread", card.barBGBase, 0, 20);
        card.minMaxNightBar = WidgetHosts.Rect("NightSpread", card.barBGBase, 0, 20);
        var skill = Part<WeaponSkillView>("Skill");
        skill.nameText = Part<Text>("SkillName"); skill.damageDayText = Part<Text>("DamageDay"); skill.damageNightText = Part<Text>("DamageNight");
        skill.manaText = Part<Text>("Mana"); skill.accuracyText = Part<Text>("Accuracy"); skill.turnsText = Part<Text>("Turns");
        skill.effectText = Part<Text>("Element"); skill.effectChanceText = Part<Text>("Chance"); skill.elementalDamageText = Part<Text>("Elemental");
        skill.elementalTurnDamageText = Part<Text>("TurnDamage"); skill.cooldownText = Part<Text>("Cooldown"); skill.ignoredefText = Part<Text>("Ignore");
        // Brings the layout up to date, so the sizes are settled before a test builds a card.
        Canvas.ForceUpdateCanvases();
        return (card, skill);
    }

    /// <summary>
    /// A range is the stronger one only when both its ends are higher. Against 12-25, 10-30 has the
    /// lower start and the higher end, so both stay normal. In the fourth row 5-9 becomes 7.5-13.5
    /// and reads 7-13, and 3-7 becomes 4.5-10.5 and reads 4-10.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string, string, string, string> Ranges => new()
    {
        // day, night, the captain's strength; then each label and its colour (g good, n normal, b bad, e elemental)
        { 10, 20, 15, 25, 0, "10-20", "b", "15-25", "g" },
        { 10, 20, 10, 20, 0, "10-20", "n", "10-20", "n" },
        { 10, 30, 12, 25, 0, "10-30", "n", "12-25", "n" },
        { 5, 9, 3, 7, 5, "7-13", "g", "4-10", "b" },    // times 1.5, then toward zero
        { 0, 0, 0, 0, 0, "12", "e", "12", "e" },        // no range: the attack's own damage
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void The_card_colours_day_and_night_by_which_is_stronger(int dayMin, int dayMax, int nightMin, int nightMax, int strength,
        string day, string dayColour, string night, string nightColour)
    {
        // The attack's 12.7 shows only in the row whose range is all zeros, cut to 12. The other
        // rows prove that a real range hides it.
        using var host = Armoury(Weapon("Gun", dayMin, dayMax, nightMin, nightMax, Skill(damage: 12.7f), startCount: 1));
        host.Step();
        Captain(1, strength: strength);
        var (card, skill) = Cards();
        card.Build(W("Gun"));
        // An unexpected colour comes out as its own text, so a failing row tells which colour was
        // used.
        string Colour(Color c) => c == card.goodColor ? "g" : c == card.badColor ? "b" : c == card.normalColor ? "n" : c == WeaponView.ElementalColor ? "e" : c.ToString();
        Assert.Equal((day, dayColour, night, nightColour), (card.dayText!.text, Colour(card.dayText.color), card.nightText!.text, Colour(card.nightText.color)));
        // One row is enough to check the skill card, which marks the weaker time of day with
        // colors[10] and the stronger with colors[9].
        if (dayMin == 10 && nightMin == 15)
        {
            skill.build(W("Gun"), W("Gun").primary);
            Assert.Contains(skill.colors[10] + "10", skill.damageDayText!.text);
            Assert.Contains(skill.colors[9] + "15", skill.damageNightText!.text);
        }
    }

    /// <summary>
    /// The hit of 10 plus 2 poison for each of the 3 turns makes 16. Ice then adds that sum again
    /// times 1 + power, here 24. The turns are counted at their maximum.
    /// </summary>
    [Theory]
    [InlineData(EffectType.Poison, 0f, 16)]
    [InlineData(EffectType.Ice, 0.5f, 40)]  // 16 + 16 x 1.5
    public void The_extra_damage_is_the_effect_with_all_its_turns(EffectType effect, float power, int extra)
    {
        using var host = Armoury(Weapon("Gun", 1, 2, 1, 2, Skill(effect, damage: 10, poison: 2, maxTurns: 3, power: power), startCount: 1));
        host.Step();
        Assert.Equal(extra, WeaponView.GetAllExtraDamages(W("Gun")));
    }

    /// <summary>
    /// Damage per second is the middle of the range divided by the cooldown, and the spread is the
    /// maximum less the minimum. 10-17 has the middle 13.5 and the spread 7. Both bars stop at the
    /// full width, but the number is not capped: it stays 410 or 455.
    /// </summary>
    [Theory]
    // day range, night range, the attack's cooldown; the middle damage per second by day, then each bar's share of the width
    [InlineData(10, 17, 10, 17, 1f, 14, 14f / 400, 7f / 400)]     // 13.5 in single precision, halves to even (not 13 in whole numbers)
    [InlineData(400, 420, 10, 12, 1f, 410, 1f, 20f / 400)]        // 400 and more fills the bar
    [InlineData(10, 900, 10, 12, 1f, 455, 1f, 1f)]                 // a range wider than the scale fills its bar too
    [InlineData(10, 20, 10, 20, 0f, int.MaxValue, 1f, 10f / 400)]  // no cooldown: an attack every frame, a full bar
    public void The_bars_scale_damage_per_second_and_spread_against_400(int dayMin, int dayMax, int nightMin, int nightMax, float cooldown,
        int dps, float dpsShare, float spreadShare)
    {
        using var host = Armoury(Weapon("Gun", dayMin, dayMax, nightMin, nightMax, Skill(cooldown: cooldown), startCount: 1));
        host.Step();
        var (card, _) = Cards();
        card.Build(W("Gun"));
        Assert.Equal(dps, card.middleDayDps);
        // Compared to three decimals, because the shares are fractions in single precision.
        Assert.Equal(400 * dpsShare, card.dayBarBase!.sizeDelta.X, 3);
        Assert.Equal(400 * spreadShare, card.minMaxDayBar!.sizeDelta.X, 3);
    }

    /// <summary>
    /// Ice takes the freeze's duration off the damage per second, after the division by the
    /// cooldown.
    /// </summary>
    [Fact]
    public void The_card_of_a_frost_weapon_counts_its_freeze_and_a_long_freeze_empties_the_bar()
    {
        // The Gun and the Orb differ only in the shown name, so the factor of 2.5 can come from
        // nothing else. The Slow has so little damage that its freeze outweighs it.
        using var host = Armoury(Weapon("Gun", 10, 30, 10, 30, Skill(EffectType.Ice, cooldown: 2, duration: 1.5f), startCount: 1),
            Weapon("Orb", 10, 30, 10, 30, Skill(EffectType.Ice, cooldown: 2, duration: 1.5f), showName: WeaponView.IceDoto),
            Weapon("Slow", 1, 1, 1, 1, Skill(EffectType.Ice, cooldown: 2, duration: 30)));
        host.Step();
        var (card, _) = Cards();
        card.Build(W("Gun"));
        Assert.Equal(8, card.middleDayDps);                  // 20 / 2 - 1.5 = 8.5, halves to even
        card.Build(W("Orb"));
        Assert.Equal(24, card.middleDayDps);                 // 20 x 2.5 / 2 - 1.5 = 23.5
        card.Build(W("Slow"));
        // 1 / 2 - 30 is -29.5, whose even neighbour is -30. The number may go negative, but a
        // width may not, so the bar stops at 0.
        Assert.Equal((-30, 0f), (card.middleDayDps, card.dayBarBase!.sizeDelta.X));
    }

    /// <summary>
    /// Three decimals are kept and the rest is cut off: 1.23456 reads 1.234 where rounding would
    /// give 1.235. Trailing zeros are dropped. In the last row, speed 60 gives 6 points x 0.04 =
    /// 0.24 s against a cooldown of 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(1.23456f, 0, "1.234")]
    [InlineData(2.96f, 0, "2.96")]
    [InlineData(3f, 10, "2.96")]       // 10 speed points take 0.04 s a point of cooldown stat (1): 0.04 s
    [InlineData(0.2f, 60, "0")]        // more than the whole cooldown: none left, never below 0
    public void The_cooldown_in_brackets_is_the_captains_in_every_language(float cooldown, int speed, string reduced)
    {
        // A culture with a decimal comma exposes any number formatted without a fixed culture. It
        // is restored at the end even when a check fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var host = Armoury(Weapon("Gun", 1, 2, 1, 2, Skill(cooldown: cooldown), startCount: 1));
            host.Step();
            Captain(1, speed: speed);
            var (_, skill) = Cards();
            skill.build(W("Gun"), W("Gun").primary);
            // The label starts with the weapon's own cooldown, uncut, and ends with the captain's
            // in brackets; the markup wraps only the bracketed part.
            Assert.EndsWith(skill.colors[0] + " (" + reduced + "s)" + WeaponSkillView.Close, skill.cooldownText!.text);
            Assert.StartsWith(TextLang.get("cooldown") + ": " + Inv.Str(cooldown) + "s", skill.cooldownText.text);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// Ignoring both defences has a key of its own instead of two phrases joined, and ignoring
    /// neither gives an empty key.
    /// </summary>
    [Theory]
    [InlineData(true, false, "ignore_def_status")]
    [InlineData(false, true, "ignore_mdef_status")]
    [InlineData(true, true, "ignore_mdef_pdef_status")]
    [InlineData(false, false, "")]
    public void What_an_attack_ignores_has_its_own_words(bool pdef, bool mdef, string key)
    {
        Assert.Equal(key, WeaponSkillView.IgnoreKey(new EffectAttrs { ignorePDef = pdef, ignoreMDef = mdef }));
    }

    [Fact]
    public void Each_build_shows_only_what_the_weapon_has()
    {
        // The Axe has an effect, turns and a mark, the Club has none of them, and the Rod sets the
        // same mark but casts row 0 of the effect table.
        using var host = Armoury(Weapon("Axe", 1, 2, 1, 2, Skill(EffectType.Fire, damage: 4, poison: 2, minTurns: 2, maxTurns: 3, pdef: true), startCount: 1),
            Weapon("Club", 1, 2, 1, 2, Skill()), Weapon("Rod", 1, 2, 1, 2, Skill(EffectType.Fire, pdef: true, effectLevel: 0)));
        host.Step();
        var (card, skill) = Cards();
        // Looks at the object's own switch and not at its parents'. A label that is not set counts
        // as hidden.
        bool Shows(Component? c) => c != null && c.gameObject.activeSelf;
        card.Build(W("Axe"));
        skill.build(W("Axe"), W("Axe").primary);
        Assert.True(Shows(card.pdef) && Shows(card.effect));
        Assert.True(Shows(skill.effectText) && Shows(skill.effectChanceText) && Shows(skill.turnsText) && Shows(skill.elementalDamageText) && Shows(skill.elementalTurnDamageText));
        Assert.Contains(TextLang.get("info_fire").ToUpper(CultureInfo.GetCultureInfo("en")), skill.effectText!.text);
        Assert.Equal(skill.colors[1] + TextLang.get("ignore_def_status") + WeaponSkillView.Close, skill.ignoredefText!.text);
        // Built on the same cards after the Axe, so the parts are still showing and the build has
        // to switch them off itself.
        card.Build(W("Club"));
        skill.build(W("Club"), W("Club").primary);
        Assert.False(Shows(card.pdef) || Shows(card.effect));
        Assert.False(Shows(skill.effectText) || Shows(skill.effectChanceText) || Shows(skill.turnsText) || Shows(skill.elementalDamageText)
            || Shows(skill.elementalTurnDamageText) || Shows(skill.ignoredefText) || Shows(skill.manaText));
        // The mark is the attack's own row's: one that casts the effect table's row does not carry it.
        card.Build(W("Rod"));
        Assert.False(Shows(card.pdef));
    }
}
