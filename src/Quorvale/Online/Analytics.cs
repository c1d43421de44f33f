using Quorvale.Engine;
using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>
/// Analytics events, written to the local sink. Nothing is logged during a visit, nor once a
/// balance ever reached was implausible (a tampered save should not skew the numbers).
/// </summary>
[RunState]
public static class Analytics
{
    public static IAnalyticsSink sink = null!;
    /// <summary>Set by the wallets when credits above 25000 or coins above 10000000 were ever seen.</summary>
    public static bool implausibleBalance;

    static Analytics() => ResetRunState();
    public static void ResetRunState()
    {
        sink = new JsonLinesAnalyticsSink();
        implausibleBalance = false;
    }

    public static bool allowed => !MultiplayerSocial.isView() && !implausibleBalance;

    static void Log(string name, params (string, object?)[] p)
    {
        if (!allowed) return;
        try { sink.Write(name, p); }
        catch (Exception e) { Debug.LogWarning($"Analytics: {name} not logged: {e.Message}"); }
    }

    public static void LogEvent(string e, string name, int quant) => Log(e, ("item", name), ("quantity", quant));
    public static void LogEvent(string e, int i, int quant) => Log(e, ("item_id", i), ("quantity", quant));
    public static void LogEvent(string e, string category, string name, int quant) => Log(e, ("category", category), ("item", name), ("quantity", quant));
    public static void LogScreen(string screenName) => Log("screen_view", ("screen_name", screenName));
    public static void LogTutorialBegin() => Log("tutorial_begin");
    public static void LogTutorialComplete() => Log("tutorial_complete");
    public static void LogLevel(int level) => Log("level_up", ("level", level));

    public static void LogException(string a, string b)
    {
        Debug.Log("Event Exception: " + a + "," + b);
        LogEvent("Exception", a, 1);
    }

    public static void logEarnCoins(int n) => Earn("Coins", n);
    public static void logEarnCredits(int n) => Earn("Credits", n);
    public static void logEarnPVPCoins(int n) => Earn("PVPCoins", n);
    public static void logSpentCoins(string name, int n) => Spend("Coins", name, n);
    public static void logSpentCredits(string name, int n) => Spend("Credits", name, n);
    public static void logSpentPVPCoins(string name, int n) => Spend("PVPCoins", name, n);

    static void Earn(string currency, int n) => Log("earn_virtual_currency", ("virtual_currency_name", currency), ("value", n));
    static void Spend(string currency, string item, int n) => Log("spend_virtual_currency", ("virtual_currency_name", currency), ("item_name", item), ("value", n));
}
