using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;
using ImageType = Quorvale.Engine.UI.Image.Type;

namespace Quorvale.Core;

/// <summary>The edge or corner of its parent a placed rectangle stays with when the parent changes shape.</summary>
public enum Pin { TopLeft, Top, TopRight, Left, Centre, Right, BottomLeft, Bottom, BottomRight }

/// <summary>What a caption shows: a text key that follows the language, or fixed words (names, numbers, development scenes).</summary>
public readonly record struct Words(string Value, bool IsKey)
{
    public static implicit operator Words(string key) => new(key, true);
    public static Words Fixed(string text) => new(text, false);
}

/// <summary>
/// The interface kit every screen is built with: canvases and cameras, rectangles and the ways to
/// place them, labels and pictures, and (in the other parts of this class) controls and the menu
/// screens' frames. Screens compose these in code; there is no other builder.
/// </summary>
public static partial class UiBuild
{
    public static readonly Color Gold = new(1f, 0.85f, 0.35f);
    public static readonly Color Soft = new(0.82f, 0.87f, 0.95f);
    public static readonly Color Night = new(0.06f, 0.08f, 0.14f);

    /// <summary>A sprite by its path under content/sprites ("icons/star").</summary>
    public static Sprite? S(string path) => Resources.Load<Sprite>("sprites/" + path);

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

    /// <summary>The layout every screen is made for; a window of another shape gets more room one way.</summary>
    public static readonly Vector2 Reference = new(1920, 1080);

