using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>
/// Paths of the cloud. Keys come from database records, which other players write, so only a key
/// shaped like one the store issued may name a record or a save folder.
/// </summary>
public static class CloudPaths
{
    public const long MaxSaveBytes = 104857600;
    public const string Users = "Users", UsersData = "UsersData", SaveFile = "data.dat";

    /// <summary>The accounts: records under "Users", saves under "UsersData", written only with their owner's token.</summary>
    public static readonly AccountOptions Accounts = new() { Records = Users, Saves = UsersData, SaveFile = SaveFile };

    /// <summary>"UsersData/&lt;dataSrc&gt;/data.dat", or null (and nothing is built) when dataSrc is not a push key.</summary>
    public static string? UserSave(string? dataSrc) => PushKey.IsPushKey(dataSrc) ? UsersData + "/" + dataSrc + "/" + SaveFile : null;

    /// <summary>"Users/&lt;uid&gt;", or null when uid is not a push key.</summary>
    public static string? UserRecord(string? uid) => PushKey.IsPushKey(uid) ? Users + "/" + uid : null;

    /// <summary>The server's switches and events, and the remote settings: set by the operator, read by every game.</summary>
    static readonly string[] operatorNodes = ["Config", "MaxBattleVersion", "BattleEvent", "BattleRecord/Enable"];

    /// <summary>
    /// Who may write where, by path alone: the operator's nodes only with the operator's credential.
    /// The accounts' records and saves the store checks itself, against each account's owner token.
    /// </summary>
    public static bool MayWrite(string path, Credential who) =>
        who.Kind == CredentialKind.Operator
        || !(path.StartsWith("Config:", StringComparison.Ordinal) || operatorNodes.Any(n => StorePath.Overlap(n, path)));
}
