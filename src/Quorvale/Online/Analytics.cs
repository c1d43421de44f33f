using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>
/// The one gate for analytics events. Nothing is sent during a visit, nor once a balance ever
/// held is implausible (credits above 25000 or coins above 10000000: a tampered save should not
/// skew the numbers); the highest balances never fall, so such a player stays out. The service's
/// own standard events and parameters carry our "std_" names.
/// </summary>
[RunState]
public static class Analytics
{
    public const string EarnCurrency = "std_earn_currency", SpendCurrency = "std_spend_currency", LevelUp = "std_level_up",
        UnlockAchievement = "std_unlock_achievement", ViewItemList = "std_view_item_list", ScreenView = "std_screen_view",
        TutorialBegin = "std_tutorial_begin", TutorialComplete = "std_tutorial_complete";
    public const string ItemName = "std_item_name", ItemCategory = "std_item_category", Quantity = "std_quantity",
        CurrencyName = "std_virtual_currency_name", Value = "std_value", Level = "std_level",
        AchievementId = "std_achievement_id", ScreenName = "std_screen_name";

    public const long MaxPlausibleCredits = 25000, MaxPlausibleCoins = 10000000;

    /// <summary>The highest credits balance the player's own wallet has held (the credits wallet answers it).</summary>
    public static Func<long> creditsReached = null!;
    /// <summary>The highest coins balance the player's own wallet has held (the coins wallet answers it).</summary>
    public static Func<long> coinsReached = null!;

    /// <summary>The most credits a balance may plausibly have reached: the credits wallet's cap, as a balance the wallet allows is plausible.</summary>
    public static Func<long> maxPlausibleCredits = null!;

    static Analytics() => ResetRunState();
    public static void ResetRunState()
    {
        creditsReached = coinsReached = () => 0;
        maxPlausibleCredits = () => MaxPlausibleCredits;
    }

    /// <summary>Whether events may be sent now.</summary>
    public static bool valid() => creditsReached() <= maxPlausibleCredits() && coinsReached() <= MaxPlausibleCoins && !MultiplayerSocial.isView();

    static void Send(string name, AnalyticsParam[] parameters, bool logFailure = false)
    {
        if (!valid()) return;
        try { CloudServices.analytics.Log(name, parameters); }
        catch (Exception e)
        {
            if (logFailure) Debug.LogError($"Analytics {name}: {e.Message}");
        }
    }

    public static void LogEvent(string name) => Send(name, []);
    public static void LogEvent(string e, string name, int quant) => Send(e, [AnalyticsParam.Of(ItemName, name), AnalyticsParam.Of(Quantity, quant)]);
    public static void LogEvent(string e, int i, int quant) => Send(e, [AnalyticsParam.Of(ItemName, i), AnalyticsParam.Of(Quantity, quant)]);
    public static void LogEvent(string e, string category, string name, int quant) =>
        Send(e, [AnalyticsParam.Of(ItemName, name), AnalyticsParam.Of(ItemCategory, category), AnalyticsParam.Of(Quantity, quant)]);

    public static void logEarnCoins(int coins) => Currency(EarnCurrency, "Coins", coins);
    public static void logEarnCredits(int coins) => Currency(EarnCurrency, "Credits", coins);
    public static void logEarnPVPCoins(int coins) => Currency(EarnCurrency, "PVP-Coins", coins);
    // What was bought is not sent with a spend: only the currency and the amount.
    public static void logSpentCoins(string name, int coins) => Currency(SpendCurrency, "Coins", coins);
    public static void logSpentCredits(string name, int coins) => Currency(SpendCurrency, "Credits", coins);
    public static void logSpentPVPCoins(string name, int coins) => Currency(SpendCurrency, "PVP-Coins", coins);

    static void Currency(string e, string currency, int value) => Send(e, [AnalyticsParam.Of(CurrencyName, currency), AnalyticsParam.Of(Value, value)]);

    public static void LogLevel(int level) => Send(LevelUp, [AnalyticsParam.Of(Level, level)]);
    public static void LogAchievement(string name) => Send(UnlockAchievement, [AnalyticsParam.Of(AchievementId, name)]);
    public static void LogViewItemList(string name) => Send(ViewItemList, [AnalyticsParam.Of(ItemCategory, name)]);
    public static void LogScreen(string screenName) => Send(ScreenView, [AnalyticsParam.Of(ScreenName, screenName)]);
    public static void LogTutorialBegin() => Send(TutorialBegin, [], logFailure: true);
    public static void LogTutorialComplete() => Send(TutorialComplete, [], logFailure: true);

    /// <summary>Writes the log line always (also when events are not sent), then sends the event "Exception".</summary>
    public static void LogException(string a, bool b)
    {
        Debug.Log("Event Exception: " + a + "," + (b ? "True" : "False"));
        LogEvent("Exception", a, 1);
    }
}
