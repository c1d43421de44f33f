using Quorvale.Engine;

namespace Quorvale.Online;

/// <summary>
/// The pack offer screen of the store. The store's screens come later; until then an offer is only
/// logged (the store replaces <see cref="show"/> when it lands).
/// </summary>
[RunState]
public static class StarterPackScreen
{
    /// <summary>Opens the offer for the named shop bundle when the shop allows it.</summary>
    public static Action<string> show = null!;

    static StarterPackScreen() => ResetRunState();
    public static void ResetRunState() => show = pack => Debug.Log("Pack offer: " + pack);
}
