/*
 * Checks the small text language for mission requirements and what follows from it: whether a
 * requirement is met, what it consumes and what the mission pays. MultMissionRequireAttr.build
 * splits a text at semicolons and turns its parts into typed requirements, which then look up
 * monsters and items in the FakeEconomy and collected bosses in the saved preferences. Economy has
 * to run first, because the names in a text are resolved against that data. Rewards written with
 * "*" get their amount from the worth of the requirements.
 */
using System.Globalization;
using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Data;

public class MissionTests
{
    /// <summary>Slime (start value 100, sizes 0.5 to 1), two rarer monsters and a potion worth 300 (150 when sold).</summary>
    static (EngineHost, FakeEconomy) Economy()
    {
        // The tests address these monsters by position: 0 is Slime, 1 and 2 are the two Beta
        // monsters and 3 is Wyrm, which no test makes known.
        var host = SaveHosts.Store();
        var eco = new FakeEconomy();
        eco.monsters.AddRange([new HeldMonster("Slime"), new HeldMonster("Bat", MonsterRarity.Beta), new HeldMonster("RarorirurBoss", MonsterRarity.Beta),
            new HeldMonster("Wyrm", MonsterRarity.Lendary)]);
        eco.items["Potion"] = new HeldItem(worth: 300, sellWorth: 150);
        eco.items["Sword"] = new HeldItem(worth: 1000);
        return (host, eco);
    }

    /// <summary>
    /// Turns a requirement into one line with the fields that matter for its type, so a whole list
    /// can be compared as text. Numbers are written independently of the machine's language.
    /// </summary>
    static string Shown(MissionRequireAttr r) => r.type switch
    {
        RequireType.MonsterSize => $"MonsterSize {r.name} {Inv.Str(r.minSize)}",
        RequireType.AllRarity => "AllRarity " + r.rarity,
        RequireType.Boss => $"Boss {r.name} [{r.boss!.showName}] {Inv.Str(r.boss.damageFactor)} {Inv.Str(r.boss.powerFactor)} {Inv.Str(r.boss.HPFactor)}",
        RequireType.OneOfEach => "OneOfEach",
        _ => $"{r.type} {r.name} {Inv.Str(r.count)}",
    };

    /// <summary>
    /// The order of the rules matters: "A=1&gt;2" is a size rule for a monster called "A=1",
    /// because "&gt;" is tried before "=". Size and boss rules accept unknown names, while a
    /// counted requirement is dropped if its name is unknown or its count is not a positive number.
    /// A boss factor of 0 or an unreadable one falls back to 1, and an unknown rarity becomes None.
    /// </summary>
    [Theory]
    [InlineData("oneofeach;OneOfEach", "OneOfEach|OneOfEach")]
    [InlineData("Slime > 2.5;A=1>2", "MonsterSize Slime 2.5|MonsterSize A=1 2")]
    [InlineData("allrarity=beta;AllRarity = foo", "AllRarity Beta|AllRarity None")]
    [InlineData("BossSlime=n-King,d-1.5,p-1.2,hp-3", "Boss Slime [King] 1.5 1.2 3")]
    [InlineData("BossRarorirurBoss=n-Raro,hp-2", "Boss RarorirurBoss [Raro] 1 1 2")]
    [InlineData("BossX=n-A-B,d-0,p-x", "Boss X [] 1 1 1")]
    [InlineData("Available=Sword;Slime=3;Potion=2", "Available Sword 0|Monster Slime 3|Item Potion 2")]
    [InlineData("Nobody=3;Slime=x;Slime=-2;Slime>big;a=b=c;;Potion=1", "Item Potion 1")]
    [InlineData("", "")]
    public void A_requirement_text_reads_by_the_first_rule_that_fits_and_skips_what_names_nothing(string text, string expected)
    {
        var (host, _) = Economy();
        using var _h = host;
        Assert.Equal(expected, string.Join("|", MultMissionRequireAttr.build(text).requires.Select(Shown)));
    }

