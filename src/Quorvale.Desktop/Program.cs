/*
 * Starts the desktop game and turns its command line into settings. Main parses the arguments into
 * an Options record, answers the requests that need no game, takes the profile's lock, then builds
 * the backend and the engine host and steps frames until the game finishes. Settings for the
 * cloud, the shop and the launch screen go into static members, so they are set before the host
 * boots. The using declarations unwind in reverse: the host closes first, then the signal
 * handlers, and the lock last, so the profile stays locked while the host shuts down. Exit codes
 * are 0 for success, 1 for a failed start or run and 2 for a bad command line.
 */
using System.Runtime.InteropServices;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Raylib;
using Quorvale.Scenes;

namespace Quorvale.Desktop;

/// <summary>The desktop executable: reads the command line, finds the profile, picks the backend and runs.</summary>
public static class Program
{
    /// <summary>
    /// Goes to stdout for --help and to stderr after a bad option. Options.Parse does not read it,
    /// so an option, default or limit changed there has to be changed here by hand.
    /// </summary>
    public const string Usage = """
        Usage: Quorvale [options]
          --profile NAME     play with the profile NAME (default "default"; letters, digits, '-' and '_')
          --data-dir DIR     keep the profile in DIR instead of the user's data folder
          --headless         run without a window (time steps 1/60 s a frame)
          --frames N         run N frames, then quit in order
          --screenshot FILE  save a PNG picture of the last frame
          --scene NAME       start the named scene instead of the game (development)
          --monster NAME     the monster the scene "battle" fights (default FrostWolf)
          --window WxH       open the window W by H pixels (default 1280x720; it can be resized)
          --lang CODE        play in the language CODE (en, pt, es, it, de, fr) as if picked in Options
          --open WHERE       once started, skip the tutorial and open a screen: a menu location such as
                             2,1,1 (the shop's weapons page), or player, level, element (development)
          --cloud-dir DIR    the cloud folder every local profile shares (default: beside the profiles,
                             or "cloud" inside --data-dir)
          --cloud URL        reach the cloud through a server at URL; "offline" plays without a cloud
          --cloud-seed FILE  fill the cloud folder from a fixture file before starting
          --gs-user NAME     sign in to the game services as the platform player NAME (default: the
                             profile's name; two profiles may share one)
          --ads local|none   local test adverts in the game's overlay (default), or none ever available
          --store local|fail the local test store (default), or one whose every start fails
          --list-scenes      print the development scenes and exit
          --check-content    check every content table and exit (0: sound, 1: the list of mistakes)
          --help             show this text
        """;

