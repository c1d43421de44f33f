/*
 * Checks the components that build and arrange lists: ItemGenerator, DynamicList, AutoGridLayout
 * and the SelectButton groups. Template makes an inactive row, the generators copy it once per
 * name, and the tests read the copies back from items. Components that begin work on waking are
 * added to an inactive object, given their fields and then activated. Layout that takes several
 * frames is driven by host.Step, so the number of steps is part of what is checked.
 */
using Quorvale.Core.Lists;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.WidgetHosts;
using static Quorvale.Tests.Support.ItemFixtures;

namespace Quorvale.Tests.Core.Lists;

/// <summary>A row whose visibility a test switches.</summary>
public sealed class SwitchRow : BaseItem
{
    /// <summary>
    /// Static and so shared by every row and test; a test that uses it clears it first. Rows ask
    /// again through visible, so a name added later hides a row that is already built.
    /// </summary>
    public static readonly HashSet<string> hidden = new();
    public override bool visible() => !hidden.Contains(name);
}

public class ListTests
{
    /// <summary>The rows' items. The sale is a skin: a skin's discount holds before the tutorial ends, and these tests have no tutorial.</summary>
    static ItemsAttrs Table() => Registry(
        Item("Coin100", value: 100), Item("Coin200", value: 200), Item("Sale", ItemType.Skin, 5000, off: 0.2f),
        Item("Credit1", value: 1, money: MoneyType.Credit), Item("Pushed", value: 100, orderOffset: 150),
        Item("Potion", ItemType.Consumable, 10), Item("Ore", ItemType.Material, 5));

    static T Template<T>(Transform parent, float width = 100) where T : BaseItem, new()
    {
        var row = Rect("Row", parent, width, 50).gameObject.AddComponent<T>();
        Add<TutorialButton>("Buy", row.transform).gameObject.AddComponent<Button>();
        // One button is inactive so that the naming test also covers children that a plain search
        // would skip.
        var hiddenButton = Add<TutorialButton>("Sell", row.transform);
        hiddenButton.gameObject.AddComponent<Button>();
        hiddenButton.gameObject.SetActive(false);
        // The template stays inactive, so a generated row has to be switched on by whatever copies
        // it.
        row.gameObject.SetActive(false);
        return row;
    }

    [Fact]
    public void Rows_sort_discounts_first_then_coins_then_credits_and_an_offset_moves_a_row()
    {
        using var host = Empty();
        Table();
        var group = Rect("Group");
        var gen = group.gameObject.AddComponent<ItemGenerator>();
        gen.itemBase = Template<BaseItem>(group);
        gen.group = group;
        gen.names = new[] { "Credit1", "Coin200", "Pushed", "Sale", "Coin100" };
        gen.ForceGeneration();
        // Sale leads through its discount although it costs the most. Pushed sorts at 100 + 150 =
        // 250, behind Coin200, and Credit1 comes last despite its value of 1 because credits
        // follow coins.
        Assert.Equal(new[] { "Sale", "Coin100", "Coin200", "Pushed", "Credit1" }, gen.items.Select(r => r.name));
        // The template is a child of the same group, so the rows have to be moved ahead of it for
        // their places to start at 0.
        Assert.Equal(gen.items.Select((_, i) => i), gen.items.Select(r => r.transform.GetSiblingIndex()));
    }

    /// <summary>
    /// Nine rows in lines of four leave one on the last line, so three spacers fill it; eight fill
    /// their lines exactly and need none. A multiple of -1 turns the filling off.
    /// </summary>
    [Theory]
    [InlineData(4, 9, 3)]
    [InlineData(4, 8, 0)]
    [InlineData(3, 7, 2)]
    [InlineData(-1, 9, 0)]
    public void The_last_grid_line_is_completed_with_spacers(int multiple, int count, int spaces)
    {
        using var host = Empty();
        var group = Rect("Group");
        // Kept outside the group, so that the group holds nothing but what was generated.
        var template = Template<BaseItem>(Rect("Templates"));
        var gen = group.gameObject.AddComponent<ItemGenerator>();
        gen.itemBase = template;
        gen.group = group;
        gen.multiple = multiple;
        gen.generate(Enumerable.Range(0, count).Select(i => "Item" + i).ToArray());
        Assert.Equal(spaces, group.Count(c => c.name == "Space"));
        // Spacers are children of the group but are not counted among the items.
        Assert.Equal(count, gen.items.Count);
    }

    [Fact]
    public void Tutorial_buttons_of_a_row_carry_its_name_before_they_register()
    {
        using var host = Empty();
        var group = Rect("Group");
        var gen = group.gameObject.AddComponent<ItemGenerator>();
        gen.itemBase = Template<BaseItem>(group);
        gen.group = group;
        gen.generate(new[] { "Laser" });
        // Passing true includes the inactive Sell button, which must be renamed as well.
        var names = gen.items[0].GetComponentsInChildren<TutorialButton>(true).Select(b => b.name);
        Assert.Equal(new[] { "BuyLaser", "SellLaser" }, names);
        Assert.True(gen.items[0].gameObject.activeSelf);
    }