    [Fact]
    public void Sizes_and_factors_read_the_same_in_a_language_that_writes_a_decimal_comma()
    {
        var (host, _) = Economy();
        using var _h = host;
        // Kept and restored in the finally block, so a failing assertion does not leave the German
        // culture set for whatever runs next.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // In this culture a dot groups digits, so a culture-dependent parse would read "2.5"
            // as 25.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var r = MultMissionRequireAttr.build("Slime > 2.5;BossSlime=d-1.5").requires;
            Assert.Equal((2.5f, 1.5f), (r[0].minSize, r[1].boss!.damageFactor));
            Assert.Equal(TextLang.get("size") + ":\n> 2.5m", r[0].getDesc());
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Each_kind_is_checked_and_consumed_against_the_collection_and_the_inventory()
    {
        var (host, eco) = Economy();
        using var _h = host;
        var slime = eco.monsters[0];
        var potion = eco.items["Potion"];
        potion.add(5, true, false);
        // The second argument is false, so 5 stay owned while count falls to 2. The requirement of
        // 3 looks at count and is not met.
        potion.add(-3, false, false); // three of the five are placed on a map
        var m = MultMissionRequireAttr.build("Slime=3;Slime > 0.8;Potion=3;Available=Sword;allrarity=beta;oneofeach;BossSlime=n-King").requires;
        Assert.Equal("-------", string.Concat(m.Select(r => r.valid() ? "+" : "-")));

        slime.quantity = 4; slime.sizeRecord = 0.8f;
        potion.add(3, false, false);
        eco.items["Sword"].add(1, true, false);
        foreach (var b in eco.monsters.Where(x => x.rarity == MonsterRarity.Beta)) b.know = true;
        // The signs follow the order of the text. A size record of 0.8 does not satisfy "> 0.8",
        // as the limit itself is excluded.
        Assert.Equal("+-+++--", string.Concat(m.Select(r => r.valid() ? "+" : "-")));
        Assert.Equal((-1, 4, 0), (m[0].diff(), m[0].getRemain(), m[1].diff()));
        // One of each asks for a copy of the known monsters only: Wyrm is unknown with a quantity
        // of 0 and does not stand in the way.
        slime.sizeRecord = 0.81f;
        slime.know = true;
        eco.monsters[1].quantity = eco.monsters[2].quantity = 1;
        SaveHosts.Prefs.set(MissionBossInfo.CollectedKey + "King", 1, false);
        Assert.Equal("+++++++", string.Concat(m.Select(r => r.valid() ? "+" : "-")));

        // Slime pays twice, 3 for its own requirement and 1 for one of each, so 4 falls to 0.
        // Potions leave both counts, 5 - 3 = 2, while an Available item is only looked at and
        // stays.
        new MultMissionRequireAttr("Slime=3;Potion=3;oneofeach;Available=Sword").process();
        Assert.Equal((0, 2, 2, 0, 0, 1), (slime.quantity, potion.owned, potion.count, eco.monsters[1].quantity, eco.monsters[3].quantity, eco.items["Sword"].owned));
    }

    [Fact]
    public void A_mission_pays_twice_what_its_requirements_are_worth()
    {
        var (host, _) = Economy();
        using var _h = host;
        // Three Slimes at 100 make 300, doubled to 600. That is paid as 600 coins, 1 credit or
        // 6000 XP, ten XP for each unit.
        var hunt = new MissionAttrs { name = "Hunt", mission = "Slime=3", reward = "coins=*;credits=*;xp=*" };
        Assert.Equal((300f, 600f), (hunt.missionAttrs.calcAward(), hunt.award));
        Assert.Equal(new[] { 600, 1, 6000 }, hunt.rewardAttrs.rewards.Select(r => r.count));
        // Required items count at their selling worth: 2 × 150 = 300, doubled to 600. A reward in
        // items divides by the full worth instead, so 600 / 300 gives 2 potions.
        var fetch = new MissionAttrs { name = "Fetch", mission = "Potion=2", reward = "coins=*", otherMissionSettings = new() { rewardLeft = "xp=*", rewardRight = "Potion=*" } };
        Assert.Equal((600, 6000, 2), (fetch.rewardAttrs.rewards[0].count, fetch.rewardAttrsLeft.count, fetch.rewardAttrsRight.count));
        // Boss, rarity, possession and one-of-each requirements have no worth, so "*" comes to 0
        // here.
        var proof = new MissionAttrs { name = "Proof", mission = "BossSlime=n-King;allrarity=beta;Available=Sword;oneofeach", reward = "coins=*;xp=*" };
        Assert.Equal(new[] { 0, 0 }, proof.rewardAttrs.rewards.Select(r => r.count));
        Assert.True(new MissionAttrs { name = "Empty" }.valid());
    }

    /// <summary>
    /// The worth is 100 divided by the share of the size range still above the catch. Size 0.75 is
    /// halfway from 0.5 to 1, giving 100 / 0.5 = 200; 0.25 lies below the range and gives 100 /
    /// 1.5. The result stops at ten times the base, which also avoids dividing by zero at full
    /// size.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 200f)]
    [InlineData(0.5f, 100f)]
    [InlineData(0.25f, 66.66667f)]
    [InlineData(0.95f, 1000f)]
    [InlineData(1f, 1000f)]
    [InlineData(3f, 1000f)]
    public void A_size_catch_is_worth_more_the_bigger_it_is_within_bounds(float size, float worth)
    {
        Assert.Equal(worth, MissionRequireAttr.sizeWorth(100, 0.5f, 1f, size), 3);
        // With equal smallest and largest sizes there is no range to divide by, and the plain
        // worth is returned.
        Assert.Equal(100f, MissionRequireAttr.sizeWorth(100, 1f, 1f, 1f));
    }
}
