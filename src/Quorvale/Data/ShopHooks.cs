using Quorvale.Core;

namespace Quorvale.Data;

/// <summary>
/// What the shop rows ask of parts that live elsewhere: the follow offers (an item can be had by
/// following one of the game's pages), the rating prompt after a spaceship purchase, and the sell
/// mode of the screen a material row sits on. The stand-ins here are what the game does while
/// those parts are missing, and what tests get.
/// </summary>
[RunState]
public static class ShopHooks
{
    /// <summary>The follow offer that grants the named item, or -1.</summary>
    public static Func<string, int> subscribeID = null!;
    /// <summary>Whether the player has taken follow offer i.</summary>
    public static Func<int, bool> isSubscribe = null!;
    /// <summary>Asks the player to take follow offer i.</summary>
    public static Action<int> subscribe = null!;
    /// <summary>The rating prompt a spaceship purchase ends with.</summary>
    public static Action forceReview = null!;

    static ShopHooks() => ResetRunState();
    public static void ResetRunState()
    {
        subscribeID = _ => -1;
        isSubscribe = _ => false;
        subscribe = i => Debug.Log("Follow offer " + Inv.Str(i));
        forceReview = () => Debug.Log("Rating prompt");
    }
}
