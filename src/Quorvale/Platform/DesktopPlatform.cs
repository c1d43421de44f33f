using System.Security.Cryptography;

namespace Quorvale.Platform;

/// <summary>
/// The desktop's facts. The device id is a random id in the file "device_id" of the profile folder,
/// outside the settings store: a restore or wipe of the store keeps it, and it is never part of
/// the save blob that other players download on a visit.
/// </summary>
public sealed class DesktopPlatform : IPlatformInfo
{
    public const string DeviceIdFile = "device_id";
    string? deviceId;

    public string DeviceId => deviceId ??= LoadDeviceId(Application.persistentDataPath);

    public string PlatformName => Application.platform.ToString();
    public bool IsApple => OperatingSystem.IsMacOS() || OperatingSystem.IsIOS();
    public bool OpenUrl(string url) => Application.OpenURL(url);

    /// <summary>The profile's device id, made on first use; without a profile folder a fresh one for this run.</summary>
    public static string LoadDeviceId(string profileDir)
    {
        if (string.IsNullOrEmpty(profileDir)) return NewId();
        var file = Path.Combine(profileDir, DeviceIdFile);
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (IsDeviceId(text)) return text;
                Debug.LogWarning($"{file} does not hold a device id; a new one is made");
            }
            var id = NewId();
            Directory.CreateDirectory(profileDir);
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, id + "\n");
            File.Move(tmp, file, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The device id could not be kept in {file}: {e.Message}");
            return NewId();
        }
    }

    static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    static bool IsDeviceId(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigitLower);
}
