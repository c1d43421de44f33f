/*
 * Checks how texts are found: parsing of separator-based tables, lookup with its fallbacks, the
 * choice of language at start, and labels and pictures that depend on it. Most tests open a host
 * from Store, set the language through Localization or LanguageController, and compare the
 * resulting texts. One test reads the shipped language files themselves and compares their keys,
 * so a translation that lacks an entry fails here. Hooks such as loadResource and systemLanguage
 * are static and are set before the code that reads them runs.
 */
using Quorvale.Core;
using Quorvale.Engine.UI;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Core;

public class TextLangTests
{
    /// <summary>
    /// A line counts only if it splits into exactly two parts, so "q1:Time: now" gives three and is
    /// dropped, as are blank lines. Nothing is trimmed: spaces and a trailing "\r" stay in the
    /// value. The first of two equal keys wins.
    /// </summary>
    [Theory]
    [InlineData(':', "q1:Find the key\n", "q1", "Find the key")]
    [InlineData(':', "q1:Time: now\nq2:Go\n", "q1", null)]
    [InlineData(':', "q1:Time: now\nq2:Go\n", "q2", "Go")]
    [InlineData(',', "dragon,Star Dragon\r\nfox,Ember Fox", "dragon", "Star Dragon\r")]
    [InlineData(',', "dragon,Star Dragon\r\nfox,Ember Fox", "fox", "Ember Fox")]
    [InlineData(',', "\n\nno separator\ndragon,Dragon\n", "no separator", null)]
    [InlineData(',', "key,Old Key\nkey,Second Key\n", "key", "Old Key")]
    [InlineData(',', " key , Spaced \n", " key ", " Spaced ")]
    public void Table_lines_split_into_exactly_two_parts_kept_as_they_stand(char sep, string text, string key, string? expected)
    {
        var table = TextLang.Parse(text, sep);
        Assert.Equal(expected, table.TryGetValue(key, out var v) ? v : null);
    }

    [Fact]
    public void A_table_lookup_falls_back_to_the_service_then_to_the_key_and_a_missing_table_is_read_once()
    {
        using var host = Store();
        var reads = new List<string>();
        // Records each path and answers null for the tables, so lookups must take the fallback
        // route while the language files still load.
        TextLang.loadResource = path =>
        {
            reads.Add(path);
            return path.StartsWith(TextLang.TablesFolder, StringComparison.Ordinal) ? null : TextLang.DefaultLoad(path);
        };
        // "ok" is not in a table but is known to the language file, which gives "OK". An unknown
        // key comes back as itself from the table lookup, but as an empty string from the
        // one-argument form.
        Assert.Equal("OK", TextLang.get("Monsters", ',', "ok"));
        Assert.Equal("no_such_key", TextLang.get("Monsters", ',', "no_such_key"));
        Assert.Equal("", TextLang.get("no_such_key"));
        // Two lookups went to the missing table, yet it was asked for once: the failed read is
        // remembered too.
        Assert.Single(reads, p => p == "texts/tables/Monsters-en");
    }

    [Fact]
    public void Monster_names_follow_a_change_of_language()
    {
        using var host = Store();
        Assert.Equal("Star Dragon", TextLang.get("Monsters", ',', "StarDragon"));
        Localization.changeLanguage("pt");
        Assert.Equal("Dragão Estelar", TextLang.get("Monsters", ',', "StarDragon"));
        Assert.Equal("Sim", TextLang.get("yes"));
        // Going back to the first language shows that the Portuguese table does not stay in use.
        Localization.changeLanguage("en");
        Assert.Equal("Star Dragon", TextLang.get("Monsters", ',', "StarDragon"));
    }

    [Fact]
    public void Every_language_file_has_every_english_key_and_the_tables_every_english_entry()
    {
        using var host = Store();
        var en = Keys("texts/en");
        Assert.Contains("quit", en);
        // Skip(1) relies on English being the first entry of Languages. The failure message lists
        // the keys missing on either side.
        foreach (var lang in Localization.Languages.Skip(1))
        {
            var other = Keys("texts/" + lang);
            Assert.True(en.SetEquals(other), lang + ": " + string.Join(", ", en.Except(other).Concat(other.Except(en))));
        }
        foreach (var (group, sep) in new[] { ("Monsters", ','), ("Quests", ':'), ("Items", ',') })
        {
            var first = TextLang.Parse(TextLang.DefaultLoad(TextLang.TablesFolder + group + "-en")!, sep);
            Assert.NotEmpty(first);
            foreach (var lang in Localization.Languages)
            {
                // English is checked again in this loop, which covers its line endings. Since
                // Parse drops lines with an extra separator, a translated text containing one
                // shows up here as a missing key.
                var text = TextLang.DefaultLoad(TextLang.TablesFolder + group + "-" + lang)!;
                Assert.DoesNotContain('\r', text);
                Assert.Equal(first.Keys.OrderBy(k => k), TextLang.Parse(text, sep).Keys.OrderBy(k => k));
            }
        }
    }

