/*
 * Tests how the game's store recovers when its two files, settings.json and the data file, are
 * damaged or a write is cut short. Both modes start an engine on a folder through Profile.Start;
 * Fuzz.Run does so on mangled copies of one played profile held in memory, while Kill.Run keeps a
 * single folder and runs the game on it round after round. Engine exceptions that are logged and
 * not thrown gather in Profile.problems, which Fuzz.Check empties before a start and reads
 * afterwards. The first failure ends the run with exit code 1; wrong usage or a missing game gives
 * 2.
 */
using System.Diagnostics;
using Quorvale.Core;
using Quorvale.Core.Tutorial;

// The saved game against damaged files and kills, for a maintainer to run for minutes (not in CI).
//   dotnet run -c Release --project tools/savefuzz -- fuzz [seconds=60] [seed]
//     Mangles the settings file and the save file of a played profile and starts the game's store
//     on them: nothing may throw; with either file intact the game must come back whole; a second
//     start must find the two files in step. A failing pair is written to savefuzz-failure/.
//   dotnet run -c Release --project tools/savefuzz -- kill [rounds=100] [seed] [game=src/Quorvale.Desktop/bin/Release/net10.0/Quorvale.Desktop]
//     Runs the real game headless and kills it (or stops it with SIGTERM) at random moments of its
//     save passes; after each, the files must be whole, in step and the play time never go back.

var inv = System.Globalization.CultureInfo.InvariantCulture;
string mode = args.Length > 0 ? args[0] : "fuzz";
// The second argument means seconds for fuzz and rounds for kill, so its default depends on the
// mode.
int amount = args.Length > 1 ? int.Parse(args[1], inv) : mode == "kill" ? 100 : 60;
int seed = args.Length > 2 ? int.Parse(args[2], inv) : Environment.TickCount;
var rng = new System.Random(seed);
Quorvale.Engine.Debug.logMessageReceived += Profile.Listen;

return mode switch
{
    "fuzz" => Fuzz.Run(amount, seed, rng),
    "kill" => Kill.Run(amount, seed, rng, args.Length > 3 ? args[3] : "src/Quorvale.Desktop/bin/Release/net10.0/Quorvale.Desktop"),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: savefuzz fuzz [seconds] [seed] | kill [rounds] [seed] [game]");
    return 2;
}

/// <summary>A played profile, and the game's start on a profile folder with its store, a saved component and the tutorial.</summary>
static class Profile
{
    public const int Coins = 50;
    /// <summary>
    /// Shared by Listen and Fuzz.Check; each access locks the list itself, which keeps it whole if
    /// a message arrives on another thread.
    /// </summary>
    public static readonly List<string> problems = new();

    public static void Listen(LogType type, string text)
    {
        if (type == LogType.Exception) lock (problems) problems.Add(text);
    }

    static readonly TutorialInfo oneStep = new() { Steps = new[] { new StepInfo { Name = "Read", ShowText = "t_read" } } };

    /// <summary>
    /// Returns a host already booted and stepped once on the given folder; the caller disposes it,
    /// and does so before the next start there. A first start with tutorialOff leaves the tutorial
    /// finished, which later starts without the flag expect to find.
    /// </summary>
    public static EngineHost Start(string dir, bool tutorialOff = false)
    {
        var host = new EngineHost(new HeadlessBackend(), new EngineOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = dir, Seed = 1, LogToFile = false,
            Scenes = new[]
            {
                new SceneDefinition("Game", () =>
                {
                    new GameObject("SecurePrefs").AddComponent<SecurePrefs>().autoSaveDelay = 1e9f;
                    new GameObject("Globals").AddComponent<Globals>().info = new GlobalsInfo { TutorialOff = tutorialOff };
                    new GameObject("Coins").AddComponent<Coins>();
                    TutorialBuild.Build(oneStep, new Dictionary<string, string> { ["t_read"] = "Read" });
                }),
            },
        });
        host.Boot();
        host.Step();
        return host;
    }

    /// <summary>Played for a while: the tutorial done, coins, play time, texts and bytes of other parts.</summary>
    public static string Played()
    {
        // The using declaration disposes the host as the method returns, so the caller can read
        // the finished files from the folder right away.
        var dir = TempDir();
        using var host = Start(dir, tutorialOff: true);
        var p = SecurePrefs.instance!;
        Scene.Coin.value = Coins;
        p.totalTime = 1486f;
        p.set("nick", "Capitã Zoë", false);
        p.set("rp", new byte[] { 1, 2, 3, 250 }, false);
        p.set("hp=", 87.25f, false);
        for (int i = 0; i < 40; i++) p.set("obj" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".c", i, false);
        PlayerSettings.SetString("Language", "de");
        return dir;
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "savefuzz-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d);
        return d;
    }
}

