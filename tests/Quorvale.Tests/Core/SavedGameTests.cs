/*
 * Plays short runs on temporary folders, harms or swaps the files between them, and checks what
 * the next start makes of them. A game is kept twice, in the save file and in settings.json, each
 * with a pass number that tells which was written later. Played leaves a finished game on disk,
 * Play starts a host on a folder, and Coin and Prefs then show what was loaded. Closing a host
 * writes as well, so a run that must be over before the next begins sits in its own using block.
 */
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Tests.Support;
using Xunit;
using static Quorvale.Tests.Support.SaveHosts;

namespace Quorvale.Tests.Core;

/// <summary>The saved game against damaged, missing and out-of-step files, crashes and odd values.</summary>
public class SavedGameTests
{
    /// <summary>
    /// No test carries out this one step, so the tutorial stays unfinished unless it is switched
    /// off or a stored game already says it is done.
    /// </summary>
    static readonly TutorialInfo OneStep = new() { Steps = new[] { new StepInfo { Name = "Read", ShowText = "t_read" } } };

    /// <summary>The start as the game scene has it: the store, the switchboard, a saved component and the tutorial.</summary>
    static SceneDefinition Game(bool tutorialOff = false) => Scene("Game", () =>
    {
        new GameObject("Globals").AddComponent<Globals>().info = new GlobalsInfo { TutorialOff = tutorialOff };
        new GameObject("Coins").AddComponent<Coins>();
        TutorialBuild.Build(OneStep, new Dictionary<string, string> { ["t_read"] = "Read this" });
    });

    /// <summary>
    /// One frame is stepped before the host is handed back, so callers see components that have
    /// already loaded. The caller owns the host and must dispose it, which is also the quit that
    /// writes the files.
    /// </summary>
    static EngineHost Play(string dir, bool tutorialOff = false, IAtomicWriter? settingsWriter = null)
    {
        var host = Start(dir, null, settingsWriter, Game(tutorialOff));
        host.Step();
        return host;
    }

    /// <summary>
    /// Looked up anew at each use, because every host builds its own scene; it needs a running
    /// host.
    /// </summary>
    static Coins Coin => Engine.Object.FindObjectOfType<Coins>()!;
    static string DataDat(string dir) => Path.Combine(dir, SecurePrefs.FileName);
    static string SettingsJson(string dir) => Path.Combine(dir, "settings.json");
    /// <summary>
    /// Decodes the bytes on disk and not the running store's state, so it shows what a next start
    /// would find.
    /// </summary>
    static SaveFile.Contents OnDiskSave(string dir) => SaveFile.Decode(File.ReadAllBytes(DataDat(dir)));

    /// <summary>A game played for a while, the tutorial done, both files written at the quit.</summary>
    static string Played(int coins = 50)
    {
        // The tutorial is off in this run only. Later runs have it on, so finding it finished
        // there proves that this was read from the stored game.
        var dir = TestHosts.TempDir();
        using var host = Play(dir, tutorialOff: true);
        Coin.value = coins;
        Prefs.totalTime = 1486f;
        return dir;
    }

