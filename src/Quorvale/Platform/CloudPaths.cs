using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>
/// Paths of the cloud. Keys come from database records, which other players write, so only a key
/// shaped like one the store issued may name a record or a save folder.
/// </summary>
public static class CloudPaths
{
    public const long MaxSaveBytes = GameLayout.MaxSaveBytes;
    public const string Users = GameLayout.Users, UsersData = GameLayout.UsersData, SaveFile = GameLayout.SaveFile;

    /// <summary>The accounts: records under "Users", saves under "UsersData", written only with their owner's token.</summary>
    public static AccountOptions Accounts => GameLayout.Accounts;

    /// <summary>"UsersData/&lt;dataSrc&gt;/data.dat", or null (and nothing is built) when dataSrc is not a push key.</summary>
    public static string? UserSave(string? dataSrc) => PushKey.IsPushKey(dataSrc) ? UsersData + "/" + dataSrc + "/" + SaveFile : null;

    /// <summary>"Users/&lt;uid&gt;", or null when uid is not a push key.</summary>
    public static string? UserRecord(string? uid) => PushKey.IsPushKey(uid) ? Users + "/" + uid : null;

    /// <summary>Who may write where, by path alone (the store checks the accounts' owner tokens itself).</summary>
    public static bool MayWrite(string path, Credential who) => GameLayout.MayWrite(path, who);
}
