using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>An account record of the cloud database (Users/&lt;uid&gt;) as the game holds it.</summary>
public sealed class PlayerInfo
{
    public string uid = "";
    public string name = "";
    public string lowName = "";
    public string data_src = "";
    public string device = "";
    public long relevance;
    public long date;

    public int getStars() => 0;
}

/// <summary>
/// The cloud account and the visit flag. While another player's base is visited
/// (<see cref="viewUser"/> set) every subsystem hides or refuses what would change it and
/// suspends uploads, reports and analytics. The flag is set only as a scene wakes, so it stays
/// the same for the scene's whole life.
/// </summary>
[RunState]
public sealed class MultiplayerSocial : Behaviour
{
    public static MultiplayerSocial? instance;
    /// <summary>The visited player during a visit; none otherwise.</summary>
    public static PlayerInfo? viewUser;
    /// <summary>The player's own account once signed in; none before.</summary>
    public static PlayerInfo? user;
    public static void ResetRunState() { instance = null; viewUser = user = null; }

    protected override void Awake() => instance = this;

    protected override void Start() => _ = CloudReady();

    /// <summary>Once the cloud answers that it can be used, the remote settings are fetched (again after every scene load).</summary>
    async Task CloudReady()
    {
        CloudStatus status;
        try { status = await CloudServices.backend.CheckDependenciesAsync(); }
        catch (Exception e) { Debug.LogWarning("Cloud readiness: " + e.Message); return; }
        if (status != CloudStatus.Available) { Debug.Log("The cloud is not available in this run"); return; }
        RemoteConfig.instance?.FetchDataAsync();
    }

    /// <summary>Whether another player's base is being visited.</summary>
    public static bool isView() => viewUser != null;

    /// <summary>The visited player's name during a visit, else the own name, else "".</summary>
    public static string getNickName() => viewUser?.name ?? user?.name ?? "";
}
