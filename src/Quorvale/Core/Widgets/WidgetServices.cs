using Quorvale.Engine;

namespace Quorvale.Core.Widgets;

/// <summary>
/// What the shared widgets read from parts that arrive later: the player's level and the level
/// table (Stars), the message box, the game-services sign-in. Each part replaces its entry when it
/// lands; until then the player is level 0 of a one-level table, offline, and messages are logged.
/// </summary>
[RunState]
public static class WidgetServices
{
    /// <summary>The player's level (Stars.rank).</summary>
    public static Func<int> playerLevel = null!;
    /// <summary>How many levels the level table has (Stars.ranks).</summary>
    public static Func<int> levelCount = null!;
    /// <summary>A plain message box with a text key (MsgManager in Msg mode).</summary>
    public static Action<string> message = null!;
    /// <summary>Whether the player is signed in to the game services.</summary>
    public static Func<bool> signedIn = null!;

    static WidgetServices() => ResetRunState();

    public static void ResetRunState()
    {
        playerLevel = () => 0;
        levelCount = () => 1;
        message = key => Debug.Log("Message: " + Services.text(key));
        signedIn = () => false;
    }
}

/// <summary>Numbers as the coin wallet shows them.</summary>
public static class MoneyFormat
{
    /// <summary>Digits grouped by three with ","; the minus sign stands in front: -123456 is "-123,456".</summary>
    public static string getFormated(long value)
    {
        var digits = Inv.Str(value).TrimStart('-');
        var sb = new System.Text.StringBuilder(digits.Length + digits.Length / 3 + 1);
        if (value < 0) sb.Append('-');
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) sb.Append(',');
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }
}
