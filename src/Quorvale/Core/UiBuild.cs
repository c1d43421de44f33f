using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Core;

/// <summary>Small builders for the interface objects the scenes compose in code.</summary>
public static class UiBuild
{
    /// <summary>The scene's main camera (tagged "MainCamera"), standing back from the world on the view axis.</summary>
    public static Camera MainCamera(Color background, float orthographicSize = 5f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.orthographicSize = orthographicSize;
        return cam;
    }

    /// <summary>A screen canvas scaled to the 1920×1080 reference.</summary>
    public static Canvas Canvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return c;
    }

    /// <summary>A child rectangle anchored at <paramref name="anchor"/> (0..1 of the parent), placed by its pivot.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Text Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor align)
    {
        var t = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.alignment = align;
        t.raycastTarget = false;
        t.gameObject.AddComponent<Outline>();
        return t;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite)
    {
        var i = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        i.sprite = sprite;
        i.raycastTarget = false;
        return i;
    }
}
