/*
 * Checks the texts, sort keys and icon lists that the monster screens show. The helpers are called
 * directly with a MonsterValues built from a fixture or with a bare number, so no screen has to be
 * opened. A host is started only for the element test, because weakness and strength are looked up
 * in a component of the scene.
 */
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Data.CollectionFixtures;

namespace Quorvale.Tests.Data;

/// <summary>What the monster views write: sizes, order keys, weakness and strength, the page's effect and drop icons, the status panel's numbers.</summary>
public class MonsterViewTests
{
    /// <summary>
    /// Digits after the first decimal are cut and never rounded, so 25.99 shows as 25.9. Working on
    /// the written number keeps 1.6 at "1.6" whatever its binary form. A value that is not a number
    /// shows as zero.
    /// </summary>
    [Theory]
    [InlineData(1.56f, "1.5m")]
    [InlineData(1.6f, "1.6m")]
    [InlineData(2f, "2.0m")]
    [InlineData(0.05f, "0.0m")]
    [InlineData(0.29f, "0.2m")]
    [InlineData(25.99f, "25.9m")]
    [InlineData(float.NaN, "0.0m")]
    public void A_size_keeps_its_first_decimal_cut_from_the_number_as_written(float size, string shown) =>
        Assert.Equal(shown, MonsterTexts.size(size));

    /// <summary>
    /// The key is ten times the level plus a part for the rarity: 990 + 6 and 20 + 3. The boss's
    /// 1000 lies above even the level 99 row, which keeps bosses last.
    /// </summary>
    [Theory]
    [InlineData(true, 0, MonsterRarity.Alpha, 1000)]
    [InlineData(false, 99, MonsterRarity.Lendary, 996)]
    [InlineData(false, 2, MonsterRarity.Gamma, 23)]
    public void Rows_order_bosses_after_every_other_monster_then_by_level_and_rarity(bool boss, int level, MonsterRarity rarity, long order) =>
        Assert.Equal(order, MonsterItem.order(new MonsterValues(Monster("M", rarity, boss: boss, dungeonLevel: level))));

    /// <summary>
    /// The element table is searched in its own order and the first match wins, so reordering that
    /// content can change these icons. Neutral has no match in either direction and gets info_none.
    /// </summary>
    [Theory]
    [InlineData(Element.Fire, "info_water", "info_ice")]
    [InlineData(Element.Thunder, "info_metal", "info_water")]
    [InlineData(Element.Dark, "info_light", "info_light")]
    [InlineData(Element.Neutral, "info_none", "info_none")]
    public void Weakness_and_strength_are_the_first_elements_that_beat_and_are_beaten(Element element, string weak, string strong)
    {
        using var host = TestHosts.Start(new SceneDefinition("Elements", () =>
            new GameObject("Elements").AddComponent<ElementsAttrs>().set(GameContent.Elements.Value)));
        var m = new MonsterValues(Monster("M", element: element));
        Assert.Equal(weak, MonsterStatusView.getWeakness(m));
        Assert.Equal(strong, MonsterStatusView.getStrongest(m));
    }

    [Fact]
    public void The_page_shows_each_effect_and_each_dropped_item_once_and_no_icon_for_plain_hits_or_currencies()
    {
        // The second Ore has spaces around it and must still be recognised as a repeat, so names
        // are trimmed before they are compared. The first appearance decides the order.
        var info = Monster("M", drops: [D("Coins"), D("XP"), D("Ore"), D(" Ore "), D("credits"), D("Bone")]) with
        {
            Skills = [new MonsterSkill { effect = EffectType.Normal }, new MonsterSkill { effect = EffectType.Fire }, new MonsterSkill { effect = EffectType.Fire },
                new MonsterSkill { effect = EffectType.None }, new MonsterSkill { effect = EffectType.Ice }],
        };
        var m = new MonsterValues(info);
        Assert.Equal(new[] { EffectType.Fire, EffectType.Ice }, MonsterInfoScreen.effects(m));
        Assert.Equal(new[] { "Ore", "Bone" }, MonsterInfoScreen.dropNames(m));
        // A monster without skills gives an empty list.
        Assert.Empty(MonsterInfoScreen.effects(new MonsterValues(Monster("Plain"))));
    }

    /// <summary>
    /// The text is 1 minus the bonus, cut and not rounded: 1 - 0.123456 = 0.876544 shows as 0.87,
    /// where rounding would give 0.88.
    /// </summary>
    [Theory]
    [InlineData(0f, "1")]
    [InlineData(0.15f, "0.85")]
    [InlineData(0.123456f, "0.87")]
    public void The_mana_wait_is_cut_to_four_characters(float bonus, string shown) => Assert.Equal(shown, StatusInfoView.regen(bonus));

    static Drop D(string name) => new() { itemName = name };
}
