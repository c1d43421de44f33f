/*
 * Checks the spell book by running it inside a test host and reading back levels, slots, messages,
 * texts and saved keys. Book builds a host from a list of spells, and one Step must run before
 * Spells.instance or Spells.get is used. Captain then sets the rank, points, credits or stats that
 * the rules depend on, while a test often writes level and equiped straight into a spell to skip
 * the purchase. Refusals are read from the captured log, and saved values through SaveHosts.Prefs.
 * Levels count from 0, and -1 means not learned.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.BattleHosts;

namespace Quorvale.Tests.Battle;

/// <summary>The spell book's rules: the free first spell, learning and upgrading, slots, the numbers the screens show, saving.</summary>
public class SpellTests
{
    /// <summary>
    /// Learned for 50 credits. The numbers of a Level are the captain's rank it needs, its spell
    /// points and its mana, so going from level 0 to 1 takes rank 2 and 1 point.
    /// </summary>
    static SpellInfo Bought() => Spell("Frost", EffectType.Ice, MoneyType.Credit, 50, Level(1, 2, 7), Level(2, 1, 8));
    /// <summary>
    /// Has no money price, so its first level costs 1 point as well. The later levels need rank 5
    /// and rank 8, at 3 points each.
    /// </summary>
    static SpellInfo Points() => Spell("Tide", EffectType.Water, MoneyType.None, 0, Level(1, 1, 5), Level(5, 3, 6), Level(8, 3, 7));

    /// <summary>
    /// The log line that stands for a message to the player, since the host shows no message box.
    /// Comparing against it proves which text key was used.
    /// </summary>
    static string Says(string key) => "No message box for: " + TextLang.get(key);

    [Fact]
    public void A_new_captain_has_thunder_learned_and_equipped_and_only_its_keys_are_written()
    {
        using var host = Book([Thunder(), Bought(), Points()]);
        host.Step();
        // The tuples follow the order of the list given to Book: Thunder, Frost, Tide.
        Assert.Equal(new[] { (0, true), (-1, false), (-1, false) }, Spells.instance!.spells.Select(s => (s.level, s.equiped)));
        Spells.instance.save();
        var keys = SaveHosts.Prefs.data!.data.Keys.Where(k => k.StartsWith("sp", StringComparison.Ordinal)).Order();
        Assert.Equal(new[] { "spThunder.e=", "spThunder.l=" }, keys);

        // Once Tide has been saved as equipped, taking it off must overwrite the stored 1 with 0;
        // merely skipping the key would bring the spell back equipped on the next load.
        var tide = Spells.get("Tide")!;
        tide.level = 0;
        tide.equiped = true;
        Spells.instance.save();
        tide.unequip();
        Spells.instance.save();
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal((0, 0), (SaveHosts.Prefs.getInt("spTide.l=", -1, false), SaveHosts.Prefs.getInt("spTide.e=", -1, false)));
    }

    /// <summary>
    /// In the first row 60 credits less the price of 50 leave 10, and the 5 points stay although
    /// Frost's first level lists 2. In the sixth, Tide's second level takes all 3 points at exactly
    /// rank 5, so both limits are inclusive.
    /// </summary>
    public static TheoryData<string, int, int, int, int, bool, int, int, int, string?> Upgrades => new()
    {
        // spell, its level, captain's level, spell points, credits; then the result, the level, points and credits after, and what the captain is told
        { "Frost", -1, 1, 5, 60, true, 0, 5, 10, null },                     // bought: the price, not the first level's points
        { "Frost", -1, 1, 5, 10, false, -1, 5, 10, "no_coins" },             // too few credits: the gate says so
        { "Frost", 0, 2, 1, 0, true, 1, 0, 0, null },                        // once learned, points
        { "Tide", 0, 4, 9, 0, false, 0, 9, 0, "need_rank" },                 // the level first, whatever the points
        { "Tide", 0, 5, 2, 0, false, 0, 2, 0, "need_skill_points" },
        { "Tide", 0, 5, 3, 0, true, 1, 0, 0, null },
        { "Tide", -1, 1, 1, 0, true, 0, 0, 0, null },                        // a point spell is learned with points
        { "Tide", 2, 60, 99, 0, false, 2, 99, 0, null },                     // the last level: nothing
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void Upgrading_pays_the_price_once_then_points_behind_the_level_gate(string name, int level, int rank, int points, int credits,
        bool ok, int levelAfter, int pointsAfter, int creditsAfter, string? told)
    {
        using var host = Book([Thunder(), Bought(), Points()]);
        host.Step();
        Captain(rank, points, credits);
        var s = Spells.get(name)!;
        // Set directly, so that each row starts from its level without paying for the steps before
        // it.
        s.level = level;
        // Opened after the setup, so only what upgrade itself reports is captured.
        using var log = new SaveHosts.LogCapture();
        Assert.Equal(ok, s.upgrade());
        Assert.Equal((levelAfter, pointsAfter, creditsAfter), (s.level, Player.instance!.spellPoints, PremiumMoney.instance!.money));
        // SingleOrDefault gives null when nothing was told, and throws if one refusal produced two
        // messages.
        Assert.Equal(told == null ? null : Says(told), log.Lines.SingleOrDefault(l => l.StartsWith(Says(""), StringComparison.Ordinal)));
    }

    /// <summary>
    /// One slot is open from the start and each level reached in the list adds one. With 5 and 10
    /// in the list, rank 9 gives 1 + 1 = 2 and rank 10 gives 3.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    [InlineData(60, 3)]
    public void Slots_open_with_the_levels_in_the_list(int rank, int slots)
    {
        using var host = Book([Thunder()], [5, 10]);
        host.Step();
        Captain(rank);
        Assert.Equal(slots, Spells.getSlots());
    }

    [Fact]
    public void With_every_slot_taken_a_spell_cannot_be_equipped_not_even_again()
    {
        // The list holds only level 5, so a captain of rank 1 has a single slot and Thunder
        // already fills it.
        using var host = Book([Thunder(), Bought(), Points()], [5]);
        host.Step();
        Captain(1);
        var tide = Spells.get("Tide")!;
        using var log = new SaveHosts.LogCapture();
        Assert.False(tide.equip());                                // not learned
        tide.level = 0;
        Assert.False(tide.equip());                                // Thunder holds the one slot
        Assert.False(Spells.get(Spells.StartSpell)!.equip());      // and counts, even for itself
        Assert.Equal(3, log.Lines.Count(l => l == Says("cannot_equip")));
        // Rank 5 opens the second slot, and the same call that was refused above now succeeds.
        Captain(5);
        Assert.True(tide.equip());
        Assert.Equal(2, Spells.totalEquiped());
    }

    [Fact]
    public void The_spell_reset_gives_thunder_back_equipped_without_asking_for_a_free_slot()
    {
        using var host = Book([Thunder(), Points()]);
        host.Step();
        // Starts from 0 points, so the total after the reset is made up of refunds alone.
        Captain(1, points: 0);
        var (thunder, tide) = (Spells.get(Spells.StartSpell)!, Spells.get("Tide")!);
        thunder.level = 2;
        tide.level = 0;
        using var log = new SaveHosts.LogCapture();
        Player.instance!.resetSkills();
        // Tide's first level cost 1 point and the other 3 come back for Thunder. Tide drops to -1,
        // while Thunder returns to level 0 and not to unlearned.
        Assert.Equal((0, true, -1, 1 + 2 + 1), (thunder.level, thunder.equiped, tide.level, Player.instance.spellPoints));
        Assert.DoesNotContain(Says("cannot_equip"), log.Lines);
    }

    [Fact]
    public void The_numbers_come_from_the_effect_row_each_level_casts()
    {
        // Sleep: a first row that lasts 4.5 s without turns, then rows of turns; a level that casts row 2 before row 1.
        var rows = new[]
        {
            new EffectAttrs { duration = 4.5f, cooldown = 5, accuracy = 0.6f, maxAccuracy = 0.9f },
            new EffectAttrs { minTurns = 2, maxTurns = 4, duration = 1, cooldown = 4, accuracy = 0.5f },
            new EffectAttrs { minTurns = 3, maxTurns = 5, duration = 1, cooldown = 3, accuracy = 0.7f },
        };
        var effects = new[] { new Effect { name = "Sleep", effect = EffectType.Sleep, levels = rows } };
        // The fourth number of a Level is the effect row it casts. Level 0 casts row 0 and level 1
        // casts row 2, so code that used the level as the row index would read row 1 and show 2-4
        // turns.
        var nap = Spell("Nap", EffectType.Sleep, MoneyType.None, 0, Level(1, 1, 4, 0), Level(1, 1, 9, 2));
        using var host = Book([Thunder(), nap], effects: effects);
        host.Step();
        Captain(1, luck: 25);
        var s = Spells.get("Nap")!;
        // For a spell not yet learned, the next values are those of level 0: 0.6 plus half of the
        // 0.3 up to maxAccuracy is 0.75. A row without turns shows whole seconds.
        Assert.Equal((0f, 0.6f + 0.3f * 0.5f, "4s"), (s.getAccuracy(), s.getNextAccuracy(), s.getTurnsText()));  // not learned: no accuracy yet; luck 25 is halfway up
        s.level = 0;
        Assert.Equal(("4s", "3-5", 4, 9, 5f, 3f), (s.getTurnsText(), s.getNextTurnsText(), s.getMana(), s.getNextMana(), s.getCooldown(), s.getNextCooldown()));
        s.level = 1;
        // Row 2 sets no maxAccuracy, and luck leaves its 0.7 as it is.
        Assert.Equal(("3-5", 9, 9, 0.7f), (s.getTurnsText(), s.getMana(), s.getNextMana(), s.getAccuracy()));  // the last level is its own next
        Assert.True(s.isMaxLevel());
    }

    [Fact]
    public void The_power_texts_are_those_of_the_effect_row_cast_not_of_the_level_number()
    {
        // Rows 4 and 7 are far from the level numbers 0 and 1, so a mix-up of the two cannot pass
        // unnoticed.
        var fire = Spell("Blaze", EffectType.Fire, MoneyType.None, 0, Level(1, 1, 5, 4), Level(1, 1, 6, 7));
        var dark = Spell("Shade", EffectType.Dark, MoneyType.None, 0, Level(1, 1, 5, 0), Level(1, 1, 6, 1));
        using var host = Book([Thunder(), fire, dark]);
        host.Step();
        Captain(1);
        var b = Spells.get("Blaze")!;
        Assert.Equal("0", b.getPowerString());
        b.level = 0;
        // The expected texts are worked out from the effect table itself, so rebalancing the table
        // does not break the test.
        var row4 = EffectTypesAttrs.get(EffectType.Fire, 4, false);
        var row7 = EffectTypesAttrs.get(EffectType.Fire, 7, false);
        Assert.Equal((Inv.Str((int)MathF.Round(row4.damage)), Inv.Str((int)MathF.Round(row7.damage))), (b.getPowerString(), b.getNextPowerString()));
        Assert.Equal((Inv.Str((int)MathF.Round(row4.poisonDamage)), Inv.Str((int)MathF.Round(row7.poisonDamage))), (b.getPoison(), b.getNextPoison()));
        // Dark's cut of the magic defence is a percentage: a row power of 0.1 reads 10.
        var d = Spells.get("Shade")!;
        Assert.Equal("0", d.getMagicDefenceReductionPercentage());
        d.level = 0;
        Assert.Equal(Inv.Str((int)MathF.Round(EffectTypesAttrs.get(EffectType.Dark, 0, false).power * 100)), d.getMagicDefenceReductionPercentage());
        Assert.Equal(Inv.Str((int)MathF.Round(EffectTypesAttrs.get(EffectType.Dark, 1, false).power * 100)), d.getNextMagicDefenceReductionPercentage());
    }

    /// <summary>
    /// Ten points of speed make one point of the cooldown stat, and each of those takes 0.04 s.
    /// Speed 250 gives 5 - 25 x 0.04 = 4.0, and speed 2000 would take 8 s from 5.
    /// </summary>
    [Theory]
    [InlineData(250, "4.0s")]    // a cooldown stat of 25 takes 1 s
    [InlineData(2000, "0.0s")]   // 200: never below 0
    public void The_cooldown_shown_is_the_captains_to_one_decimal_in_every_language(int speed, string shown)
    {
        // German writes a decimal comma, so a text formatted with the current culture would read
        // 4,0s. The old culture is put back in the finally block, or later tests on this thread
        // would inherit it.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var host = Book([Thunder()]);
            host.Step();
            Captain(1, speed: speed);
            Assert.Equal(shown, SpellInfoView.Seconds(5f));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_book_and_its_slots_come_back_after_a_restart_and_a_visit_reads_the_visited_book()
    {
        // Both hosts share this directory; the first is disposed before the second opens it.
        var dir = TestHosts.TempDir();
        using (var host = Book([Thunder(), Bought(), Points()], dataDir: dir))
        {
            host.Step();
            var tide = Spells.get("Tide")!;
            tide.level = 2;
            tide.equiped = true;
            Spells.get(Spells.StartSpell)!.equiped = false;
            // Nothing calls save here, so quitting has to write the book.
            host.Quit();
        }
        using (var host = Book([Thunder(), Bought(), Points()], dataDir: dir))
        {
            host.Step();
            Assert.Equal(new[] { (0, false), (-1, false), (2, true) }, Spells.instance!.spells.Select(s => (s.level, s.equiped)));
            // A visit reads the other captain's book; a level past the book's last reads as the last.
            SaveHosts.Prefs.preload(SaveHosts.Blob(("spFrost.l=", 7), ("spFrost.e=", 1)), false);
            Spells.instance.load();
            // Frost has two levels, so the stored 7 becomes 1. Thunder has no keys in the visited
            // save and falls back to learned and equipped, although this captain had taken it off,
            // and Tide falls back to unlearned.
            Assert.Equal(new[] { (0, true), (1, true), (-1, false) }, Spells.instance.spells.Select(s => (s.level, s.equiped)));
        }
    }
}