    public static int Main(string[] args)
    {
        Options opts;
        // The whole line is parsed before any option acts, so a bad option next to --help still
        // ends with code 2.
        try { opts = Options.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (opts.Help) { Console.WriteLine(Usage); return 0; }
        if (opts.ListScenes)
        {
            // The development scenes, for the smoke test and for trying a screen on its own.
            foreach (var s in GameScenes.All().Where(s => !GameScenes.IsGameScene(s.Name))) Console.WriteLine(s.Name);
            return 0;
        }

        // Looked for beside the executable, not in the current directory, so the game starts from
        // anywhere.
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        if (!Directory.Exists(content))
        {
            Console.Error.WriteLine($"Quorvale: the content folder is missing: {content}");
            return 1;
        }

        // Leaves before the lock is taken, so the check also works while a game is using the
        // profile.
        if (opts.CheckContent) return CheckContent(content);

        // Plain log lines go to stdout and every other type to stderr, so the two can be
        // redirected apart. It is attached before the lock and the host, so messages from their
        // start are shown too.
        Debug.logMessageReceived += (type, text) =>
        {
            var line = $"{Debug.Tag(type)} {text}";
            if (type == LogType.Log) Console.WriteLine(line); else Console.Error.WriteLine(line);
        };

        var scenes = GameScenes.All();
        int start = 0;
        if (opts.Scene != null)
        {
            // Ignores letter case; FindIndex gives -1 for an unknown name, which is treated as a
            // usage error. Without --scene the index stays 0, the first scene.
            start = scenes.ToList().FindIndex(s => string.Equals(s.Name, opts.Scene, StringComparison.OrdinalIgnoreCase));
            if (start < 0)
            {
                Console.Error.WriteLine($"Quorvale: no scene named \"{opts.Scene}\"; scenes: {string.Join(", ", scenes.Select(s => s.Name))}");
                return 2;
            }
        }

        // Before anything is written there: a folder we cannot write is named with what to do, and a
        // profile in play by another process is left alone (two games would overwrite each other).
        using var profileLock = ProfileLock.TryTake(opts.DataDir, out var refusal);
        if (profileLock == null)
        {
            Console.Error.WriteLine($"Quorvale: {refusal}");
            return 1;
        }
        if (!opts.Headless) StartProfile.Begin(opts.DataDir);
        // A logout, a shutdown or Ctrl+C ends the game like closing the window: every quit-time save runs.
        using var signals = OrderlyQuit.OnSignals();

        // Both backends get the same size, so a headless run is laid out for the size --window
        // asks for.
        IBackend backend = opts.Headless
            ? new HeadlessBackend { ScreenWidth = opts.WindowWidth, ScreenHeight = opts.WindowHeight }
            : new RaylibBackend(opts.WindowWidth, opts.WindowHeight);
        try
        {
            using var host = new EngineHost(backend, new EngineOptions
            {
                ContentRoot = content,
                DataDir = opts.DataDir,
                Scenes = scenes,
                DeveloperMode = opts.Scene != null,
            });
            // Content ships with the game: a mistake in it stops the start with every mistake listed. A window
            // has it checked on a worker thread while it opens and the loader draws (the game scene waits for
            // the check); headless it is checked first, so a run repeats frame for frame.
            Task<ContentReport>? check = null;
            if (opts.Headless) { if (!ContentSound(GameContent.Set.Report)) return 1; }
            // Declaring the tables (their serializer metadata) is itself costly: that happens on the worker too.
            else check = Task.Run(() => GameContent.Set.StartBackground());
            // Apply has already printed its reason when it answers false, so nothing is added
            // here.
            if (!CloudOptions.Apply(opts)) return 1;
            Platform.ShopServices.Config = new Platform.ShopConfig { LocalAdverts = opts.LocalAdverts, StoreFails = opts.StoreFails };
            if (opts.Language != null) Quorvale.Core.Globals.launchLanguage = opts.Language;
            if (opts.Open != null) LaunchScreen.target = opts.Open;
            if (opts.Monster != null) BattleScene.launchMonster = opts.Monster;
            host.Boot(start);
            int frame = 0;
            while (!host.Finished)
            {
                // Polled between frames so the window keeps drawing during the check. IsCompleted
                // is also true for a failed task; GetResult then rethrows the task's own
                // exception, not an AggregateException, so the catch below can match its type.
                // Clearing the variable makes this run once.
                if (check is { IsCompleted: true })
                {
                    var report = check.GetAwaiter().GetResult();
                    check = null;
                    if (!ContentSound(report)) return 1;
                }
                // With --frames 3 the frame counter is 0, 1, 2, and 2 + 1 >= 3 marks the third
                // pass as the last. Without --frames the pattern fails and no frame is the last.
                bool last = opts.Frames is int n && frame + 1 >= n;
                // Requested before Step, so the request is already in place when the final frame
                // is drawn. A window being closed counts as a final frame too.
                if (opts.Screenshot != null && (last || backend.CloseRequested))
                    ScreenCapture.CaptureScreenshot(opts.Screenshot, ok => { if (ok) Console.WriteLine($"Saved {opts.Screenshot}"); });
                host.Step();
                frame++;
                // Quits through the host, so a counted run ends in the same orderly way as a
                // normal one.
                if (last) { host.Quit(); break; }
            }
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Quorvale: {e.Message}");
            return 1;
        }
    }

    /// <summary>Reads and checks every table without starting the game or touching a profile.</summary>
    static int CheckContent(string content)
    {
        // The host is never booted; it is built for its content root, before the tables are read,
        // and with file logging off so that no log is written.
        using var host = new EngineHost(new HeadlessBackend(), new EngineOptions { ContentRoot = content, LogToFile = false });
        var report = GameContent.Set.Report;
        if (report.Ok) Console.WriteLine($"Quorvale: {report.Summary} (in {content})");
        else
        {
            Console.Error.WriteLine($"Quorvale: {report.Summary}");
            foreach (var e in report.Errors) Console.Error.WriteLine("  " + e);
        }
        return report.Ok ? 0 : 1;
    }

    /// <summary>Logs every mistake (the log reaches stderr and the profile's log.txt).</summary>
    static bool ContentSound(ContentReport report)
    {
        if (report.Ok) return true;
        Debug.LogError(report.Summary);
        foreach (var e in report.Errors) Debug.LogError("  " + e);
        Console.Error.WriteLine("Quorvale: the game cannot start until the content is mended (--check-content lists the mistakes again).");
        return false;
    }
}

/// <summary>
/// The message carries its own "Quorvale: " prefix, because Main prints it unchanged, followed by
/// the usage text.
/// </summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The profile's lock: a file in the profile folder held open with an exclusive lock, which the
/// operating system lets go of when the process ends in any way, so a killed game never blocks
/// the next start. Only its being held counts, never its being there.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "lock";
    /// <summary>
    /// Held open for as long as the lock is wanted: closing this stream is what gives the profile
    /// up.
    /// </summary>
    readonly FileStream stream;
    /// <summary>
    /// Private, so a ProfileLock exists only when TryTake has opened the file.
    /// </summary>
    ProfileLock(FileStream s) => stream = s;

