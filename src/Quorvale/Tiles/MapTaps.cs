using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.UI;
using Quorvale.Online;

namespace Quorvale.Tiles;

/// <summary>
/// What the map's two input components share: where a pointer is in the world, the click collider and
/// placed object under it, "OnClick" sent up from what was hit, and when a tap is refused.
/// </summary>
public static class MapTaps
{
    public const string OnClick = "OnClick";
    /// <summary>The tutorial trigger under which nothing on the map may be tapped, moved or dragged.</summary>
    public const string DisableObjectEdit = "DisableObjectEdit";
    public const string PlaceItem = "PlaceItem";

    /// <summary>The layers of the click colliders every placed object makes.</summary>
    public static int ClickMask => 1 << LayerMask.Define(TileObjectRotation.ClickLayer);

    /// <summary>The world point under a screen point (only x and y count).</summary>
    public static Vector2 worldPoint(Vector2 screen)
    {
        if (Camera.main is not { } cam) return screen;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The front-most click collider at a world point.</summary>
    public static Collider2D? hit(Vector2 world, int mask) => Physics2D.OverlapPoint(world, mask);

    /// <summary>The placed object a collider belongs to (on its object or the nearest above).</summary>
    public static TileObject? objectOf(Collider2D? c) => c == null ? null : c.GetComponentInParent<TileObject>();

    /// <summary>
    /// A tap is refused with exactly two fingers down (a pinch), while a drag is under way (the tap that
    /// ends a drag), and while visiting another player's base.
    /// </summary>
    public static bool tapRefused(bool isDrag) => Input.touchCount == 2 || isDrag || MultiplayerSocial.isView();

    public static bool tutorialHolds() => TutorialManager.instance is { } t && t.hasTrigger(DisableObjectEdit);

    /// <summary>Sends "OnClick" up from the collider at the point; answers it (none when nothing is there).</summary>
    public static Collider2D? click(Vector2 world, int mask)
    {
        var c = hit(world, mask);
        c?.gameObject.SendMessageUpwards(OnClick);
        return c;
    }

    /// <summary>
    /// A world point on a drawn pixel of the piece where a tap reaches it (not a piece in front of it),
    /// found over a grid across its picture; none when every such point is covered.
    /// </summary>
    public static Vector2? tapPoint(TileObject o)
    {
        if (o.rotations.Length == 0 || o.rotations[o.rotation].o is not { } rot) return null;
        var box = rot.spriteBounds();
        for (int y = 1; y < 12; y++)
            for (int x = 1; x < 12; x++)
            {
                var w = new Vector2(box.min.X + box.size.X * x / 12, box.min.Y + box.size.Y * y / 12);
                if (objectOf(hit(w, ClickMask)) == o) return w;
            }
        return null;
    }

    /// <summary>A drag's movement in reference pixels, so the camera follows the finger at any window size.</summary>
    public static Vector2 dragDelta(PointerEventData e) => e.delta * (UiBuild.Reference.Y / MathF.Max(1, Screen.height));
}
