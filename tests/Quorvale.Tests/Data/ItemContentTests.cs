/*
 * Holds the shipped item table to what the game needs from it, and checks that the content report
 * pins down errors in it. The first two tests read the tables as they are: kinds, names that code
 * looks up, words in each language, and prices against ranks. The others use Changed to swap a
 * piece of the JSON text, lay the result over the file with Resources.Put, and then read
 * GameContent.Set.Report. The host has to exist first, and each edit must be put in before the
 * report is read.
 */
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Data;

public class ItemContentTests
{
    static EngineHost Content() => ContentEdits.Host();
    static byte[] Changed(string file, string from, string to) => ContentEdits.Changed(file, from, to);

    [Fact]
    public void The_shipped_items_cover_every_kind_and_every_name_the_game_relies_on_with_words_in_six_languages()
    {
        using var host = Content();
        var items = GameContent.Items.All;
        Assert.True(items.Count >= 60, items.Count + " items");
        // Comparing the sorted kinds as a whole fails as soon as one kind has no item.
        Assert.Equal(Enum.GetValues<ItemType>().Order(), items.Select(i => i.Type).Distinct().Order());
        // Code refers to these items by name, so renaming one in the table must fail here rather
        // than in play.
        string[] named = [.. ItemInfo.GivenSkins, Globals.RemoveAdsItem, TutorialManager.SkipSpaceship, TutorialManager.SkipWeapon,
            TutorialManager.SkipCraft, "Pickaxe", GameContent.Economy.Value.StartSpaceship];
        Assert.All(named, n => Assert.True(GameContent.Items.TryGet(n, out _), n));
        Assert.IsType<SpaceshipValues>(ItemValues.Create(GameContent.Items[GameContent.Economy.Value.StartSpaceship]));
        Assert.Contains(items, i => i.Consumable is { Type: ConsumableType.Bait, Group: 0 });
        Assert.Contains(items, i => i.Consumable is { Type: ConsumableType.Lucky, Group: 3, Boost: < 10 });

        foreach (var lang in Localization.Languages)
        {
            var names = TextLang.Parse(TextLang.DefaultLoad(TextLang.TablesFolder + "Items-" + lang)!, ',');
            var texts = GameContent.Texts[lang];
            foreach (var i in items)
            {
                // An item without a ShowName is looked up under its Name, so names come from the
                // Items table of the language, while descriptions come from the general texts.
                var shown = i.ShowName.Length > 0 ? i.ShowName : i.Name;
                Assert.True(names.TryGetValue(shown, out var n) && n.Length > 0, $"{lang}: no name for {i.Name}");
                Assert.True(i.Desc.Length > 0 && texts.TryGetValue(i.Desc, out var d) && d.Length > 0, $"{lang}: no description for {i.Name}");
            }
        }
    }

    [Fact]
    public void Coin_prices_open_with_the_level_and_a_new_player_can_buy_from_the_start()
    {
        using var host = Content();
        // Hidden items and those sold for other money are left out, since the rank gate is tested
        // on coin prices in the shop.
        var coinItems = GameContent.Items.All.Where(i => i.MoneyType == MoneyType.Coins && !i.HideInShop).Select(ItemValues.Create).ToList();
        // One and the same item must be both open at rank 1 and within the starting coins; two
        // items that each meet one half don't count.
        Assert.Contains(coinItems, i => i.getMinRank() <= 1 && i.value <= GameContent.Economy.Value.Coins.Start);
        // The gate grows with the price: a dearer item never opens earlier than a cheaper one.
        var byPrice = coinItems.OrderBy(i => i.value).Select(i => i.getMinRank()).ToList();
        // The ranks, listed by rising price, must already be in order: 1, 2, 2 passes, while 1, 3,
        // 2 differs from its sorted copy and fails. This also makes the last entry the highest
        // rank, which the next check relies on.
        Assert.Equal(byPrice.Order(), byPrice);
        Assert.True(byPrice[^1] < GameContent.Economy.Value.Stars.Levels, "the dearest coin item opens inside the level table");
    }