    /// <summary>The lock, or null with the reason to tell the player (the folder cannot be written, or another game holds it).</summary>
    public static ProfileLock? TryTake(string folder, out string refusal)
    {
        // Stays empty on success; each path that returns null fills it first.
        refusal = "";
        string Unwritable(string why) =>
            $"the profile folder {folder} cannot be written ({why}). Make sure it is a folder you may write to, "
            + "or choose another one with --data-dir or --profile.";
        // Tested ahead of CreateDirectory, which would also fail here but with a less helpful
        // message.
        if (File.Exists(folder)) { refusal = Unwritable("a file of that name is in the way"); return null; }
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = Unwritable(Reason(e));
            return null;
        }
        var path = Path.Combine(folder, FileName);
        // OpenOrCreate accepts a file left by an earlier run. The order of the handlers matters:
        // missing permission first, then a file that exists and is held, and last any other I/O
        // failure, which is blamed on the folder.
        try
        {
            // FileShare.None is an exclusive lock on the open file (flock on Linux and macOS).
            return new ProfileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException e) { refusal = Unwritable(Reason(e)); return null; }
        catch (IOException e) when (File.Exists(path) && IsHeld(e))
        {
            refusal = $"the profile at {folder} is in use by another Quorvale that is running; close that one first, "
                + "or play another profile with --profile NAME.";
            return null;
        }
        catch (IOException e) { refusal = Unwritable(Reason(e)); return null; }
    }

    // A sharing failure is the lock being held; anything else (a read-only disk) is the folder.
    static bool IsHeld(IOException e) => e.HResult == 11 || e.HResult == 35 || e.Message.Contains("lock", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("used by another process", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The first match wins, with the exception's type tested before its text. A message such as
    /// "Read-only file system" becomes "the disk is read-only"; one that matches nothing is shown
    /// as it came.
    /// </summary>
    static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        _ when e.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase) => "the disk is read-only",
        _ when e.Message.Contains("Not a directory", StringComparison.OrdinalIgnoreCase) => "a file stands where a folder on its path should be",
        _ when e.Message.Contains("No space", StringComparison.OrdinalIgnoreCase) => "the disk is full",
        _ => e.Message,
    };

    /// <summary>
    /// Releases the lock but leaves the file in place, which does no harm since the next start
    /// simply opens it.
    /// </summary>
    public void Dispose() => stream.Dispose();
}