    [Fact]
    public void A_staged_list_builds_over_frames_then_lays_out_and_follows_visibility()
    {
        using var host = Empty();
        SwitchRow.hidden.Clear();
        SwitchRow.hidden.Add("E");
        var content = Rect("Content", null, 10, 50);
        var template = Template<SwitchRow>(content, 100);
        content.gameObject.SetActive(false);
        var list = content.gameObject.AddComponent<DynamicList>();
        list.itemBase = template;
        list.names = new[] { "A", "B", "C", "D", "E" };
        // Two rows are built per step, so five names take three steps (2 + 2 + 1). Rows stay
        // inactive until the last is built, and positions are checked one step after that.
        list.load = 2;
        list.space = 10;
        content.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(2, list.items.Count);
        Assert.All(list.items, r => Assert.False(r.gameObject.activeSelf));
        host.Step();
        host.Step();
        Assert.Equal(5, list.items.Count);
        Assert.Equal(new[] { true, true, true, true, false }, list.items.Select(r => r.gameObject.activeSelf));
        host.Step();
        // Each row starts at 10 + i * (100 + 10), and the width is 10 + 4 * 110 = 450, so hidden E
        // takes no room.
        Assert.Equal(new[] { 10f, 120f, 230f, 340f }, list.items.Take(4).Select(r => r.transform.localPosition.X));
        Assert.Equal(450f, content.rect.width);

        SwitchRow.hidden.Add("B");
        host.Step();
        Assert.False(list.items[1].gameObject.activeSelf);
        // With B hidden, C and D each move up one place and leave no gap.
        Assert.Equal(new[] { 10f, 120f, 230f }, new[] { 0, 2, 3 }.Select(i => list.items[i].transform.localPosition.X));
    }

    [Fact]
    public void A_bag_list_only_holds_consumables()
    {
        using var host = Empty();
        Table();
        var content = Rect("Content");
        var template = Template<BaseItem>(content);
        content.gameObject.SetActive(false);
        var list = content.gameObject.AddComponent<DynamicList>();
        list.itemBase = template;
        list.names = new[] { "Ore", "Potion", "Unknown" };
        list.isBagLoad = true;
        content.gameObject.SetActive(true);
        // Ore is a material and "Unknown" is not in the table, so both are left out. No step is
        // needed here, as the list is built on activation.
        Assert.Equal(new[] { "Potion" }, list.items.Select(r => r.name));
    }

    /// <summary>
    /// At width 700 three cells of 200 leave 100: two gaps of 30, and 40 over, which is twice the
    /// space. A single column has no gap, so its spacing is 0, and width 100 still gets one column
    /// although the cell is wider.
    /// </summary>
    [Theory]
    [InlineData(700f, 20, 3, 30f)]
    [InlineData(200f, 20, 1, 0f)]
    [InlineData(100f, 20, 1, 0f)]
    public void A_grid_spreads_its_columns_and_grows_its_view(float width, int space, int columns, float spacing)
    {
        using var host = Empty();
        var view = Rect("View", null, width, 10);
        var gridRt = Rect("Grid", view, width, 10);
        gridRt.gameObject.SetActive(false);
        var grid = gridRt.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(200, 100);
        grid.spacing = new Vector2(0, 15);
        var auto = gridRt.gameObject.AddComponent<AutoGridLayout>();
        auto.space = space;
        auto.view = view;
        for (int i = 0; i < 7; i++) Rect("Cell" + i, gridRt);
        gridRt.gameObject.SetActive(true);
        host.Step();
        Assert.Equal((columns, spacing), (auto.n, grid.spacing.X));
        // Rounds up, so seven cells in three columns make three rows. Each row counts 100 + 15,
        // giving a height of 3 * 115 + 40 = 385.
        int rows = (7 + columns - 1) / columns;
        Assert.Equal(rows * 115f + 40f, view.rect.height);
    }

    [Fact]
    public void One_border_shows_per_group()
    {
        using var host = Empty();
        var buttons = Enumerable.Range(0, 3).Select(i =>
        {
            var b = Add<SelectButton>("Floor" + i);
            b.groupName = "floors";
            b.borderImage = Rect("Border", b.transform).gameObject;
            return b;
        }).ToArray();
        host.Step();
        buttons[0].select();
        buttons[2].select();
        Assert.Equal(new[] { false, false, true }, buttons.Select(b => b.borderImage!.activeSelf));
        // The selected button is destroyed and a step lets that take effect; the next select must
        // then cope with a group whose last choice is gone.
        Engine.Object.Destroy(buttons[2].gameObject);
        host.Step();
        buttons[1].select();
        Assert.Equal(new[] { false, true }, buttons.Take(2).Select(b => b.borderImage!.activeSelf));
    }
}
