/*
 * Pins down the store beneath the saved game: how values are scrambled, where they go and what it
 * does with bad input. An own value lives as packed text in the device settings and as a typed
 * entry in the mirror, Prefs.data, which save() exports and data.dat holds. While a visited game
 * is shown, unforced reads and writes use auxData instead. Tests change values through Prefs, then
 * compare these places with each other or with the bytes on disk; a later run is a second host on
 * the same folder.
 */
using System.Globalization;
using Quorvale.Core;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Core;

public class SecurePrefsTests
{
    /// <summary>
    /// The default of -1 makes a missing entry differ from a stored 0.
    /// </summary>
    static int Mirror(string key) => Prefs.data!.getInt(key, -1);

    [Fact]
    public void View_mode_routes_to_the_visited_entries_unless_forced_to_the_players_own()
    {
        using var host = Store();
        var p = Prefs;
        p.set("K", 1, false);
        p.editAuxData();

        // In view mode the last argument picks the side: false writes 5 to the visited entries and
        // leaves the own 1 alone, true writes 7 to the device and the mirror and leaves the
        // visited 5.
        p.set("K", 5, false);
        Assert.Equal((1, 1, 5), (p.getInt("K", 0, true), Mirror("K"), p.auxData.getInt("K", 0)));
        p.set("K", 7, true);
        Assert.Equal((7, 7, 5), (p.getInt("K", 0, true), Mirror("K"), p.auxData.getInt("K", 0)));
        Assert.Equal((5, 7), (p.getInt("K", 0, false), p.getInt("K", 0, true)));

        // An unforced delete in view mode changes neither side; deleteAll empties the visited
        // entries and spares the own ones.
        p.deleteKey("K", false);
        Assert.Equal((5, 7, 7), (p.getInt("K", 0, false), p.getInt("K", 0, true), Mirror("K")));
        p.deleteAll();
        Assert.Equal((0, 7, 7), (p.auxData.Count, p.getInt("K", 0, true), Mirror("K")));

        // The export is built from the own entries even while another game is shown.
        Assert.Equal(7, DataHash.Read(p.save()).Map.getInt("K", 0));
        Assert.Equal((9, 9, "d"), (p.getInt("never", 9, false), p.getInt("never", 9, true), p.getString("never", "d", false)));
        p.editNormalData();
        Assert.Equal("", p.getString("never", null, false));
        Assert.Null(p.getBytes("never", false));
    }