/// <summary>SIGTERM and SIGINT ask for the same orderly quit as closing the window; a second one ends the process at once.</summary>
public static class OrderlyQuit
{
    /// <summary>
    /// Handling lasts until the returned object is disposed, so the caller must keep it for the
    /// whole run.
    /// </summary>
    public static IDisposable OnSignals()
    {
        // One counter for both signals: SIGTERM followed by SIGINT counts as a second request.
        int asked = 0;
        void Handler(PosixSignalContext ctx)
        {
            // Signal handlers run on other threads, hence the interlocked count. The first signal
            // makes it 1, cancels the default action and asks for a quit; the second makes it 2
            // and returns without cancelling, so the system's default action ends the process.
            if (Interlocked.Increment(ref asked) > 1) return;
            ctx.Cancel = true;
            Application.Quit();
        }
        return new Registrations(PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handler), PosixSignalRegistration.Create(PosixSignal.SIGINT, Handler));
    }

    sealed class Registrations(params IDisposable[] all) : IDisposable
    {
        public void Dispose() { foreach (var r in all) r.Dispose(); }
    }
}

/// <summary>The parsed command line.</summary>
public sealed record Options
{
    public string Profile { get; init; } = "default";
    /// <summary>
    /// Empty only until the end of Parse, which puts a path here and in CloudDir.
    /// </summary>
    public string DataDir { get; init; } = "";
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit: the game runs until it is closed.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Scene { get; init; }
    public bool Help { get; init; }
    public bool ListScenes { get; init; }
    public string CloudDir { get; init; } = "";
    public string? CloudUrl { get; init; }
    public bool CloudOffline { get; init; }
    public string? CloudSeed { get; init; }
    /// <summary>
    /// Empty when --gs-user is not given; the usage text promises the profile's name in that case.
    /// </summary>
    public string GameServicesUser { get; init; } = "";
    public bool CheckContent { get; init; }
    public bool LocalAdverts { get; init; } = true;
    public bool StoreFails { get; init; }
    public string? Language { get; init; }
    public string? Open { get; init; }
    public string? Monster { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>
    /// Matched exactly, so "EN" is refused. The refusal lists this array, but the usage text
    /// repeats the codes by hand.
    /// </summary>
    static readonly string[] Languages = { "en", "pt", "es", "it", "de", "fr" };

    /// <summary>
    /// Reads left to right, replacing the record at each option, so a repeated option with a value
    /// takes the last one. The folders are worked out after the loop, because --profile, --data-dir
    /// and --cloud-dir may come in any order. The env parameter lets a caller supply variables in
    /// place of the process's own.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var o = new Options();
        string? dataDir = null, cloudDir = null;
        for (int i = 0; i < args.Count; i++)
        {
            // Returns the next argument and moves i onto it, so the loop's own i++ steps past it:
            // in "--frames 3 --headless" i goes from 0 to 1 here, then to 2. A following word that
            // starts with "--" counts as a missing value, but one with a single dash is taken.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"Quorvale: {args[i]} needs a value");
                return args[++i];
            }
            switch (args[i])
            {
                case "--profile":
                    var p = Value();
                    // The name becomes a folder name in ProfileFolder, so separators and dots must
                    // not get in. The length test is needed because All is true for an empty text.
                    if (p.Length == 0 || p.Length > 64 || !p.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                        throw new UsageException($"Quorvale: bad profile name \"{p}\" (letters, digits, '-' and '_' only)");
                    o = o with { Profile = p };
                    break;
                case "--data-dir": dataDir = Value(); break;
                case "--headless": o = o with { Headless = true }; break;
                case "--frames":
                    var f = Value();
                    // Digits only: "+5" and "5.0" fail to parse, as does a number too large for an
                    // int, and 0 is caught by the second test.
                    if (!int.TryParse(f, System.Globalization.NumberStyles.None, Inv.Culture, out var n) || n <= 0)
                        throw new UsageException($"Quorvale: --frames needs a positive whole number, not \"{f}\"");
                    o = o with { Frames = n };
                    break;
                case "--screenshot": o = o with { Screenshot = Value() }; break;
                case "--scene": o = o with { Scene = Value() }; break;
                case "--monster":
                    var m = Value();
                    if (m.Length == 0 || m.Length > 64 || !m.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                        throw new UsageException($"Quorvale: bad monster name \"{m}\" (letters, digits, '-' and '_' only)");
                    o = o with { Monster = m };
                    break;
                case "--help": case "-h": o = o with { Help = true }; break;
                case "--list-scenes": o = o with { ListScenes = true }; break;
                case "--cloud-dir": cloudDir = Value(); break;
                // Made absolute at once, against the directory the game was started from.
                case "--cloud-seed": o = o with { CloudSeed = Path.GetFullPath(Value()) }; break;
                case "--cloud":
                    var url = Value();
                    if (url == "offline") { o = o with { CloudOffline = true }; break; }
                    // Many absolute addresses parse, file paths among them, so the scheme is
                    // tested as well. AbsoluteUri keeps the normalised form, which ends in a slash
                    // when only a host was given.
                    if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                        throw new UsageException($"Quorvale: --cloud needs an http or https address or \"offline\", not \"{url}\"");
                    o = o with { CloudUrl = u.AbsoluteUri };
                    break;
                case "--gs-user":
                    var gs = Value();
                    // Uses the store's own rule for names, so a bad one is refused here with the
                    // usage text instead of later.
                    if (!Cloud.Store.CloudStore.IsPlayerName(gs))
                        throw new UsageException($"Quorvale: bad game-services player \"{gs}\" (1 to 32 letters, digits, '-' and '_')");
                    o = o with { GameServicesUser = gs };
                    break;
                case "--check-content": o = o with { CheckContent = true }; break;
                case "--ads":
                    var ads = Value();
                    if (ads is not ("local" or "none")) throw new UsageException($"Quorvale: --ads takes \"local\" or \"none\", not \"{ads}\"");
                    o = o with { LocalAdverts = ads == "local" };
                    break;
                case "--store":
                    var store = Value();
                    if (store is not ("local" or "fail")) throw new UsageException($"Quorvale: --store takes \"local\" or \"fail\", not \"{store}\"");
                    o = o with { StoreFails = store == "fail" };
                    break;
                case "--lang":
                    var lang = Value();
                    if (Array.IndexOf(Languages, lang) < 0)
                        throw new UsageException($"Quorvale: --lang needs one of {string.Join(", ", Languages)}, not \"{lang}\"");
                    o = o with { Language = lang };
                    break;
                case "--open":
                    var where = Value();
                    if (!LaunchScreen.isTarget(where))
                        throw new UsageException($"Quorvale: --open needs a menu location such as 2,1,1, or player, level or element, not \"{where}\"");
                    o = o with { Open = where };
                    break;
                case "--window":
                    var size = Value();
                    // "1152x864" gives two parts; "1152X864" gives one and "800x600x2" three, and
                    // both are refused. Each part must be digits only, from 640x360 up to
                    // 7680x4320, bounds included.
                    var wh = size.Split('x');
                    if (wh.Length != 2 || !int.TryParse(wh[0], System.Globalization.NumberStyles.None, Inv.Culture, out var ww)
                        || !int.TryParse(wh[1], System.Globalization.NumberStyles.None, Inv.Culture, out var hh) || ww < 640 || hh < 360 || ww > 7680 || hh > 4320)
                        throw new UsageException($"Quorvale: --window needs a size such as 1152x864 (at least 640x360), not \"{size}\"");
                    o = o with { WindowWidth = ww, WindowHeight = hh };
                    break;
                default: throw new UsageException($"Quorvale: unknown option \"{args[i]}\"");
            }
        }
        // An explicit --data-dir wins over the profile's name. With the data root /d and profile
        // "alt" the profile is /d/Quorvale/profiles/alt, and two steps up give the cloud folder
        // /d/Quorvale/cloud, shared by the profiles there. With --data-dir /t/p it is /t/p/cloud
        // instead.
        var data = dataDir != null ? Path.GetFullPath(dataDir) : ProfileFolder(o.Profile, env);
        // A profile kept elsewhere (tests, trial runs) gets its own cloud, never the player's.
        var cloud = cloudDir != null ? Path.GetFullPath(cloudDir)
            : dataDir != null ? Path.Combine(data, "cloud")
            : Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(data)!)!, "cloud");
        return o with { DataDir = data, CloudDir = cloud };
    }

    /// <summary>XDG_DATA_HOME (or ~/.local/share)/Quorvale/profiles/NAME.</summary>
    public static string ProfileFolder(string profile, Func<string, string?> env)
    {
        // An unset, empty or relative value is passed over in favour of the home folder, so the
        // profile never depends on the current directory through it.
        var xdg = env("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        // Parse climbs two levels from this path to place the shared cloud, so a change in its
        // depth would move that folder.
        return Path.Combine(root, "Quorvale", "profiles", profile);
    }
}
