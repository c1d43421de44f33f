using Quorvale.Core.Widgets;

namespace Quorvale.Tiles;

/// <summary>
/// What the tile maps ask of the item table and the monster catalogue. Each hook holds a stand-in
/// until the part behind it lands and is wired in the game's seams.
/// </summary>
[RunState]
public static class TileServices
{
    /// <summary>The template an item places (its definition's template object), or none for an unknown name.</summary>
    public static Func<string, GameObject?> template = null!;
    /// <summary>One piece of the named item goes back to the player's bag (its free count goes up by one).</summary>
    public static Action<string> giveBack = null!;
    /// <summary>The plain sprite material that always-bright maps give every placed object.</summary>
    public static Func<Material?> normalMaterial = null!;
    /// <summary>Starts loading a picture by resource path.</summary>
    public static Func<string, ImageRequest> loadPicture = null!;

    static Material? plain;

    static TileServices() => ResetRunState();

    public static void ResetRunState()
    {
        template = TileObjects.template;
        giveBack = id => Debug.Log("Back to the bag: " + id);
        normalMaterial = () => plain ??= Material.Named(TileObjects.PlainShader);
        loadPicture = ImageRequestManager.Load;
        plain = null;
    }
}
