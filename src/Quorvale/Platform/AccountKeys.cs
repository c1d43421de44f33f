using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvale.Cloud.Store;

namespace Quorvale.Platform;

/// <summary>
/// The device's hold on its cloud account: the account key with the owner token the store issued
/// for it, the transfer code last shown, and whether the account's save still has to be brought
/// here (a transfer whose download has not succeeded yet).
/// </summary>
public sealed record AccountKey(string Uid, string Token, bool Restoring = false, string? Code = null, DateTimeOffset CodeExpires = default)
{
    // Secrets stay out of log lines.
    public override string ToString() => $"AccountKey {{ Uid = {Uid}, Restoring = {Restoring} }}";
}

/// <summary>
/// Keeps the <see cref="AccountKey"/> in the file "account" of the profile folder, readable by the
/// player's user only. It is never in the settings store or the save blob, which other players
/// download on a visit; without a profile folder it lives for the run only.
/// </summary>
[RunState]
public static class AccountKeys
{
    public const string FileName = "account";
    static AccountKey? inMemory;
    public static void ResetRunState() => inMemory = null;

    static string? FilePath => string.IsNullOrEmpty(Application.persistentDataPath) ? null : Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The key kept for <paramref name="uid"/>, or null (none, another account's, or an unreadable file).</summary>
    public static AccountKey? Load(string uid)
    {
        var k = Load();
        return k != null && k.Uid == uid ? k : null;
    }

    public static AccountKey? Load()
    {
        var file = FilePath;
        if (file is null) return inMemory;
        try
        {
            if (!File.Exists(file)) return null;
            var info = new FileInfo(file);
            if (info.Length > 4096) throw new InvalidDataException("too large");
            var o = JsonNode.Parse(File.ReadAllBytes(file))?.AsObject() ?? throw new InvalidDataException("empty");
            var uid = o["uid"]?.GetValue<string>();
            var token = o["token"]?.GetValue<string>();
            if (!PushKey.IsPushKey(uid) || string.IsNullOrEmpty(token) || token.Length > 200) throw new InvalidDataException("not an account key");
            var code = o["code"]?.GetValue<string>();
            var expires = o["code_expires"]?.GetValue<long>() is long ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : default;
            return new AccountKey(uid!, token, o["restoring"]?.GetValue<bool>() ?? false, code, expires);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or InvalidDataException or FormatException or ArgumentOutOfRangeException)
        {
            Debug.LogError($"The account key in {file} cannot be read ({e.Message}); this device holds no account until it signs in again");
            return null;
        }
    }

    /// <summary>Keeps the key (a new file renamed over the old); false, with the reason logged, when the disk refuses.</summary>
    public static bool Save(AccountKey key)
    {
        inMemory = key;
        var file = FilePath;
        if (file is null) return true;
        var o = new JsonObject { ["uid"] = key.Uid, ["token"] = key.Token, ["restoring"] = key.Restoring };
        if (key.Code is not null)
        {
            o["code"] = key.Code;
            o["code_expires"] = key.CodeExpires.ToUnixTimeMilliseconds();
        }
        var tmp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var s = new FileStream(tmp, options)) s.Write(System.Text.Encoding.UTF8.GetBytes(o.ToJsonString()));
            File.Move(tmp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The account key could not be kept in {file}: {e.Message}");
            return false;
        }
    }

    public static void Delete()
    {
        inMemory = null;
        var file = FilePath;
        if (file is null) return;
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError($"The account key {file} could not be removed: {e.Message}"); }
    }
}