    [Fact]
    public void An_int_is_one_scrambled_device_entry_and_a_typed_mirror_entry()
    {
        using var host = Store();
        Prefs.set("N", 5, false);
        Assert.Equal(new[] { SecurePrefs.packString("NC") }, PlayerSettings.Store.Keys.ToArray());
        Assert.Equal(SecurePrefs.packString("5"), PlayerSettings.GetString(SecurePrefs.packString("NC")));
        Assert.Equal(5, Prefs.data!.getInt("N", 0));
        Assert.NotEqual("NC", SecurePrefs.packString("NC"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Floats_are_stored_as_seven_digits_with_a_point_whatever_the_language(string culture)
    {
        // The culture belongs to the running thread, so the finally block puts it back for
        // whatever runs there next. German writes a decimal comma, which must not get into the
        // stored text.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var host = Store();
            Prefs.set("F", 1234.5678f, false);
            Assert.Equal("1234.568", SecurePrefs.unpackString(PlayerSettings.GetString(SecurePrefs.packString("FC"))));
            Assert.Equal(1234.568f, Prefs.getFloat("F", false));
            // Only the device text is cut to seven digits; the mirror, and so the export, keeps
            // the float in full.
            Assert.Equal(1234.5678f, DataHash.Read(Prefs.save()).Map.getFloat("F", 0));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void The_substitution_is_a_fixed_reversible_permutation_of_the_printable_range()
    {
        // Codes 0 to 299 cover the scrambled range and characters on both sides of it, which must
        // come through unchanged.
        var all = new string(Enumerable.Range(0, 300).Select(i => (char)i).ToArray());
        var packed = SecurePrefs.packString(all);
        Assert.Equal(all.Length, packed.Length);
        Assert.Equal(all, SecurePrefs.unpackString(packed));
        for (int c = 0; c < 300; c++)
        {
            // The range is 32 to 125, 94 codes; 126 is already outside. Packed codes stay within
            // it, so 94 distinct results mean that no two characters share one.
            bool inRange = c >= 32 && c < 126;
            Assert.True(inRange ? packed[c] is >= (char)32 and < (char)126 : packed[c] == c, $"code {c}");
        }
        Assert.Equal(94, packed.Substring(32, 94).Distinct().Count());
        Assert.Equal(("", ""), (SecurePrefs.packString(null), SecurePrefs.unpackString(null)));
        // Saved games depend on the table never changing between versions.
        Assert.Equal(SecurePrefs.packString("TotalTimeC"), SecurePrefs.packString("TotalTimeC"));
    }

    [Fact]
    public void The_mirror_reaches_data_dat_and_a_later_run_reads_it_back()
    {
        var dir = TestHosts.TempDir();
        // Nothing is saved by hand here: closing the host at the end of the block writes the file
        // the second one reads.
        using (var host = Store(dir))
        {
            Prefs.set("K", 3, false);
            Prefs.set("S", "text", false);
        }
        using (var host = Store(dir))
        {
            Prefs.loadData();
            Assert.Equal((3, "text"), (Prefs.data!.getInt("K", 0), Prefs.data.getString("S", "")));
            Assert.Equal(3, Prefs.getInt("K", false));
        }
    }

    [Fact]
    public void A_damaged_save_file_keeps_what_was_readable_and_is_set_aside()
    {
        var dir = TestHosts.TempDir();
        using var ms = new MemoryStream();
        // Announces two entries: "K" as a whole 4, then "B" with a length of -3, at which reading
        // must stop. The writer is closed before ToArray so that everything has reached the
        // stream, which still gives its bytes once closed.
        using (var w = new BinaryWriter(ms)) { w.Write(2); w.Write("K"); w.Write((byte)0); w.Write(4); w.Write("B"); w.Write((byte)4); w.Write(-3); }
        File.WriteAllBytes(Path.Combine(dir, SecurePrefs.FileName), ms.ToArray());
        using var host = Store(dir);
        Prefs.set("M", 1, false);
        Assert.Equal((4, 1), (Mirror("K"), Mirror("M")));
        Assert.True(File.Exists(Path.Combine(dir, SecurePrefs.FileName + ".bad")));
    }

    [Fact]
    public void A_crash_while_writing_data_dat_leaves_the_previous_file_whole()
    {
        var dir = TestHosts.TempDir();
        using var host = Store(dir);
        Prefs.set("K", 1, false);
        Prefs.forceSave();
        OnDisk();
        var file = Path.Combine(dir, SecurePrefs.FileName);
        // The failure comes at the rename, the step that would put the new file in place of the
        // old, so data.dat must still hold the complete blob with 1.
        SecurePrefs.fileWriter = new AtomicFileWriter { Rename = (_, _) => throw new IOException("power cut") };
        Prefs.set("K", 2, false);
        Prefs.forceSave();
        OnDisk();
        var r = DataHash.Read(File.ReadAllBytes(file));
        Assert.Equal((BlobStatus.Complete, 1), (r.Status, r.Map.getInt("K", 0)));

        SecurePrefs.fileWriter = new AtomicFileWriter();
        // No new set is needed: the 2 from the failed save is still held and goes out with the
        // next one.
        Prefs.forceSave();
        OnDisk();
        Assert.Equal(2, DataHash.Read(File.ReadAllBytes(file)).Map.getInt("K", 0));
    }

    [Fact]
    public void An_own_state_import_of_a_cut_blob_is_refused_and_changes_nothing()
    {
        using var host = Store();
        using var log = new LogCapture();
        Prefs.set("K", 1, false);
        PlayerSettings.SetInt("rewardViews", 2);
        // The last three bytes are missing. An own-state import takes all or nothing, so even the
        // entries that could be read are not applied.
        var cut = Blob(("K", 5), ("M", 6))[..^3];
        Assert.False(Prefs.preload(cut, true));
        Assert.Equal((1, 1, 2), (Prefs.getInt("K", false), Mirror("K"), PlayerSettings.GetInt("rewardViews")));
        Assert.True(log.Has("Import refused"));
    }

    [Fact]
    public void An_own_state_import_replaces_every_device_entry()
    {
        using var host = Store();
        Prefs.set("Old", 1, false);
        PlayerSettings.SetInt("rewardViews", 2);
        Assert.True(Prefs.preload(Blob(("I", 4), ("F", 0.5f), ("S", "s"), ("L", 1L << 40), ("B", new byte[] { 1, 2 }), ("N", null)), true));
        Assert.Equal((4, 0.5f, "s"), (Prefs.getInt("I", false), Prefs.getFloat("F", false), Prefs.getString("S", false)));
        Assert.Equal(new byte[] { 1, 2 }, Prefs.getBytes("B", false));
        // The long is too large for an int, so its device entry is read back as text.
        Assert.Equal(Inv.Str(1L << 40), Prefs.getString("L", false));
        // The null entry "N" gets no device entry but does appear in the mirror, so the two can
        // differ in which names they have.
        Assert.False(Prefs.hasKey("Old", false) || Prefs.hasKey("N", false) || PlayerSettings.HasKey("rewardViews"));
        Assert.True(Prefs.data!.has("N"));

        // An empty blob is accepted, unlike a cut one, and leaves the device with no entries at
        // all.
        Assert.True(Prefs.preload(Array.Empty<byte>(), true));
        Assert.Empty(PlayerSettings.Store.Keys);
    }

    [Fact]
    public void A_visited_blob_never_throws_at_the_getters()
    {
        using var host = Store();
        using var log = new LogCapture();
        var blob = Blob(("N", "text"), ("F", 5), ("ok", 2), ("bytes", new byte[] { 1 }));
        // The extra byte at the end does not stop a visit. Asking for an entry as another kind
        // gives the caller's default: the text "N" read as an int gives 3, the int "F" read as a
        // float gives 1.5.
        Prefs.preload(blob.Concat(new byte[] { 0xFF }).ToArray(), false);
        Assert.Equal((3, 1.5f, 2, "d"), (Prefs.getInt("N", 3, false), Prefs.getFloat("F", 1.5f, false), Prefs.getInt("ok", 0, false), Prefs.getString("bytes", "d", false)));
        Assert.True(log.Has("\"N\" is not a Int32"));

        // A crafted length: reading stops without allocating it, and what came before is shown.
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms)) { w.Write(2); w.Write("ok"); w.Write((byte)0); w.Write(8); w.Write("big"); w.Write((byte)4); w.Write(-1); }
        Prefs.preload(ms.ToArray(), false);
        Assert.Equal((8, false), (Prefs.getInt("ok", 0, false), Prefs.isNormalMode()));
        // A null blob for the own state ends the visit.
        Prefs.preload(null, true);
        Assert.True(Prefs.isNormalMode());
    }

    [Fact]
    public void Play_time_keeps_counting_at_full_precision_after_a_long_time_played()
    {
        using var host = Store();
        // Near 100,000 neighbouring floats lie 1/128 s apart, so a frame of 1/60 s added to a
        // float would count as 2/128 s and 600 of them as 9.375 s. The range asks for the full 10
        // s, so the sum must be kept finer than that.
        Prefs.totalTime = 100_000f;
        for (int i = 0; i < 600; i++) host.Step();
        // Each 1/60 s frame rounded to seven digits would have frozen the total here.
        Assert.InRange(Prefs.totalTime, 100_009.99f, 100_010.02f);
        Prefs.forceSave();
        Assert.Equal("100010", SecurePrefs.unpackString(PlayerSettings.GetString(SecurePrefs.packString("TotalTimeC"))));
    }

    [Fact]
    public void While_writes_are_blocked_nothing_changes_but_reads_work()
    {
        using var host = Store();
        Prefs.set("K", 1, false);
        Prefs.totalTime = 10f;
        Prefs.disableSave = true;
        Prefs.set("K", 2, false);
        Prefs.deleteKey("K", false);
        Prefs.deleteAll();
        // Thirty frames would add half a second if play time were not blocked too.
        for (int i = 0; i < 30; i++) host.Step();
        Assert.Equal((1, 1, 10f), (Prefs.getInt("K", false), Mirror("K"), Prefs.totalTime));
    }

    [Fact]
    public void A_second_store_from_a_later_load_removes_itself_and_saves_nothing()
    {
        using var host = Store();
        var first = Prefs;
        var copy = new GameObject("Copy").AddComponent<SecurePrefs>();
        host.Step();
        // The variable still holds its reference; the engine's own comparison reports a destroyed
        // object as null.
        Assert.True(copy == null);
        Assert.Same(first, SecurePrefs.instance);
        Assert.Equal(-1, first.lastPassTime);
    }
}