static class Scene
{
    /// <summary>
    /// Searches anew on each use, because every start builds a new component and a kept reference
    /// would belong to an earlier host.
    /// </summary>
    public static Coins Coin => Quorvale.Engine.Object.FindObjectOfType<Coins>()!;
}

/// <summary>The saved component of the test profile: one number under its object's name.</summary>
public sealed class Coins : SaveLoad
{
    public int value;
    /// <summary>
    /// Without the loaded check, a save before load would overwrite the stored number with the
    /// initial 0.
    /// </summary>
    public override void save() { if (loaded) SecurePrefs.instance!.set(name, value, false); }
    public override void load() { value = SecurePrefs.instance!.getInt(name, 0, false); loaded = true; }
}

static class Fuzz
{
    public static int Run(int seconds, int seed, System.Random rng)
    {
        Console.WriteLine($"Fuzzing the settings and save files for {seconds} s (seed {seed})");
        var reference = Profile.Played();
        // Each round damages a copy of these bytes, so damage does not pile up from round to
        // round.
        var settings0 = File.ReadAllBytes(Path.Combine(reference, "settings.json"));
        var data0 = File.ReadAllBytes(Path.Combine(reference, SecurePrefs.FileName));
        var clock = Stopwatch.StartNew();
        long runs = 0, back = 0;
        var next = TimeSpan.FromSeconds(10);
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            int which = rng.Next(3);   // 0 settings, 1 data.dat, 2 both
            var s = which != 1 ? Mutate(rng, settings0, json: true) : settings0;
            var d = which != 0 ? Mutate(rng, data0, json: false) : data0;
            var why = Check(s, d, which);
            runs++;
            // Only with one file left alone does Check demand the saved coins and tutorial, so
            // pairs with both files mangled do not count as brought back.
            if (why == null && which != 2) back++;
            if (why != null)
            {
                (s, d) = Shrink(s, d, settings0, data0, which);
                Directory.CreateDirectory("savefuzz-failure");
                File.WriteAllBytes(Path.Combine("savefuzz-failure", "settings.json"), s);
                File.WriteAllBytes(Path.Combine("savefuzz-failure", SecurePrefs.FileName), d);
                // Checks the shrunk pair again, since shrinking accepts a different failure from
                // the first; the first message is used if this check passes.
                Console.WriteLine($"FAILURE after {runs} runs: {Check(s, d, which) ?? why}\nThe smallest failing pair is in savefuzz-failure/");
                return 1;
            }
            if (clock.Elapsed >= next)
            {
                Console.WriteLine($"{clock.Elapsed.TotalSeconds,5:0} s: {runs:N0} starts ({runs / clock.Elapsed.TotalSeconds:N0}/s), {back:N0} games brought back whole");
                next += TimeSpan.FromSeconds(10);
            }
        }
        Console.WriteLine($"Done: {runs:N0} starts on mangled files, no failure.");
        return 0;
    }

    /// <summary>Null when the start held up; else what went wrong.</summary>
    static string? Check(byte[] settings, byte[] data, int which)
    {
        var dir = Profile.TempDir();
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "settings.json"), settings);
            File.WriteAllBytes(Path.Combine(dir, SecurePrefs.FileName), data);
            // The list outlives a run, so messages from the previous pair must go before this
            // start.
            lock (Profile.problems) Profile.problems.Clear();
            int coins;
            bool finished;
            try
            {
                using (var host = Profile.Start(dir))
                {
                    for (int i = 0; i < 3; i++) host.Step();
                    coins = Scene.Coin.value;
                    finished = TutorialManager.isFinish();
                }
                // The one file left alone is enough to bring the whole game back.
                if (which != 2 && (coins != Profile.Coins || !finished)) return $"the game did not come back (coins {coins}, tutorial finished {finished})";
                using (var again = Profile.Start(dir))
                {
                    if (!SecurePrefs.instance!.agreesWithDevice()) return "the second start found the two files out of step";
                    // The comparison is with the first start and not with Profile.Coins, because
                    // two mangled files may lose the amount; what the first start settled on must
                    // still last.
                    if (Scene.Coin.value != coins) return $"the second start read {Scene.Coin.value} coins, the first {coins}";
                }
            }
            catch (Exception e) { return e.ToString(); }
            // Logged exceptions come last, so a thrown one or a mismatch is reported in
            // preference; the first logged text is returned.
            lock (Profile.problems) if (Profile.problems.Count > 0) return Profile.problems[0];
            return null;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static byte[] Mutate(System.Random rng, byte[] src, bool json)
    {
        var b = new List<byte>(src);
        int n = 1 + rng.Next(4);
        // The count is checked before each edit because a cut or a clear can leave nothing to
        // index.
        for (int k = 0; k < n && b.Count > 0; k++)
        {
            int at = rng.Next(b.Count);
            // The JSON token is the seventh kind, so the save file never draws it.
            switch (rng.Next(json ? 7 : 6))
            {
                case 0: b.RemoveRange(at, b.Count - at); break;                              // cut
                case 1: b[at] = (byte)rng.Next(256); break;                                  // one byte
                case 2: b[at] ^= (byte)(1 << rng.Next(8)); break;                            // one bit
                case 3: b.RemoveRange(at, Math.Min(b.Count - at, 1 + rng.Next(16))); break;  // a hole
                case 4: b.InsertRange(at, Enumerable.Range(0, 1 + rng.Next(8)).Select(_ => (byte)rng.Next(256))); break;
                case 5: b.Clear(); break;
                default:                                                                     // a JSON token
                    var tokens = new[] { "\"x\"", "1", "-1", "1e99", "null", "[]", "{}", "\"\\u0000\"", "\"\\ud800\"", "true", "," };
                    b.InsertRange(at, System.Text.Encoding.UTF8.GetBytes(tokens[rng.Next(tokens.Length)]));
                    break;
            }
        }
        return b.ToArray();
    }

    /// <summary>Puts back, bit by bit, what the failure does not need: of each file, the longest failing prefix of reverted bytes.</summary>
    static (byte[], byte[]) Shrink(byte[] s, byte[] d, byte[] s0, byte[] d0, int which)
    {
        // Goes over both files until a whole pass puts nothing back, since restoring one byte may
        // make another needless to the failure. Bytes are matched by position and lengths never
        // change: with abXd against abcd only index 2 is tried, and an added or missing tail
        // stays.
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (var settingsSide in new[] { true, false })
            {
                var cur = settingsSide ? s : d;
                var orig = settingsSide ? s0 : d0;
                for (int i = 0; i < cur.Length && i < orig.Length; i++)
                {
                    if (cur[i] == orig[i]) continue;
                    var trial = (byte[])cur.Clone();
                    trial[i] = orig[i];
                    // A null result means the pair passes with this byte restored, so the damage
                    // there is needed and stays.
                    if (Check(settingsSide ? trial : s, settingsSide ? d : trial, which) == null) continue;
                    cur = trial;
                    changed = true;
                }
                if (settingsSide) s = cur; else d = cur;
            }
        }
        return (s, d);
    }
}

