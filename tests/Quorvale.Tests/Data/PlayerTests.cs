/*
 * Checks the player's progress: XP and levels, the points they grant, stats, spell resets and
 * skins. Start builds an economy host, and a directory passed to it lets a second host load what
 * the first one saved. Level and XP live in Stars, while Player holds points, health and stats.
 * Player notices a new level during a host step, so a test that sets the rank by hand must step
 * before it reads the points. Tests of saved state call forceSave before the first host is
 * disposed.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Online;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.ItemFixtures;

namespace Quorvale.Tests.Data;

public class PlayerTests
{
    /// <summary>
    /// Without rows the item registry starts empty, which is enough for tests that deal only with
    /// the player.
    /// </summary>
    static (EngineHost host, EconomyParts p) Start(string? dir = null, ItemInfo[]? items = null)
    {
        var (host, p, _) = EconomyHosts.Start(items ?? Array.Empty<ItemInfo>(), dir);
        return (host, p);
    }

    /// <summary>
    /// The index is the level and the value the XP needed to leave it: entry 1 holds the 70 that a
    /// new captain needs. The steps between entries grow from 10 upward, so the cost rises faster
    /// than the level.
    /// </summary>
    [Fact]
    public void The_XP_table_grows_with_the_level()
    {
        var t = Stars.Table(60, 10);
        Assert.Equal([60, 70, 90, 120, 150, 180, 220, 270, 320, 370, 430, 500], t.Take(12).Select(r => r.maxStars));
        Assert.Equal((1310, 2680, 6930), (t[20].maxStars, t[30].maxStars, t[50].maxStars));
    }

    [Fact]
    public void A_new_captain_is_at_level_1_with_one_status_point_and_full_health()
    {
        var (host, p) = Start();
        using var _h = host;
        Assert.Equal((1, 0, 70), (p.stars.rank, p.stars.stars, p.stars.getRank().maxStars));
        Assert.Equal((1, 0), (p.player.statusPoints, p.player.spellPoints));
        Assert.Equal((101, 101, 30, 30), (p.player.maxHP, p.player.hp, p.player.maxMP, p.player.mp));
    }

    /// <summary>
    /// XP left over carries into the next level: 200 pays 70 and 90, leaving 40 at level 3.
    /// Reaching the needed amount exactly is enough, as 50 + 20 shows. One gain brings one message
    /// however many levels it passes, and the pack is offered only if the gain ends on level 2. At
    /// level 59 further XP is discarded.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 100, 2, 30, 1, true)]
    [InlineData(1, 0, 200, 3, 40, 1, false)]
    [InlineData(1, 0, 60, 1, 60, 0, false)]
    [InlineData(1, 50, 20, 2, 0, 1, true)]
    [InlineData(57, 0, 100000, 59, 9500, 1, false)]
    [InlineData(59, 100, 500, 59, 100, 0, false)]
    public void Gaining_XP_passes_levels_pins_the_top_and_offers_the_pack_only_on_reaching_level_2(int rank, int xp, int gain, int newRank,
        int newXp, int messages, bool pack)
    {
        var (host, p) = Start();
        using var _h = host;
        var packs = new List<string>();
        // Replaces the action that opens the pack's screen, so the test can record which pack was
        // offered.
        StarterPackScreen.show = packs.Add;
        using var log = new SaveHosts.LogCapture();
        p.stars.sound = new GameObject("LevelUp").AddComponent<AudioSource>();
        p.stars.sound.clip = Engine.Resources.Load<AudioClip>("sounds/level_up");
        (p.stars.rank, p.stars.stars) = (rank, xp);
        p.stars.addStars(gain, "x");
        Assert.Equal((newRank, newXp), (p.stars.rank, p.stars.stars));
        // The scene has no message box, so the attempt to show one leaves a log line, and those
        // lines are counted.
        Assert.Equal(messages, log.Lines.Count(l => l == "No message box for: " + TextLang.get("rank_up")));
        Assert.Equal(messages > 0, p.stars.sound.isPlaying);
        Assert.Equal(pack ? ["starter_pack"] : Array.Empty<string>(), packs);
    }

    [Fact]
    public void Each_level_passed_grants_its_points_once_refills_health_and_a_load_grants_nothing()
    {
        var dir = TestHosts.TempDir();
        var (host, p) = Start(dir);
        using (host)
        {
            p.stars.rank = 9;
            // The last level that points were granted for has to follow the rank set by hand;
            // otherwise the next step would also grant the levels up to 9.
            p.player.lastRank = 9;
            (p.player.statusPoints, p.player.spellPoints) = (0, 0);
            p.player.hp = 5;
            p.stars.rank = 11;
            // Levels 10 and 11 together bring 3 points of each kind and refill health from 5 to
            // the new maximum.
            host.Step();
            Assert.Equal((3, 3), (p.player.statusPoints, p.player.spellPoints));
            Assert.Equal((221, 221), (p.player.maxHP, p.player.hp));
            // A fall in level takes nothing back.
            p.stars.rank = 4;
            // The maximum health follows the current level down to 116, but the points stay.
            host.Step();
            Assert.Equal((3, 3, 116), (p.player.statusPoints, p.player.spellPoints, p.player.maxHP));
            p.stars.rank = 11;
            // Levels 5 to 11 are granted again and bring 8, so 3 + 8 = 11.
            host.Step();
            // Climbing back grants the levels again: the grant follows the last level granted for.
            Assert.Equal((11, 11), (p.player.statusPoints, p.player.spellPoints));
            SecurePrefs.instance!.forceSave();
        }
        var (again, q) = Start(dir);
        using (again)
        {
            // The step gives a wrong grant the chance to happen: if the last granted level were
            // not restored, the points would rise above 11 here.
            again.Step();
            Assert.Equal((11, 11, 11, 221), (q.stars.rank, q.player.statusPoints, q.player.spellPoints, q.player.hp));
        }
    }

    /// <summary>
    /// The table covers levels 0 to 59, and a stored level outside it must be pulled in before it
    /// is used as an index.
    /// </summary>
    [Theory]
    [InlineData(60, 59)]
    [InlineData(500, 59)]
    [InlineData(-3, 0)]
    public void A_stored_level_outside_the_table_is_brought_inside_it(int stored, int loaded)
    {
        var dir = TestHosts.TempDir();
        // Runs the full economy once on the directory; after that, just the stored level is
        // overwritten through the plain store.
        using (Start(dir).host) { }
        using (SaveHosts.Store(dir))
        {
            SecurePrefs.instance!.set(Stars.RankKey, stored, false);
            SecurePrefs.instance.forceSave();
        }
        var (host, p) = Start(dir);
        using (host)
        {
            host.Step();
            Assert.Equal(loaded, p.stars.rank);
            // A small gain checks that XP can be added at the edge: at level 59 it is discarded,
            // and at level 0 it stays below the 60 needed.
            p.stars.addStars(10, "x");
            Assert.Equal(loaded, p.stars.rank);
        }
    }

    /// <summary>
    /// Damage is 1 plus a tenth per point, so 15 gives 2.5. Defence is a tenth of the points
    /// rounded to a whole number, halves going to the even one: 1.5 and 2.5 both become 2, while
    /// 3.5 becomes 4. Agility and magic defence round the same way.
    /// </summary>
    [Theory]
    [InlineData(PlayerStatus.Strength, 15, "damage 2.5, defence 2")]
    [InlineData(PlayerStatus.Strength, 25, "damage 3.5, defence 2")]
    [InlineData(PlayerStatus.Strength, 35, "damage 4.5, defence 4")]
    [InlineData(PlayerStatus.Inteligence, 25, "power 3.5, magic defence 2")]
    [InlineData(PlayerStatus.Speed, 25, "agility 2, speed 2.5")]
    [InlineData(PlayerStatus.Lucky, 25, "critical 52.5, luck 3.5")]
    public void Stats_turn_into_the_battle_numbers_in_single_precision_with_halves_to_even(PlayerStatus s, int points, string numbers)
    {
        var (host, p) = Start();
        using var _h = host;
        var pl = p.player;
        pl.statusValue[(int)s] = points;
        string shown = s switch
        {
            PlayerStatus.Strength => Inv.Format("damage {0}, defence {1}", pl.getDamage(), pl.getDefence()),
            PlayerStatus.Inteligence => Inv.Format("power {0}, magic defence {1}", pl.getMagicPower(), pl.getMagicDefence()),
            PlayerStatus.Speed => Inv.Format("agility {0}, speed {1}", pl.getAgility(), pl.getSpeed()),
            _ => Inv.Format("critical {0}, luck {1}", pl.getTotalCriticalChance(), pl.getLucky()),
        };
        Assert.Equal(numbers, shown);
    }

    [Fact]
    public void Points_go_into_stats_up_to_the_cap_and_come_back_with_a_reset()
    {
        var (host, p) = Start();
        using var _h = host;
        var pl = p.player;
        pl.statusPoints = 3;
        pl.addStatusValue(PlayerStatus.Speed);
        pl.addStatusValue(PlayerStatus.Lucky);
        Assert.Equal((1, 1, 1), (pl.getStatusValue(PlayerStatus.Speed), pl.getStatusValue(PlayerStatus.Lucky), pl.statusPoints));
        // Written directly, so no points are spent. At 60 the stat is full and refuses more even
        // though one point is left.
        pl.statusValue[(int)PlayerStatus.Speed] = 60;
        Assert.False(pl.canAddStatusValue(PlayerStatus.Speed));
        Assert.True(pl.canAddStatusValue(PlayerStatus.Strength));
        pl.statusPoints = 0;
        Assert.False(pl.canAddStatusValue(PlayerStatus.Strength));
        // Resetting one stat refunds its 60 points. Lucky still holds 1, so a full reset can still
        // be bought and brings the total to 61.
        pl.resetStatus(PlayerStatus.Speed);
        Assert.Equal((0, 60), (pl.getStatusValue(PlayerStatus.Speed), pl.statusPoints));
        Assert.True(pl.canBuyResetStatus());
        pl.resetStatus();
        Assert.Equal((61, false), (pl.statusPoints, pl.canBuyResetStatus()));
        pl.hp = -4;
        Assert.True(pl.isDead());
        // Mana is cut to its maximum when it is set.
        pl.mp = 999;
        Assert.Equal(pl.maxMP, pl.mp);
    }

    [Fact]
    public void A_spell_reset_keeps_thunder_learned_at_level_0_and_refunds_the_rest()
    {
        var (host, p) = Start();
        using var _h = host;
        // The levels cost 1, 2 and 3 points. A spell's level is an index into this list, and -1
        // means not learned, so reaching level 2 has cost all three.
        SpellLevel[] Levels() => [new() { points = 1 }, new() { points = 2 }, new() { points = 3 }];
        Spell Book(string showName, EffectType e, bool canReset = true) =>
            new(new SpellInfo { name = showName, showName = showName, effect = e, levels = Levels(), canReset = canReset });
        var thunder = Book(Player.Thunder, EffectType.Thunder);
        thunder.level = 2; thunder.equiped = true;
        var fire = Book("fire", EffectType.Fire);
        fire.level = 1; fire.equiped = true;
        var kept = Book("ice", EffectType.Ice, canReset: false);
        kept.level = 1;
        var spells = new[] { thunder, fire, kept };
        Assert.True(p.player.canBuyResetSkill(spells));
        p.player.spellPoints = 0;
        p.player.resetSkills(spells);
        // Thunder drops to level 0 and stays equipped, so the player keeps a spell to cast. Fire
        // is unlearned and unequipped, and the spell that does not allow a reset is left alone.
        Assert.Equal((0, true, -1, false, 1), (thunder.level, thunder.equiped, fire.level, fire.equiped, kept.level));
        // Thunder returns levels 1 and 2, 2 + 3 = 5, but not the first point, because that level
        // is kept. Fire returns 1 + 2 = 3.
        Assert.Equal(5 + 3, p.player.spellPoints);
        // Thunder at level 0 has nothing left to refund, so no reset is offered for it alone.
        Assert.False(p.player.canBuyResetSkill([thunder]));
    }

    [Fact]
    public void A_new_player_owns_both_starting_skins_without_levelling_up_and_wears_the_first()
    {
        var rows = new[]
        {
            Item("Man", ItemType.Skin, sprite: "sprites/portraits/mechanic") with { HasXP = false },
            Item("Woman", ItemType.Skin, money: MoneyType.None, sprite: "sprites/portraits/pilot"),
            Item("Coat", ItemType.Skin, 20, MoneyType.Credit),
        };
        var dir = TestHosts.TempDir();
        var (host, p) = Start(dir, rows);
        using (host)
        {
            Assert.True(ItemsAttrs.owns("Man") && ItemsAttrs.owns("Woman"));
            // Receiving the skins must pay no XP: Man says so in its row, and Woman has no price.
            Assert.Equal((1, 0), (p.stars.rank, p.stars.stars));
            Assert.Equal("Man", Skins.get()!.name);
            Assert.Same(Engine.Resources.Load<Sprite>("sprites/portraits/mechanic"), Skins.getSprite());
            Skins.select("Woman");
            Assert.True(Skins.isSelected("Woman"));
            SecurePrefs.instance!.forceSave();
        }
        var (again, _) = Start(dir, rows);
        using (again)
        {
            // The choice is saved by name and wins over the first skin on the next start.
            Assert.Equal("Woman", Skins.get()!.name);
            using var log = new SaveHosts.LogCapture();
            Skins.select("Nobody");
            // Two more steps and a sprite request follow, yet the unknown name may be logged just
            // once, so a missing skin does not fill the log frame after frame.
            again.Step();
            again.Step();
            Assert.Null(Skins.getSprite());
            Assert.Single(log.Lines, l => l == "Item no exists: Nobody");
        }
    }
}