    static HashSet<string> Keys(string path)
    {
        // ToHashSet copies the names out before the document is disposed.
        using var doc = System.Text.Json.JsonDocument.Parse(TextLang.DefaultLoad(path)!);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
    }

    /// <summary>
    /// A system language of "fr" or "it" leads to "en", while a stored "fr" or "de" is accepted. A
    /// stored code that is not known, such as "xx", is ignored and the system language decides.
    /// </summary>
    [Theory]
    [InlineData("pt", null, "pt")]
    [InlineData("es", null, "es")]
    [InlineData("it", null, "en")]
    [InlineData("fr", null, "en")]
    [InlineData("pt", "de", "de")]
    [InlineData("en", "fr", "fr")]
    [InlineData("es", "xx", "es")]
    public void The_start_language_is_the_stored_choice_else_the_system_language(string system, string? stored, string expected)
    {
        using var host = Store();
        // Both the stored choice and the system language must be in place before the step that
        // starts the controller.
        if (stored != null) PlayerSettings.SetString(Localization.StoredKey, stored);
        LanguageController.systemLanguage = () => system;
        new GameObject("Lang").AddComponent<LanguageController>();
        host.Step();
        Assert.Equal(expected, Localization.currentLanguage);
    }

    [Fact]
    public void A_language_picked_by_the_player_is_back_at_the_next_start()
    {
        var dir = TestHosts.TempDir();
        using (var host = Store(dir, () => new GameObject("Lang").AddComponent<LanguageController>()))
        {
            host.Step();
            Assert.Equal("en", Localization.currentLanguage);
            // The change applies at once, as the next lookup shows without a step. Storing it is
            // proved only by the second host on the same folder.
            LanguageController.instance!.SetLangGerman();
            Assert.Equal("Ja", TextLang.get("yes"));
            host.Quit();
            host.Run(5);
        }
        using (var host = Store(dir, () => new GameObject("Lang").AddComponent<LanguageController>()))
        {
            host.Step();
            Assert.Equal("de", Localization.currentLanguage);
        }
    }

    [Fact]
    public void A_localized_label_follows_the_language_and_keeps_its_text_for_an_unknown_key()
    {
        using var host = Store();
        // The key and the brackets are set before the first step, which fills the label in.
        Text Label(string key)
        {
            var go = new GameObject(key, typeof(RectTransform));
            var t = go.AddComponent<Text>();
            t.text = "as built";
            var ui = go.AddComponent<TextLangUI>();
            ui.keyName = key; ui.preText = "["; ui.posText = "]";
            return t;
        }
        var yes = Label("yes");
        var unknown = Label("not_a_key");
        host.Step();
        // The brackets go only around a text that was found; for an unknown key the label is left
        // untouched, brackets included.
        Assert.Equal(("[Yes]", "as built"), (yes.text, unknown.text));
        Localization.changeLanguage("fr");
        Assert.Equal(("[Oui]", "as built"), (yes.text, unknown.text));
    }

    [Theory]
    [InlineData("pt", "pt")]
    [InlineData("it", "en")]
    [InlineData("en", "en")]
    public void A_picture_with_words_follows_the_system_language(string system, string expected)
    {
        using var host = Store();
        LanguageController.systemLanguage = () => system;
        var pt = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        var en = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        var go = new GameObject("Sign");
        // Inactive until both pictures are set, because the sprite is chosen on activation: no
        // frame is stepped before the check. The two sprites look alike and are told apart by
        // reference.
        go.SetActive(false);
        var sr = go.AddComponent<SpriteRenderer>();
        var img = go.AddComponent<ImageLang>();
        img.pt = pt; img.en = en;
        go.SetActive(true);
        Assert.Same(expected == "pt" ? pt : en, sr.sprite);
    }
}
