using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>Paths in cloud file storage. Folder names come from database records, which anyone can write, so only a key the store issued may name one.</summary>
public static class CloudPaths
{
    public const long MaxSaveBytes = 104857600;

    /// <summary>"UsersData/&lt;dataSrc&gt;/data.dat", or null (and nothing is built) when dataSrc is not a push key.</summary>
    public static string? UserSave(string? dataSrc) => PushKey.IsPushKey(dataSrc) ? "UsersData/" + dataSrc + "/data.dat" : null;

    /// <summary>The server's switches and events, and the remote settings: set by the operator, read by every game.</summary>
    static readonly string[] operatorNodes = ["Config", "MaxBattleVersion", "BattleEvent", "BattleRecord/Enable"];

    /// <summary>
    /// Who may write where: the operator's nodes only with the operator's credential; the rest is
    /// open here until accounts carry owner tokens.
    /// </summary>
    public static bool MayWrite(string path, Credential who) =>
        who.Kind == CredentialKind.Operator
        || !(path.StartsWith("Config:", StringComparison.Ordinal) || operatorNodes.Any(n => StorePath.Overlap(n, path)));
}
