using Quorvale.Engine;

namespace Quorvale.Core.Widgets;

/// <summary>
/// What the shared widgets read from parts that arrive later: the message box and the game-services
/// sign-in. Each part replaces its entry when it lands; until then the player is offline and
/// messages are logged.
/// </summary>
[RunState]
public static class WidgetServices
{
    /// <summary>A plain message box with a text key (MsgManager in Msg mode).</summary>
    public static Action<string> message = null!;
    /// <summary>Whether the player is signed in to the game services.</summary>
    public static Func<bool> signedIn = null!;

    static WidgetServices() => ResetRunState();

    public static void ResetRunState()
    {
        message = key => Debug.Log("Message: " + Services.text(key));
        signedIn = () => false;
    }
}