static class Kill
{
    public static int Run(int rounds, int seed, System.Random rng, string game)
    {
        if (!File.Exists(game)) { Console.Error.WriteLine($"No game at {game}: build src/Quorvale.Desktop in Release first"); return 2; }
        Console.WriteLine($"Killing the game at random moments, {rounds} rounds (seed {seed})");
        var dir = Profile.TempDir();
        // Starting and disposing once leaves a finished tutorial on disk, which each round later
        // looks for as the sign that the game was not lost.
        using (var seedHost = Profile.Start(dir, tutorialOff: true)) { }
        float played = 0;
        int between = 0;
        for (int round = 1; round <= rounds; round++)
        {
            bool term = rng.Next(4) == 0;
            var lines = new List<string>();
            var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The frame count is far more than a round needs, so the game goes on until it is
            // stopped.
            foreach (var a in new[] { "--headless", "--frames", "100000000", "--data-dir", dir }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // These handlers run on other threads, hence the lock, and reading both streams keeps
            // the game from blocking on a full pipe.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            int Writes() { lock (lines) return lines.Count(l => l.Contains("Write: ")); }
            // The round waits for the first to sixth write message, or up to 60 s, so kills fall
            // in different save passes.
            int target = 1 + rng.Next(6);
            var clock = Stopwatch.StartNew();
            while (Writes() < target && !p.HasExited && clock.Elapsed.TotalSeconds < 60) Thread.Sleep(1);
            // Up to 24 ms more spreads the kill over the moments after the write message.
            Thread.Sleep(rng.Next(0, 25));
            if (p.HasExited) return Fail(round, "the game ended by itself:\n" + string.Join("\n", lines));
            // Here WaitForExit waits for the kill command, not for the game; the call below waits
            // for the game, which can still be working after SIGTERM.
            if (term) Process.Start("kill", new[] { "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!.WaitForExit();
            else p.Kill();
            p.WaitForExit();
            // A forced kill leaves its own exit code, so only a requested stop has to end with 0.
            if (term && p.ExitCode != 0) return Fail(round, $"SIGTERM ended the game with {p.ExitCode}");

            // The files are judged as the kill left them, before Profile.Start below can write to
            // the folder.
            if (Directory.GetFiles(dir, "*.bad").Length > 0) return Fail(round, "a file was set aside as damaged");
            var save = SaveFile.Decode(File.ReadAllBytes(Path.Combine(dir, SecurePrefs.FileName)));
            long s = new SettingsStore(Path.Combine(dir, "settings.json")).Pass;
            if (!save.Whole) return Fail(round, "data.dat is not whole");
            // data.dat may be one pass ahead, when the kill came after its write and before that
            // of the settings. Passes 13 and 12 count as between and are accepted after a kill,
            // but fail after SIGTERM; 12 and 13 fail either way.
            if (save.Pass != s) between++;
            if (save.Pass - s is not (0 or 1) || (term && save.Pass != s)) return Fail(round, $"data.dat pass {save.Pass}, settings pass {s}");
            using (var host = Profile.Start(dir))
            {
                var prefs = SecurePrefs.instance!;
                if (!prefs.agreesWithDevice()) return Fail(round, "the next start found the files out of step");
                // The play time read in the round before is the floor; an equal time passes, since
                // a kill may come before any newer time was saved.
                if (prefs.totalTime < played) return Fail(round, $"the play time went back from {played} to {prefs.totalTime}");
                if (!TutorialManager.isFinish()) return Fail(round, "the game was lost (the tutorial is not finished)");
                played = prefs.totalTime;
            }
            if (round % 10 == 0) Console.WriteLine($"{round} rounds: files in step after each; {between} kills fell between the two writes; {played:0} s played");
        }
        Console.WriteLine($"Done: {rounds} kills and stops, the files whole and in step after every one ({between} between the two writes).");
        return 0;
    }

    static int Fail(int round, string why)
    {
        Console.WriteLine($"FAILURE in round {round}: {why}");
        return 1;
    }
}
