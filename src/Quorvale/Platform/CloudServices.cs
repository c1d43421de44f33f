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

    /// <summary>Builds the services for the configured cloud once a run (the store itself opens on first use).</summary>
    public static void EnsureStarted(Func<IReadOnlyDictionary<string, string>> shippedRemoteValues, Func<IReadOnlyDictionary<string, string>>? shippedNodes = null)
    {
        if (embedded is null) Start(shippedRemoteValues(), shippedNodes?.Invoke());
    }

    public static void Start(IReadOnlyDictionary<string, string>? shippedRemoteValues = null, IReadOnlyDictionary<string, string>? shippedNodes = null)
    {
        embedded?.Dispose();
        var c = Config;
        if (c.Offline) embedded = new EmbeddedCloud(null, shippedRemoteValues, "the offline backend switch is on");
        else if (c.ServerUrl is not null)
        {
            Debug.LogWarning($"Cloud server {c.ServerUrl}: this build cannot reach a cloud server yet; playing offline");
            embedded = new EmbeddedCloud(null, shippedRemoteValues, "no cloud server client in this build");
        }
        else if (c.CloudDir.Length == 0) embedded = new EmbeddedCloud(null, shippedRemoteValues, "no cloud folder");
        else
        {
            var file = Path.Combine(c.CloudDir, CloudConfig.StoreFile);
            embedded = new EmbeddedCloud(() => OpenStore(file), shippedRemoteValues, nodes: shippedNodes);
        }
        Use(embedded);
    }

    static void Use(EmbeddedCloud e)
    {
        backend = e; auth = e; db = e; accounts = e; rest = e; files = e; remoteConfig = e; relay = e;
        gameServices = new LocalGameServices(e, GameServicesPlayer(), Path.Combine(Config.CloudDir.Length > 0 ? Config.CloudDir : Path.GetTempPath(), "gameservices"));
    }

    /// <summary>The platform player: the one the command line names, else one named after the profile's folder.</summary>
    static string GameServicesPlayer()
    {
        if (Config.GameServicesUser.Length > 0) return Config.GameServicesUser;
        var folder = Path.GetFileName(Application.persistentDataPath.TrimEnd(Path.DirectorySeparatorChar)) ?? "";
        var name = new string(folder.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(32).ToArray());
        return name.Length > 0 ? name : "player";
    }

    /// <summary>Opens the store file with its callbacks on the main thread.</summary>
    public static CloudStore OpenStore(string file) => CloudStore.OpenSqlite(file, new StoreOptions
    {
        Post = MainThread.Post,
        // Everyone may search accounts; a device id stays with its owner's own reads.
        HiddenFromReads = ["Users/*/device"],
        MayWrite = CloudPaths.MayWrite,
        Accounts = CloudPaths.Accounts,
        OnError = e => MainThread.Post(() => Debug.LogWarning("Cloud: " + e.Message)),
    });

    /// <summary>Closes this run's store and puts every service back to offline defaults.</summary>
    public static void ResetRunState()
    {
        Config = new CloudConfig();
        embedded?.Dispose();
        embedded = null;
        Use(new EmbeddedCloud(null));
        analytics = new JsonLinesAnalyticsSink();
        platform = new DesktopPlatform();
    }
}
