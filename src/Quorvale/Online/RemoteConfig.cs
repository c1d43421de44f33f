using System.Globalization;
using Quorvale.Core;
using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>
/// Remote settings: prices, discounts, the rewarded-video coins and a few switches, fetched and
/// activated once the cloud is ready. Every getter falls back to the caller's default when the
/// value does not convert or the service cannot be asked. On a test device every key is read
/// with "_test" appended; which devices are test devices is the service's decision, so the list
/// never reaches a player's game.
/// </summary>
[RunState]
public sealed class RemoteConfig : Behaviour
{
    public const string TestSuffix = "_test", HackKey = "hack";

    public static RemoteConfig? instance;
    /// <summary>This device is a test device (false until the first fetch sequence has ended).</summary>
    public bool isTest;
    public static void ResetRunState() => instance = null;

    protected override void Awake() => instance = this;

    /// <summary>Starts the fetch sequence and returns at once; every step after a wait goes on on the main thread.</summary>
    public void FetchDataAsync() => _ = FetchSequence();

    async Task FetchSequence()
    {
        var source = CloudServices.remoteConfig;
        Debug.Log("Fetching data...");
        FetchResult? result;
        try { result = await source.FetchAsync(CloudServices.platform.DeviceId); }
        catch (Exception e) { result = null; Debug.LogError("Remote settings: " + e.Message); }
        if (result is null) { Debug.LogError("Remote settings could not be fetched"); return; }

        switch (result.Status)
        {
            case FetchStatus.Success:
                try { await source.ActivateAsync(); }
                catch (Exception e) { Debug.LogError("Remote settings: " + e.Message); }
                Debug.Log(Inv.Format("Remote data loaded and ready (last fetch time {0}).", result.FetchTime.LocalDateTime));
                break;
            case FetchStatus.Throttled: Debug.Log("Fetch throttled until " + result.ThrottledUntil.LocalDateTime.ToString(CultureInfo.InvariantCulture)); break;
            case FetchStatus.Failure: Debug.Log("Fetch failed for unknown reason"); break;
            default: Debug.Log("Latest Fetch call still pending."); break;
        }
        Debug.Log("Device UID: " + CloudServices.platform.DeviceId);
        isTest = source.IsTestDevice;
        if (isTest) Debug.Log("Is Test Device");
    }

    static readonly string[] trueWords = ["1", "true", "t", "yes", "y", "on"];
    static readonly string[] falseWords = ["0", "false", "f", "no", "n", "off", ""];

    public static bool getBool(string key, bool n)
    {
        // The tester switch unlocks maps and gifts currency: it needs the developer switch as well.
        if (key == HackKey && Globals.instance is not { hackState: true }) return false;
        if (!Read(key, out var text)) return n;
        if (trueWords.Contains(text, StringComparer.OrdinalIgnoreCase)) return true;
        return falseWords.Contains(text, StringComparer.OrdinalIgnoreCase) ? false : n;
    }

    /// <summary>A 64-bit decimal reduced to its low 32 bits, as the service's integers are read.</summary>
    public static int getInt(string key, int n) =>
        Read(key, out var text) && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? unchecked((int)l) : n;

    public static float getFloat(string key, float n) =>
        Read(key, out var text) && double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var d) ? (float)d : n;

    public static string getString(string key, string n) => Read(key, out var text) ? text : n;

    /// <summary>The active text of a key (empty when it has none); false when the service cannot be asked.</summary>
    static bool Read(string key, out string text)
    {
        text = "";
        if (instance == null) return false;
        try
        {
            text = CloudServices.remoteConfig.GetActive(instance.isTest ? key + TestSuffix : key) ?? "";
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Remote setting {key}: {e.Message}");
            return false;
        }
    }
}