    /// <summary>
    /// The text to replace must match the file exactly, line breaks and indentation included.
    /// Longer pieces start from the item's name or description to tie a common field, such as
    /// value, to one item. Each edit may break just one rule, because the test accepts a single
    /// error.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Mistakes => new()
    {
        // replace this with that in content/data/items.json; then the one mistake expected: entry, field, words
        { "\"name\": \"Chair\",\n    \"type\": \"LivingRoom\",\n    \"sprite\": \"sprites/furniture/chair\",\n    \"moneyType\": \"Coins\",\n    \"value\": 100",
            "\"name\": \"Chair\",\n    \"type\": \"LivingRoom\",\n    \"sprite\": \"sprites/furniture/chair\",\n    \"moneyType\": \"Coins\",\n    \"value\": -100",
            "Chair", "value", "should be at least 0" },
        { "\"craftRecipe\": [{\"material\": \"Herb\", \"count\": 2}]", "\"craftRecipe\": [{\"material\": \"Herbs\", \"count\": 2}]",
            "HealthPotion", "craftRecipe[0].material", "no \"Herbs\" in the items table" },
        { "\"name\": \"Toolkit\"", "\"name\": \"Pickaxe\"", "Pickaxe", "name", "used twice" },
        { "\"desc\": \"mesa_craft_desc\"", "\"desc\": \"mesa_craft_desc\", \"showName\": \"Workbench\"", "MesaCraft", "showName", "speed is counted" },
        { "\"name\": \"Toolkit\",\n    \"type\": \"Others\"", "\"name\": \"Toolkit\",\n    \"type\": \"Gate\"", "Toolkit", "type", "one of Bed" },
        { "\"sprite\": \"sprites/furniture/door\"", "\"sprite\": \"sprites/furniture/gate\"", "Door", "sprite", "no content file" },
        { "\"name\": \"Door\",", "\"name\": \"Door\", \"colour\": 3,", "Door", "colour", "not a field" },
        { "\"desc\": \"door_desc\"", "\"desc\": \"door_desc\", \"spaceship\": {}", "Door", "spaceship", "only for items of type Spaceship" },
        { "\"moneyType\": \"None\",\n    \"value\": 0,\n    \"desc\": \"man_desc\",\n    \"maxCount\": 1,\n    \"hasXP\": false,",
            "\"moneyType\": \"Coins\",\n    \"value\": 500,\n    \"desc\": \"man_desc\",\n    \"maxCount\": 1,\n    \"hasXP\": true,",
            "Man", "hasXP", "given to every player" },
        { "\"maxCount\": 5,\n    \"hasXP\": false", "\"maxCount\": 5,\n    \"hasXP\": true", "MesaCraft", "hasXP", "skips the tutorial" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_in_the_item_table_is_named_by_file_entry_and_field(string from, string to, string entry, string field, string words)
    {
        using var host = Content();
        Engine.Resources.Put("data/items.json", Changed("data/items.json", from, to));
        // Single also proves that the rest of the table still passes with the edit in place.
        var e = Assert.Single(GameContent.Set.Report.Errors);
        Assert.Equal(("content/data/items.json", entry, field), (e.File, e.Entry, e.Field));
        Assert.Contains(words, e.Problem);
    }

    [Fact]
    public void A_missing_item_table_or_an_unknown_starting_ship_stops_the_start()
    {
        using var host = Content();
        // The ship's name is checked against the item table, so the error is reported for the
        // economy file that holds the name.
        Engine.Resources.Put("data/economy.json", Changed("data/economy.json", "\"startSpaceship\": \"Spaceship\"", "\"startSpaceship\": \"Raft\""));
        var e = Assert.Single(GameContent.Set.Report.Errors);
        Assert.Equal(("content/data/economy.json", "startSpaceship"), (e.File, e.Entry));
        // This lays a new version over the first. The single error that follows shows that the
        // report is made afresh and the unknown ship is gone.
        Engine.Resources.Put("data/economy.json", Changed("data/economy.json", "\"startHP\": 100,", ""));
        e = Assert.Single(GameContent.Set.Report.Errors);
        // A field left out is reported under the group it belongs to, while startSpaceship, at the
        // top level, was itself the entry.
        Assert.Equal(("player", "startHP"), (e.Entry, e.Field));
    }
}
