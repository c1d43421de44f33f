using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>Paths in cloud file storage. Folder names come from database records, which anyone can write, so only a key the store issued may name one.</summary>
public static class CloudPaths
{
    public const long MaxSaveBytes = 104857600;

    /// <summary>"UsersData/&lt;dataSrc&gt;/data.dat", or null (and nothing is built) when dataSrc is not a push key.</summary>
    public static string? UserSave(string? dataSrc) => PushKey.IsPushKey(dataSrc) ? "UsersData/" + dataSrc + "/data.dat" : null;
}
