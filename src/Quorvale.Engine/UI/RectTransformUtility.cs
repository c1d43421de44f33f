namespace Quorvale.Engine.UI;

/// <summary>Screen points and interface rectangles: the canvases' world space is screen pixels, so these are plain conversions.</summary>
public static class RectTransformUtility
{
    /// <summary>A screen point (pixels from the bottom-left) in a rectangle's local space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        var lp = rect.InverseTransformPoint(new Vector3(screenPoint, 0));
        localPoint = new Vector2(lp.X, lp.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        rect.ContainsWorldPoint(new Vector3(screenPoint, 0));

    /// <summary>Where a world object shows on the screen through a camera (the point an interface marker goes to).</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        if (cam == null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The nearest scroll view above an object (its viewport clips the object).</summary>
    public static ScrollRect? EnclosingScrollView(Transform t) => t.parent?.gameObject.GetComponentInParent<ScrollRect>();
}
