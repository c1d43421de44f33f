/*
 * Parses the command line, runs the measure named by the first word that is not an option, and
 * prints its figures as a single "probe: key=value ..." line. For "all" it instead starts this
 * same executable once per measure, reads that line back from each child's standard output, and
 * builds the tables from the collected dictionaries. The line format and the key names are
 * therefore a contract between the two halves: a key renamed in a probe leaves a blank cell in the
 * table. The two player start-up runs share one profile folder and depend on their order.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quorvale.Probe;

/// <summary>
/// Measures run by hand in a real window. Each measure runs in a process of its own ("all" starts
/// them one after another and prints one table), so floors and scenes are measured in one run on
/// the same machine. Run under a display, e.g. xvfb-run -a -s "-screen 0 1280x720x24".
/// </summary>
public static class Program
{
    const string Usage = """
        Usage: Quorvale.Probe MEASURE [options]
          all                   every measure below, each in its own process, as one table
          scene NAME            frames of a scene (Game, demo, sprites, gallery, widgets)
          floor-empty           a raylib window that only clears
          floor-quads NAME      the scene's quads of one frame, redrawn by plain raylib
          floor-start           process start to a plain raylib window's first frame
          startup               process start to the first frame the main menu takes a tap
                                (--skip-tutorial then skips the tutorial, for a returning player next)
          input                 ten quick Escape presses and ten quick clicks: how many the game sees
        Options: --frames N (600)  --warmup N (240)  --size WxH (1280x720)  --data-dir DIR
        """;

    public static int Main(string[] args)
    {
        // Read before any parsing, so that main_entered_ms covers only the time the process needed
        // to reach this point.
        double entered = Clocks.SinceProcessStartMs();
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        int frames = 600, warmup = 240, width = 1280, height = 720;
        string? dataDir = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--data-dir": dataDir = args[++i]; break;
                case "--skip-tutorial": rest.Add(args[i]); break;
                case "--size":
                    var wh = args[++i].Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture); height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                default: rest.Add(args[i]); break;
            }
        }
        // The process id keeps the folders of separate runs apart, so a measure without --data-dir
        // does not pick up a profile left by another one.
        string dir = dataDir ?? Path.Combine(Path.GetTempPath(), "quorvale-probe-" + Environment.ProcessId);
        try
        {
            // A missing measure or scene name makes the list index throw
            // ArgumentOutOfRangeException, which is an ArgumentException, so it ends in the usage
            // text and exit code 2 below. For "all" the raw arguments are handed on, and each
            // child parses them again for itself.
            Dictionary<string, double> r = rest[0] switch
            {
                "all" => All(args.Skip(1).ToArray()),
                "scene" => FrameProbe.Scene(rest[1], warmup, frames, width, height, dir),
                "floor-empty" => FrameProbe.EmptyLoop(frames, width, height),
                "floor-start" => FrameProbe.StartLoop(width, height),
                "floor-quads" => FrameProbe.QuadLoop(rest[1], warmup, frames, width, height, dir),
                "startup" => StartupProbe.Run(entered, width, height, dir, rest.Contains("--skip-tutorial")),
                "input" => InputProbe.Run(width, height),
                _ => throw new ArgumentException("unknown measure " + rest[0]),
            };
            // Child() splits this line at spaces and then at "=", so keys must contain neither.
            // The invariant culture keeps the decimal point a point whatever the machine's locale.
            // "all" has printed its own tables by now and returns an empty dictionary.
            if (rest[0] != "all") Console.WriteLine("probe: " + string.Join(" ", r.Select(kv => kv.Key + "=" + kv.Value.ToString("0.###", CultureInfo.InvariantCulture))));
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or FormatException)
        {
            Console.Error.WriteLine("probe: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        finally
        {
            // Only the folder made up here is removed; one given by --data-dir stays, which lets
            // the second start-up run find the profile of the first. A folder that was never
            // created raises DirectoryNotFoundException, an IOException, and is ignored.
            if (dataDir == null && rest.Count > 0 && rest[0] != "all") try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static readonly string[] Scenes = { "Game", "demo", "sprites", "gallery", "widgets" };

    /// <summary>Every measure in its own process, then one table.</summary>
    static Dictionary<string, double> All(string[] options)
    {
        var rows = new List<(string name, Dictionary<string, double> r)>();
        // Runs the child to its end before returning, so measures never compete for the machine.
        // The caller's options follow the measure's own arguments.
        void Measure(string name, params string[] a) => rows.Add((name, Child(a.Concat(options).ToArray())));
        Measure("floor: empty raylib loop", "floor-empty");
        foreach (var s in Scenes)
        {
            Measure($"floor: raylib drawing the {s} quads", "floor-quads", s);
            Measure($"scene {s}", "scene", s);
        }
        Measure("start-up floor: raylib window and one frame", "floor-start");
        var profile = Path.Combine(Path.GetTempPath(), "quorvale-probe-start-" + Environment.ProcessId);
        // Must come before the returning player's run: skipping the tutorial here leaves the state
        // in the profile folder that makes the next start a returning player's.
        Measure("start-up, new player", "startup", "--data-dir", profile, "--skip-tutorial");
        Measure("start-up, returning player", "startup", "--data-dir", profile);
        try { Directory.Delete(profile, true); } catch (IOException) { }
        Measure("quick presses", "input");

        // A key the child did not report gives an empty cell, so floors and scenes can share one
        // table although they report different figures.
        string F(Dictionary<string, double> r, string k) => r.TryGetValue(k, out var v) ? v.ToString("0.##", CultureInfo.InvariantCulture) : "";
        Console.WriteLine("| measure | interval median / p99 ms | work before swap median / p99 ms | main-thread CPU ms | process CPU ms | missed vsync % | quads | texture changes | draw calls |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        // Row names decide the table: those beginning with "start" go to the second one, and
        // "quick presses" becomes the closing sentence. Renaming a row can move it.
        foreach (var (name, r) in rows.Where(x => !x.name.StartsWith("start", StringComparison.Ordinal) && x.name != "quick presses"))
            Console.WriteLine($"| {name} | {F(r, "interval_median_ms")} / {F(r, "interval_p99_ms")} | {F(r, "work_median_ms")} / {F(r, "work_p99_ms")} | {F(r, "thread_cpu_ms")} | {F(r, "process_cpu_ms")} | {F(r, "missed_vsync_pct")} | {F(r, "quads")} | {F(r, "texture_changes")} | {F(r, "draw_calls")} |");
        Console.WriteLine();
        Console.WriteLine("| start-up | process start to main() ms | to first frame ms | to main menu shown ms | to main menu taking a tap ms | frames | longest frame ms | wall, spawn to exit ms |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var (name, r) in rows.Where(x => x.name.StartsWith("start", StringComparison.Ordinal)))
            Console.WriteLine($"| {name} | {F(r, "main_entered_ms")} | {F(r, "first_frame_ms")} | {F(r, "menu_shown_ms")} | {F(r, "ready_ms")} | {F(r, "frames_to_ready")} | {F(r, "longest_frame_ms")} | {F(r, "wall_ms")} |");
        var input = rows.First(x => x.name == "quick presses").r;
        Console.WriteLine();
        Console.WriteLine($"Quick presses seen of {F(input, "sent_each")} each: Escape down and up at once {F(input, "escapes_seen")}, clicks down and up at once {F(input, "clicks_at_once_seen")}, clicks held 5 ms {F(input, "clicks_held_5ms_seen")}.");
        return new Dictionary<string, double>();
    }

    static Dictionary<string, double> Child(string[] args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Standard error is read and dropped on purpose. Left unread, a talkative child would fill
        // the redirected pipe and block, and the loop below would then wait for it forever.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var r = new Dictionary<string, double>();
        string? line;
        // Reads until the child closes its output, and only then waits for the exit; waiting first
        // could deadlock on a full pipe. Lines without the prefix, such as log output, are passed
        // over.
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith("probe: ", StringComparison.Ordinal)) continue;
            foreach (var kv in line[7..].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = kv.Split('=');
                // "quads=120" is stored as r["quads"] = 120; a piece that is not a key and a
                // number is dropped. A child that fails before printing its line leaves only
                // wall_ms, so its row shows blanks.
                if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) r[parts[0]] = v;
            }
        }
        p.WaitForExit();
        r["wall_ms"] = sw.Elapsed.TotalMilliseconds;
        Console.Error.WriteLine($"probe: {string.Join(' ', args)} done in {sw.Elapsed.TotalSeconds:0.0} s");
        return r;
    }
}
