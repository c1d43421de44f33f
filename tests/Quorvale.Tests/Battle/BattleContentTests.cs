/*
 * Plants one mistake at a time in a content file and checks that the game's own report names it.
 * Mistakes holds the rows: a file, a text to find, its replacement, and the entry, field and words
 * expected. The test reads the file from disk, swaps the text in memory, puts the result over the
 * resource and only then reads GameContent.Set, so the report is about the changed text. The files
 * on disk are not written to.
 */
using System.Text;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Battle;

/// <summary>A modder's mistake in the spell book, the battle tuning or a weapon is named by file, entry and field.</summary>
public class BattleContentTests
{
    /// <summary>
    /// The text to find is matched character for character, spaces and line breaks included, so
    /// reformatting a data file breaks its rows here. An expected field that names nothing means
    /// that the entry itself is at fault, as for startWeapon. In the slotLevels row the second
    /// level becomes 3 after a 5, so the field is [1], counted from zero.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Mistakes => new()
    {
        // in the shipped file, replace this with that; then the one mistake expected: entry, field, words
        { "data/spells.json", "{\"minRank\": 1, \"points\": 1, \"effectLevel\": 0, \"mana\": 4}", "{\"minRank\": 1, \"points\": 2, \"effectLevel\": 0, \"mana\": 4}",
            "Thunder", "levels[0].points", "should be 1" },
        { "data/spells.json", "{\"minRank\": 3, \"points\": 1, \"effectLevel\": 1, \"mana\": 5}", "{\"minRank\": 3, \"points\": 1, \"effectLevel\": 4, \"mana\": 5}",
            "Thunder", "levels[1].effectLevel", "should be 1, the level's own place" },
        { "data/spells.json", "{\"minRank\": 3, \"points\": 1, \"effectLevel\": 1, \"mana\": 5}", "{\"minRank\": 0, \"points\": 1, \"effectLevel\": 1, \"mana\": 5}",
            "Thunder", "levels[1].minRank", "should be at least 1" },
        { "data/spells.json", "\"desc\": \"spell_water_desc\", \"effect\": \"Water\"", "\"desc\": \"spell_water_desc\", \"effect\": \"Fire\"",
            "Fire", "effect", "already has the spell \"Water\"" },
        { "data/spells.json", "\"effect\": \"Cure\"", "\"effect\": \"Normal\"", "Cure", "effect", "a plain attack" },
        { "data/spells.json", "\"moneyType\": \"Credit\", \"value\": 20, \"effect\": \"Ice\", \"levels\": [\n    {\"minRank\": 8, \"points\": 0",
            "\"moneyType\": \"Credit\", \"value\": 20, \"effect\": \"Ice\", \"levels\": [\n    {\"minRank\": 8, \"points\": 2", "Ice", "levels[0].points", "points never spent" },
        { "data/battle.json", "[5, 12, 20, 30]", "[5, 3, 20, 30]", "slotLevels", "[1]", "should be above the slot before it" },
        { "data/battle.json", "\"startWeapon\": \"LaserPistol\"", "\"startWeapon\": \"Bed\"", "startWeapon", "", "should be a Weapon" },
        { "data/items.json", "\"primary\": {\"name\": \"skill_laser_shot\", \"accuracy\": 1.0, \"custom\": {\"cooldown\": 1.2}}",
            "\"primary\": {\"name\": \"skill_laser_shot\", \"accuracy\": 1.0, \"custom\": {\"cooldown\": 0}}", "LaserPistol", "weapon.primary.custom.cooldown", "the time between two attacks" },
        { "data/items.json", "\"dayMin\": 20, \"dayMax\": 30", "\"dayMin\": 20, \"dayMax\": 3", "Axe", "weapon.dayMax", "should be at least 20" },
        { "data/items.json", "\"name\": \"skill_cleave\"", "\"name\": \"skill_clave\"", "Axe", "weapon.primary.name", "no text \"skill_clave\"" },
        { "data/items.json", "\"name\": \"Toolkit\",\n    \"type\": \"Others\"", "\"name\": \"Toolkit\",\n    \"type\": \"Weapon\"", "Toolkit", "weapon", "must be given for items of type Weapon" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_named_by_file_entry_and_field(string file, string from, string to, string entry, string field, string words)
    {
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentRoot = TestHosts.ContentRoot, LogToFile = false });
        var shipped = File.ReadAllText(Path.Combine(TestHosts.ContentRoot, file));
        // Replace does nothing when the text is missing; without this check the row would fail
        // later for want of an error and not say why.
        Assert.Contains(from, shipped);
        // Replace changes each place where the text occurs, so a row's text has to be long enough
        // to hit just the intended one.
        Engine.Resources.Put(file, Encoding.UTF8.GetBytes(shipped.Replace(from, to)));
        // Single fails on no error and on two or more, so a mistake that sets off a second report
        // elsewhere fails the row too.
        var e = Assert.Single(GameContent.Set.Report.Errors);
        // The report puts "content/" before the path, while the table and Put use the path below
        // the content root.
        Assert.Equal(("content/" + file, entry, field), (e.File, e.Entry, e.Field));
        Assert.Contains(words, e.Problem);
    }
}