    /// <summary>
    /// A screen canvas scaled so the whole 1920×1080 reference fits inside the window: a wider window
    /// gives the canvas more width, a taller one more height, and nothing placed in the reference is cut.
    /// </summary>
    public static Canvas Canvas(string name, int order)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = Reference;
        scaler.screenMatchMode = ScreenMatchMode.Expand;
        return c;
    }

    // Rectangles and placing them ------------------------------------------------------------------

    /// <summary>An empty rectangle under <paramref name="parent"/>, to be placed by one of the placers below.</summary>
    public static RectTransform Ui(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    /// <summary>A child rectangle anchored at <paramref name="anchor"/> (0..1 of the parent), placed by its pivot.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        At(Ui(name, parent), anchor, position, size);

    /// <summary>Anchors and pivots a rectangle at one point of its parent (0..1), at an offset from there.</summary>
    public static RectTransform At(RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Places a rectangle by its top-left corner in the parent, y counted down.</summary>
    public static RectTransform Place(RectTransform rt, float x, float y, float w, float h) =>
        At(rt, new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));

    /// <summary>
    /// Places a rectangle laid out in a reference parent (the 1920×1080 screen unless told) by its
    /// top-left corner, y counted down, and ties it to the edge or corner it belongs to: a parent of
    /// another shape keeps it that far from that edge. At the reference size it stands where
    /// <see cref="Place(RectTransform, float, float, float, float)"/> puts it.
    /// </summary>
    public static RectTransform Place(RectTransform rt, Pin pin, float x, float y, float w, float h, Vector2? parentSize = null)
    {
        var size = parentSize ?? Reference;
        var a = Anchor(pin);
        rt.anchorMin = rt.anchorMax = a;
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x - a.X * size.X, size.Y * (1 - a.Y) - y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public static T Place<T>(T c, Pin pin, float x, float y, float w, float h, Vector2? parentSize = null) where T : Component
    {
        Place((RectTransform)c.transform, pin, x, y, w, h, parentSize);
        return c;
    }

    /// <summary>
    /// A band along the top of a reference parent (<paramref name="x"/> from the left, <paramref name="w"/> wide at
    /// the reference size) that keeps its margins and stretches with the parent's width.
    /// </summary>
    public static RectTransform Wide(RectTransform rt, float x, float y, float w, float h, Vector2? parentSize = null)
    {
        var size = parentSize ?? Reference;
        rt.anchorMin = new Vector2(0, 1); rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0, 1);
        rt.offsetMin = new Vector2(x, -y - h);
        rt.offsetMax = new Vector2(-(size.X - x - w), -y);
        return rt;
    }

    /// <summary>Centres a rectangle on a point of the reference layout kept as a fraction of the parent, so such points spread over any shape.</summary>
    public static RectTransform Spread(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(x / Reference.X, 1 - y / Reference.Y);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    static Vector2 Anchor(Pin pin) => pin switch
    {
        Pin.TopLeft => new(0, 1), Pin.Top => new(0.5f, 1), Pin.TopRight => new(1, 1),
        Pin.Left => new(0, 0.5f), Pin.Centre => new(0.5f, 0.5f), Pin.Right => new(1, 0.5f),
        Pin.BottomLeft => new(0, 0), Pin.Bottom => new(0.5f, 0), _ => new(1, 0),
    };

    /// <summary>Places a component's rectangle by its top-left corner in the parent, y counted down.</summary>
    public static T Place<T>(T c, float x, float y, float w, float h) where T : Component
    {
        Place((RectTransform)c.transform, x, y, w, h);
        return c;
    }

    /// <summary>Centred in the parent at an offset (y up).</summary>
    public static RectTransform Centre(RectTransform rt, float x, float y, float w, float h) =>
        At(rt, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    /// <summary>Covers the parent, <paramref name="inset"/> in from each edge.</summary>
    public static RectTransform Fill(RectTransform rt, float inset = 0) => Fill(rt, inset, inset);

    /// <summary>Covers the parent, <paramref name="x"/> in from the sides and <paramref name="y"/> from top and bottom.</summary>
    public static RectTransform Fill(RectTransform rt, float x, float y)
    {
        rt.Stretch();
        rt.offsetMin = new Vector2(x, y);
        rt.offsetMax = new Vector2(-x, -y);
        return rt;
    }

    /// <summary>A screen: an empty rectangle covering its parent.</summary>
    public static RectTransform Screen(string name, Transform parent) => Fill(Ui(name, parent));

    // Words and pictures ---------------------------------------------------------------------------

    /// <summary>A label placed like <see cref="Rect"/>, with an outline so it reads over the world.</summary>
    public static Text Text(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, TextAnchor align)
    {
        var t = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        t.alignment = align;
        t.raycastTarget = false;
        t.gameObject.AddComponent<Outline>();
        return t;
    }

    /// <summary>A picture placed like <see cref="Rect"/>.</summary>
    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Sprite? sprite)
    {
        var i = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        i.sprite = sprite;
        i.raycastTarget = false;
        return i;
    }

    /// <summary>A label showing the text of <paramref name="key"/> in the current language (and following changes).</summary>
    public static Text Label(Transform parent, string key, int size, TextAnchor anchor = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal)
    {
        var t = Plain(parent, TextLang.get(key), size, anchor, style);
        t.gameObject.name = key;
        t.gameObject.AddComponent<TextLangUI>().keyName = key;
        return t;
    }

    /// <summary>A label with a text of its own (names, numbers).</summary>
    public static Text Plain(Transform parent, string text, int size, TextAnchor anchor = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal)
    {
        var t = Ui("Label", parent).gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.alignment = anchor; t.fontStyle = style;
        t.color = Soft;
        t.raycastTarget = false;
        // A text longer than its place (another language, a big number) shrinks to fit, down to a size still easy to read.
        t.resizeTextForBestFit = true; t.resizeTextMaxSize = size; t.resizeTextMinSize = Math.Min(size, Math.Max(16, size * 2 / 3));
        return t;
    }

    /// <summary>A label of either kind of <see cref="Words"/>.</summary>
    public static Text Caption(Transform parent, Words words, int size, TextAnchor anchor = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal) =>
        words.IsKey ? Label(parent, words.Value, size, anchor, style) : Plain(parent, words.Value, size, anchor, style);

    public static Image Picture(Transform parent, string name, string? sprite, ImageType type = ImageType.Simple)
    {
        var img = Ui(name, parent).gameObject.AddComponent<Image>();
        img.sprite = sprite == null ? null : S(sprite);
        img.type = type;
        img.preserveAspect = type == ImageType.Simple;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A full-size tinted sheet over its parent that takes the pointer (backdrops, dimming, blockers).</summary>
    public static Image Cover(Transform parent, string name, Color color)
    {
        var img = Picture(parent, name, "ui/white");
        img.preserveAspect = false;
        img.color = color;
        img.raycastTarget = true;
        Fill(img.rectTransform);
        return img;
    }

    /// <summary>A nine-sliced panel in one of the panel colours ("dark", "blue", ...) that takes the pointer.</summary>
    public static Image Panel(Transform parent, string name, string color = "dark")
    {
        var img = Picture(parent, name, "ui/panel_" + color, ImageType.Sliced);
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A dark panel placed from the top-left with a gold heading along its top (the development scenes' sections).</summary>
    public static RectTransform HeadedPanel(Transform parent, string name, string heading, float x, float y, float w, float h)
    {
        var img = Panel(parent, name);
        var rt = Place(img.rectTransform, x, y, w, h);
        var t = Plain(rt, heading, 40, TextAnchor.MiddleLeft, FontStyle.Bold);
        t.gameObject.name = "Heading";
        t.color = Gold;
        Place(t.rectTransform, 30, 16, w - 60, 56);
        return rt;
    }

    /// <summary>Stars scattered over the whole parent, whatever its shape, and a far planet's glow.</summary>
    public static void Sky(RectTransform parent, int seed = 11, int stars = 70)
    {
        var rnd = new System.Random(seed);
        for (int i = 0; i < stars; i++)
        {
            var dot = Picture(parent, "Star", "ui/dot");
            float size = 3 + (float)rnd.NextDouble() * 7;
            Spread(dot.rectTransform, (float)rnd.NextDouble() * Reference.X, (float)rnd.NextDouble() * Reference.Y, size, size);
            dot.color = new Color(0.8f, 0.85f, 1f, 0.25f + (float)rnd.NextDouble() * 0.5f);
        }
        var planet = Picture(parent, "Planet", "ui/glow");
        Spread(planet.rectTransform, 1730, 950, 700, 700);
        planet.color = new Color(0.35f, 0.3f, 0.9f, 0.25f);
    }

    /// <summary>A text that says what a page will hold, in a soft box.</summary>
    public static Text Note(Transform parent, string key, float x, float y, float w, float h, int size = 34, Pin pin = Pin.TopLeft)
    {
        var box = Picture(parent, "Note", "ui/rounded_white", ImageType.Sliced);
        box.color = new Color(1, 1, 1, 0.07f);
        Place(box.rectTransform, pin, x, y, w, h);
        var t = Label(box.transform, key, size, TextAnchor.MiddleCenter);
        Fill(t.rectTransform, 24);
        return t;
    }
}
