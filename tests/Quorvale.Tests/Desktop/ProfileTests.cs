/*
 * Runs the desktop program against real profile folders. Startup refusals call Program.Main inside
 * the test process through Run, which captures the error text. The crash test needs a separate
 * process that can be killed, so StartGame launches the built program and collects its output, and
 * Writes counts the save passes seen there. Once that process has exited, the test opens its files
 * and compares them.
 */
using System.Diagnostics;
using Quorvale.Core;
using Quorvale.Desktop;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Desktop;

/// <summary>The profile folder as the desktop program meets it: locked, unwritable, and the game killed or stopped in the middle.</summary>
public class ProfileTests
{
    /// <summary>
    /// The tuple is filled from left to right, so the error text is read after Main has finished.
    /// Console.Error belongs to the whole process and is put back even if Main throws.
    /// </summary>
    static (int rc, string err) Run(params string[] args)
    {
        var before = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try { return (Program.Main(args), err.ToString()); }
        finally { Console.SetError(before); }
    }

    [Fact]
    public void A_second_start_on_a_locked_profile_exits_naming_it()
    {
        var dir = TestHosts.TempDir();
        using (var held = ProfileLock.TryTake(dir, out _))
        {
            Assert.NotNull(held);
            var (rc, err) = Run("--headless", "--frames", "1", "--data-dir", dir);
            Assert.Equal(1, rc);
            Assert.Contains($"the profile at {dir} is in use by another Quorvale", err);
            // The refused start must not leave a settings file in a folder that another run owns.
            Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
        }
        // Leaving the block released the lock, so the same folder can be taken again. If not, the
        // refusal text explains the failure.
        using var again = ProfileLock.TryTake(dir, out var refusal);
        Assert.True(again != null, refusal);
    }

    [Theory]
    [InlineData("a file in the way")]
    [InlineData("a file on its path")]
    public void A_profile_folder_that_cannot_be_written_is_named_with_what_to_do(string kind)
    {
        var root = TestHosts.TempDir();
        var file = Path.Combine(root, "taken");
        File.WriteAllText(file, "");
        // The first case uses an ordinary file as the profile folder, and the second needs a
        // folder beneath that file. Neither can be created.
        var dir = kind == "a file in the way" ? file : Path.Combine(file, "profile");
        var (rc, err) = Run("--headless", "--frames", "1", "--data-dir", dir);
        Assert.Equal(1, rc);
        Assert.Contains($"the profile folder {dir} cannot be written", err);
        Assert.Contains("--data-dir", err);
        // The message should name the folder and the option to change, not the log file or the
        // system's own error wording.
        Assert.DoesNotContain("log.txt", err);
        Assert.DoesNotContain("already exists", err);
    }

    static Process StartGame(string dir, List<string> output)
    {
        var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quorvale.Desktop"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The frame count is far more than a round will reach, so the game ends only when the test
        // ends it.
        foreach (var a in new[] { "--headless", "--frames", "100000000", "--data-dir", dir }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Both streams are read continuously, since a full pipe would block the game. The handlers
        // run on other threads, hence the lock on the list.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Lists each saved value beside the device's copy, then the unpacked setting keys, as the
    /// failure text when the two files disagree.
    /// </summary>
    static string Dump()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (k, v) in SaveHosts.Prefs.data!.data) sb.Append(k).Append('=').Append(v).Append(" dev=").Append(SaveHosts.Prefs.getString(k, "<none>", false)).Append('\n');
        foreach (var k in PlayerSettings.Store.Keys) sb.Append("key ").Append(SecurePrefs.unpackString(k)).Append('\n');
        return sb.ToString();
    }

    static int Writes(List<string> output) { lock (output) return output.Count(l => l.Contains("Write: ")); }

    /// <summary>
    /// The real game killed (or stopped by SIGTERM) a few save passes in: the next start finds the
    /// two files in step, nothing damaged, and the play time only ever grows.
    /// </summary>
    [Fact]
    public void Killed_or_stopped_at_any_moment_the_files_agree_at_the_next_start()
    {
        var dir = TestHosts.TempDir();
        // A player past the tutorial: an unfinished one is a new game at every start.
        using (var seed = SaveHosts.Store(dir)) SaveHosts.Prefs.set("Tutorial", 1, false);
        // A fixed seed repeats the same choice of delays, though the timing of the processes still
        // varies.
        var rng = new System.Random(11);
        float played = 0;
        for (int round = 0; round < 4; round++)
        {
            // Rounds 0 and 2 kill the process, and rounds 1 and 3 ask it to stop.
            bool term = round % 2 == 1;
            var output = new List<string>();
            using (var p = StartGame(dir, output))
            {
                // Waits for 2 to 4 more save passes, so there is something on disk to damage.
                int target = Writes(output) + 2 + rng.Next(3);
                var clock = Stopwatch.StartNew();
                while (Writes(output) < target && !p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(2);
                // Up to 39 ms more moves the end to a different point within or between passes.
                Thread.Sleep(rng.Next(0, 40));
                Assert.False(p.HasExited, string.Join("\n", output));
                if (term) Process.Start("kill", new[] { "-TERM", p.Id.ToString(Inv.Culture) })!.WaitForExit();
                else p.Kill();
                Assert.True(p.WaitForExit(30_000));
                // Only a requested stop has to exit with 0, as a killed process cannot choose its
                // code.
                if (term) Assert.True(p.ExitCode == 0, string.Join("\n", output));
            }
            Assert.Empty(Directory.GetFiles(dir, "*.bad"));
            var save = SaveFile.Decode(File.ReadAllBytes(Path.Combine(dir, SecurePrefs.FileName)));
            // Both pass numbers are read from the files as the game left them, before a store is
            // opened on the folder below.
            long settingsPass = new SettingsStore(Path.Combine(dir, "settings.json")).Pass;
            Assert.True(save.Whole);
            // A kill may fall between the two writes (the save file a pass ahead); a stop never does.
            Assert.True(term ? save.Pass == settingsPass : save.Pass - settingsPass is 0 or 1, $"data.dat pass {save.Pass}, settings pass {settingsPass}");
            using var host = SaveHosts.Store(dir);
            Assert.True(SaveHosts.Prefs.agreesWithDevice(), Dump());
            Assert.True(SaveHosts.Prefs.totalTime >= played, $"play time went back from {played} to {SaveHosts.Prefs.totalTime}");
            // Carries this round's play time into the next comparison, so a loss at a later start
            // is caught.
            played = SaveHosts.Prefs.totalTime;
        }
        // Without this, play time stuck at 0 would satisfy the comparison in all four rounds.
        Assert.True(played > 0);
    }
}