    static void AssertTheGameIsBack(int coins = 50)
    {
        // Play time gets a range and not one value, since the frames stepped since the save add to
        // 1486.
        Assert.Equal(coins, Coin.value);
        Assert.True(TutorialManager.isFinish());
        Assert.InRange(Prefs.totalTime, 1486f, 1500f);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("deleted")]
    [InlineData("empty object")]
    [InlineData("tutorial value")]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("over the size cap")]
    public void A_played_game_comes_back_from_the_save_file_whatever_happened_to_the_settings(string damage)
    {
        var dir = Played();
        var file = SettingsJson(dir);
        switch (damage)
        {
            case "cut": File.WriteAllBytes(file, File.ReadAllBytes(file)[..^1]); break;
            case "deleted": File.Delete(file); break;
            case "empty object": File.WriteAllText(file, "{}"); break;
            case "tutorial value":
                // Changed in the file itself, its pass number left as it was.
                var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
                // The device key is the packed name with "C" added, and the value is packed text
                // too, so the change has to go through packString to pass for a real entry.
                json["strings"]![SecurePrefs.packString("TutorialC")] = SecurePrefs.packString("7");
                File.WriteAllText(file, json.ToJsonString());
                break;
            // Opening a pipe that nobody writes to would wait without end, so a plain read would
            // hang the start here. This case needs a system with mkfifo.
            case "pipe": File.Delete(file); System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit(); break;
            // This source never ends: a read without a limit would not come back.
            case "link to /dev/zero": File.Delete(file); File.CreateSymbolicLink(file, "/dev/zero"); break;
            // Trailing spaces keep the JSON valid, so the size alone is what sets this file apart
            // from a good one.
            case "over the size cap": File.AppendAllText(file, new string(' ', PlayerFile.MaxBytes)); break;
        }
        using (var host = Play(dir)) AssertTheGameIsBack();
        // And it was written back whole: the next start needs no rescue.
        using var log = new LogCapture();
        // The log is captured only from this second start on; a "rebuilt" line from the first
        // start, where the rescue is expected, would otherwise spoil the check.
        using (var host = Play(dir)) AssertTheGameIsBack();
        Assert.False(log.Has("rebuilt"));
        Assert.Equal(50, OnDiskSave(dir).Blob.Map.getInt("Coins", 0));
    }

    [Fact]
    public void Only_a_profile_with_neither_file_is_a_new_game_and_an_erase_keeps_the_old_save_file()
    {
        var dir = TestHosts.TempDir();
        using (var host = Play(dir)) Coin.value = 50;   // the tutorial never finished
        // Both files are there at this start. It begins anew because the stored game has its
        // tutorial unfinished, unlike the ones Played leaves behind.
        using (var host = Play(dir))
        {
            Assert.Equal(0, Coin.value);
            Assert.False(TutorialManager.isFinish());
        }
        Assert.Equal(50, SaveFile.Decode(File.ReadAllBytes(DataDat(dir) + ".bak")).Blob.Map.getInt("Coins", 0));
        // The default of -1 tells a stored 0 from a missing entry: the new game must really have
        // written its 0.
        Assert.Equal(0, OnDiskSave(dir).Blob.Map.getInt("Coins", -1));
    }

    [Fact]
    public void A_save_file_that_cannot_be_read_is_never_written_over_until_it_can()
    {
        var dir = Played();
        var before = File.ReadAllBytes(DataDat(dir));
        using var log = new LogCapture();
        // Set before Play, because the save file is read during the start. The game then has to
        // come from the settings alone.
        nextReader = _ => throw new IOException("Input/output error");
        using var host = Play(dir);
        AssertTheGameIsBack();
        Coin.value = 7;
        Prefs.forceSave();
        Prefs.forceSave();
        OnDisk();
        // Two forced saves with changed coins have run by now, yet the bytes are the old ones, and
        // the failure was logged once and not once per save.
        Assert.Equal(before, File.ReadAllBytes(DataDat(dir)));
        Assert.Single(log.Lines, l => l.Contains("Could not read the save file"));
        // The export is whole all the same.
        Assert.Equal((7, 1), (DataHash.Read(Prefs.save()).Map.getInt("Coins", 0), DataHash.Read(Prefs.save()).Map.getInt("Tutorial", 0)));

        // The reader is replaced on the running store, without a restart; the next forced save may
        // then write the file again, with the 7 coins held in the meantime.
        SecurePrefs.fileReader = PlayerFile.ReadCapped;
        Prefs.forceSave();
        OnDisk();
        var saved = OnDiskSave(dir);
        Assert.True(saved.Whole);
        Assert.Equal((7, 1, true), (saved.Blob.Map.getInt("Coins", 0), saved.Blob.Map.getInt("Tutorial", 0), saved.Blob.Map.has("TotalTime")));
    }

    [Fact]
    public void A_cut_save_file_is_set_aside_and_written_again_whole_from_the_settings()
    {
        var dir = Played();
        // The seal ends the file, so this takes off all of it and three bytes of the entries
        // before it.
        var cut = File.ReadAllBytes(DataDat(dir))[..^(SaveFile.SealSize + 3)];
        File.WriteAllBytes(DataDat(dir), cut);
        using var log = new LogCapture();
        using var host = Play(dir);
        AssertTheGameIsBack();
        Assert.True(log.Has("cut short"));
        // The copy set aside holds the damaged bytes exactly as they were found.
        Assert.Equal(cut, File.ReadAllBytes(DataDat(dir) + ".bad"));
        Prefs.forceSave();
        OnDisk();
        var saved = OnDiskSave(dir);
        Assert.True(saved.Whole);
        Assert.Equal((50, 1), (saved.Blob.Map.getInt("Coins", 0), saved.Blob.Map.getInt("Tutorial", 0)));
    }

    [Theory]
    [InlineData("settings.json")]
    [InlineData("data.dat")]
    public void After_a_crash_between_the_two_writes_the_newer_file_wins(string failing)
    {
        var dir = Played();
        var settings = new CrashingWriter();
        using (var host = Play(dir, settingsWriter: settings))
        {
            // Both writers can fail, but only the one named by the test case does, and it goes on
            // failing through the quit. With "data.dat" failing, the settings get 60 and the
            // higher pass while the save file keeps 50; with "settings.json" it is the other way
            // round.
            var data = new CrashingWriter();
            SecurePrefs.fileWriter = data;
            (failing == "data.dat" ? data : settings).crash = true;
            Coin.value = 60;
            Prefs.forceSave();
            OnDisk();
            long d = OnDiskSave(dir).Pass, s = new SettingsStore(SettingsJson(dir)).Pass;
            Assert.True(failing == "data.dat" ? s > d : d > s, $"data.dat pass {d}, settings pass {s}");
        }
        using (var host = Play(dir))
        {
            AssertTheGameIsBack(60);
            // The mirror keeps the value's kind, so exports and visits read it as a number.
            Assert.Equal(60, Prefs.data!.getInt("Coins", 0));
            // A save with working writers ends the gap: both files are back on the same pass.
            Prefs.forceSave();
            OnDisk();
            Assert.Equal(OnDiskSave(dir).Pass, new SettingsStore(SettingsJson(dir)).Pass);
        }
    }

    [Fact]
    public void Settings_written_on_their_own_are_the_newer_file_at_the_next_start()
    {
        var dir = Played();
        var crashed = TestHosts.TempDir();
        using (var host = Play(dir))
        {
            // Only the settings are saved here, so the save file still holds 50 under its older
            // pass.
            Prefs.set("Coins", 80, false);
            PlayerSettings.Save();
            // A crash now: what is on disk is all the next start has.
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(crashed, Path.GetFileName(f)));
        }
        // The copy was taken while the first host was running, because closing it would have
        // written both files and hidden the difference.
        using var again = Play(crashed);
        Assert.Equal(80, Coin.value);
        Assert.True(Prefs.agreesWithDevice());
    }

    [Fact]
    public void Every_mid_game_save_writes_both_files_under_one_pass_number()
    {
        var dir = Played();
        using var host = Play(dir);
        long before = OnDiskSave(dir).Pass;
        // The files are read straight after this call with no forceSave or OnDisk between, so
        // choosing a language has to have written both by the time it returns.
        Localization.choose("de");
        var save = OnDiskSave(dir);
        var settings = new SettingsStore(SettingsJson(dir));
        Assert.True(save.Pass > before);
        Assert.Equal((save.Pass, "de"), (settings.Pass, settings.GetString(Localization.StoredKey)));
    }

    [Fact]
    public void Losing_the_focus_puts_the_game_on_disk()
    {
        var dir = Played();
        using var host = Play(dir);
        Coin.value = 75;
        host.SendPause(true);
        OnDisk();
        Assert.Equal(75, OnDiskSave(dir).Blob.Map.getInt("Coins", 0));
        // The settings hold the same 75 as packed text under the packed name with "C" added.
        Assert.Equal(SecurePrefs.packString("75"), new SettingsStore(SettingsJson(dir)).GetString(SecurePrefs.packString("CoinsC")));
    }

    [Fact]
    public void The_device_preferences_outlast_the_new_game_erase_and_an_import()
    {
        var dir = TestHosts.TempDir();
        using (var host = Play(dir))
        {
            Prefs.set(Sounds.MusicKey, 0, false);
            Localization.choose("de");
            Coin.value = 5;
        }
        // The tutorial was left unfinished, so this start erases the game: coins go from 5 to 0
        // while language and music stay.
        using (var host = Play(dir))
        {
            Assert.False(TutorialManager.isFinish());
            Assert.Equal((0, "de", 0), (Coin.value, Localization.storedLanguage(), Prefs.getInt(Sounds.MusicKey, 1, false)));
            // The blob brings music as 1, but the device's 0 must win. Reading with a default of 1
            // shows that the 0 is a stored value and not a fallback.
            Assert.True(Prefs.preload(Blob(("Coins", 9), (Sounds.MusicKey, 1), ("Tutorial", 1)), true));
            Assert.Equal((9, "de", 0), (Prefs.getInt("Coins", false), Localization.storedLanguage(), Prefs.getInt(Sounds.MusicKey, 1, false)));
        }
    }

    [Fact]
    public void Saves_of_an_earlier_version_read_back_to_known_values()
    {
        // Written by hand with the game as it was before save passes were numbered: these pin the
        // scrambling of keys and values, which must never change.
        var dir = TestHosts.TempDir();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Fixtures", "golden")))
            File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        Assert.Contains("\"^i&XWQGb\\\"\":\"T\"", File.ReadAllText(SettingsJson(dir)));
        using var log = new LogCapture();
        using var host = Store(dir);
        Assert.False(log.Has("rebuilt"));
        // This test steps no frame, so play time can be compared exactly and not by a range.
        Assert.Equal((1, 12345, 87.25f, "Capitã Zoë ~ {x}", 1486.5f),
            (Prefs.getInt("Tutorial", false), Prefs.getInt("coins=", true), Prefs.getFloat("hp=", false), Prefs.getString("nick", false), Prefs.totalTime));
        Assert.Equal(new byte[] { 0, 1, 2, 250, 255 }, Prefs.getBytes("rp", false));
        Assert.Equal((0, "de", 3), (Prefs.getInt("Music", 1, false), PlayerSettings.GetString("Language"), PlayerSettings.GetInt("rewardViews")));
        Prefs.loadData();
        Assert.Equal((87.25f, 7), (Prefs.data!.getFloat("hp=", 0), Prefs.data.Count));
    }

    [Theory]
    [InlineData("TotalTime", "12..5")]
    [InlineData("Coins", "1e99")]
    [InlineData("Coins", "")]
    public void A_stored_number_that_does_not_read_gives_its_default_and_one_warning(string name, string text)
    {
        var dir = Played();
        var s = new SettingsStore(SettingsJson(dir));
        s.SetString(SecurePrefs.packString(name + "C"), SecurePrefs.packString(text));
        s.Save();
        // Without the save file there is no second copy to take the number from, so the unreadable
        // text has to be dealt with.
        File.Delete(DataDat(dir));
        using var log = new LogCapture();
        using var host = Play(dir);
        // Many frames are run because a warning given at each read would repeat; one line is
        // allowed in all.
        for (int i = 0; i < 300; i++) host.Step();
        Assert.Single(log.Lines, l => l.Contains($"\"{name}\" is not a"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("Exception"));
        // Play time falls back to 0 and then counts on: one frame in Play and 300 here, at 1/60 s
        // each, make about 5.02 s.
        if (name == "TotalTime") Assert.InRange(Prefs.totalTime, 4.9f, 5.2f);
        else Assert.Equal(0, Coin.value);
    }

    /// <summary>Pairs of files the save fuzzer (tools/savefuzz) found to break the start, cut down to what the fault needs.</summary>
    [Theory]
    [InlineData("an entry with an empty name, no settings")]
    [InlineData("a byte gone from the save file, its seal reading a later pass")]
    public void Inputs_the_fuzzer_found_leave_the_files_in_step(string found)
    {
        var dir = TestHosts.TempDir();
        switch (found)
        {
            case "a byte gone from the save file, its seal reading a later pass":
                var played = Played();
                foreach (var f in Directory.GetFiles(played)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
                var bytes = File.ReadAllBytes(DataDat(dir)).ToList();
                // Takes out the last byte but one of the entries, just before the seal, which
                // itself stays complete.
                bytes.RemoveAt(bytes.Count - SaveFile.SealSize - 2);
                // The pass is an eight-byte number that starts twelve bytes from the end, so the
                // last four bytes are left alone. The span writes into the list itself, and
                // ToArray then picks up the change.
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes)[^12..], 339);
                File.WriteAllBytes(DataDat(dir), bytes.ToArray());
                break;
            case "an entry with an empty name, no settings":
                // "Tutorial" is 1 so that the start does not take this for an unfinished game and
                // erase the 50 coins.
                File.WriteAllBytes(DataDat(dir), Blob(("Tutorial", 1), ("", 7), ("Coins", 50)));
                File.WriteAllBytes(SettingsJson(dir), Array.Empty<byte>());
                break;
        }
        using (var host = Play(dir)) Assert.Equal(50, Coin.value);
        // The second start shows whether the first one left files that agree, and not just a game
        // that looked right while it ran.
        using (var host = Play(dir))
        {
            Assert.True(Prefs.agreesWithDevice());
            Assert.Equal(50, Coin.value);
        }
    }
}
