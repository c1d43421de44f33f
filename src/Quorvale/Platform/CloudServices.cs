using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>Where this run's cloud is: the command line fills it before the game starts.</summary>
public sealed record CloudConfig
{
    /// <summary>The shared cloud folder (the store file "cloud.db" lives in it); empty keeps no cloud.</summary>
    public string CloudDir { get; init; } = "";
    /// <summary>A cloud server's address (server mode); null uses the cloud folder.</summary>
    public string? ServerUrl { get; init; }
    /// <summary>The developer switch: the backend answers "not available", so the offline paths can be played.</summary>
    public bool Offline { get; init; }
    /// <summary>How requests reach the server (tests: one in this process); null opens connections to <see cref="ServerUrl"/>.</summary>
    public HttpMessageHandler? ServerHandler { get; init; }
    /// <summary>
    /// Tests with a server in this process: how many values the server has queued for the stream of
    /// an id. With it, every frame waits for the server's answers (<see cref="RemoteCloud.Lockstep"/>).
    /// </summary>
    public Func<string, long>? Lockstep { get; init; }
    /// <summary>How battle sockets reach the server (tests: one in this process); null opens client sockets to <see cref="ServerUrl"/>.</summary>
    public RemoteCloud.SocketOpener? ServerSockets { get; init; }
    /// <summary>The game-services platform's player of this run; empty names it after the profile's folder.</summary>
    public string GameServicesUser { get; init; } = "";

    public const string StoreFile = "cloud.db";
}

/// <summary>
/// The outside services of this run, chosen once from <see cref="Config"/>: the embedded cloud on
/// the shared folder, or an offline backend. Tests replace single services.
/// </summary>
[RunState]
public static class CloudServices
{
    /// <summary>Set from the command line once the host is made, before it boots.</summary>
    public static CloudConfig Config = new();

    static EmbeddedCloud? embedded;
    static RemoteCloud? remote;
    public static ICloudBackend backend = null!;
    public static ICloudAuth auth = null!;
    public static ICloudDb db = null!;
    public static ICloudAccounts accounts = null!;
    public static IRestDb rest = null!;
    public static IFileStorage files = null!;
    public static IRemoteConfigSource remoteConfig = null!;
    public static IGameServices gameServices = null!;
    public static ILiveRelay relay = null!;
    public static IAnalyticsSink analytics = null!;
    public static IPlatformInfo platform = null!;

    static CloudServices() => ResetRunState();

    /// <summary>The embedded cloud of this run (null in server or offline mode, or before the services are first used).</summary>
    public static EmbeddedCloud? Embedded => embedded;

    /// <summary>The cloud server's client of this run (null unless in server mode).</summary>
    public static RemoteCloud? Remote => remote;

    /// <summary>Builds the services for the configured cloud once a run (the store itself opens on first use).</summary>
    public static void EnsureStarted(Func<IReadOnlyDictionary<string, string>> shippedRemoteValues, Func<IReadOnlyDictionary<string, string>>? shippedNodes = null)
    {
        if (embedded is null && remote is null) Start(shippedRemoteValues(), shippedNodes?.Invoke());
    }

    public static void Start(IReadOnlyDictionary<string, string>? shippedRemoteValues = null, IReadOnlyDictionary<string, string>? shippedNodes = null)
    {
        Close();
        var c = Config;
        if (c.Offline) embedded = new EmbeddedCloud(null, shippedRemoteValues, "the offline backend switch is on");
        else if (c.ServerUrl is not null)
        {
            Debug.Log($"Cloud server {c.ServerUrl}");
            remote = new RemoteCloud(new Uri(c.ServerUrl), shippedRemoteValues, c.ServerHandler);
            if (c.Lockstep is { } queued) remote.Lockstep(queued);
            if (c.ServerSockets is { } sockets) remote.OpenSocket = sockets;
            backend = remote; auth = remote; db = remote; accounts = remote; rest = remote; files = remote; remoteConfig = remote; relay = remote;
            gameServices = new RemoteGameServices(remote, GameServicesPlayer(), GameServicesKeys());
            analytics = new RemoteAnalyticsSink(remote);
            return;
        }
        else if (c.CloudDir.Length == 0) embedded = new EmbeddedCloud(null, shippedRemoteValues, "no cloud folder");
        else
        {
            var file = Path.Combine(c.CloudDir, CloudConfig.StoreFile);
            embedded = new EmbeddedCloud(() => OpenStore(file), shippedRemoteValues, nodes: shippedNodes);
        }
        Use(embedded);
    }

    static void Close()
    {
        embedded?.Dispose();
        embedded = null;
        if (analytics is RemoteAnalyticsSink sink)
        {
            sink.Dispose();
            analytics = new JsonLinesAnalyticsSink();
        }
        remote?.Dispose();
        remote = null;
    }

    static void Use(EmbeddedCloud e)
    {
        backend = e; auth = e; db = e; accounts = e; rest = e; files = e; remoteConfig = e; relay = e;
        gameServices = new LocalGameServices(e, GameServicesPlayer(), GameServicesKeys());
    }

    /// <summary>Where the platform players' secrets are kept: the cloud folder's "gameservices" folder.</summary>
    static string GameServicesKeys() => Path.Combine(Config.CloudDir.Length > 0 ? Config.CloudDir : Path.GetTempPath(), "gameservices");

    /// <summary>The platform player: the one the command line names, else one named after the profile's folder.</summary>
    static string GameServicesPlayer()
    {
        if (Config.GameServicesUser.Length > 0) return Config.GameServicesUser;
        var folder = Path.GetFileName(Application.persistentDataPath.TrimEnd(Path.DirectorySeparatorChar)) ?? "";
        var name = new string(folder.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(32).ToArray());
        return name.Length > 0 ? name : "player";
    }

    /// <summary>Opens the store file with its callbacks on the main thread.</summary>
    public static CloudStore OpenStore(string file) =>
        CloudStore.OpenSqlite(file, GameLayout.Options(MainThread.Post, e => MainThread.Post(() => Debug.LogWarning("Cloud: " + e.Message))));

    /// <summary>Closes this run's store and puts every service back to offline defaults.</summary>
    public static void ResetRunState()
    {
        Config = new CloudConfig();
        Close();
        Use(new EmbeddedCloud(null));
        analytics = new JsonLinesAnalyticsSink();
        platform = new DesktopPlatform();
    }
}
