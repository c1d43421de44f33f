using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>Building blocks of the menu screens: rectangles placed from the top-left, localized labels, buttons with their click, panels, tabs.</summary>
public static class MenusUi
{
    public static readonly Color Gold = new(1f, 0.85f, 0.35f);
    public static readonly Color Soft = new(0.82f, 0.87f, 0.95f);
    public static readonly Color Night = new(0.06f, 0.08f, 0.14f);

    public static Sprite? S(string path) => Resources.Load<Sprite>("sprites/" + path);

    public static RectTransform Ui(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    /// <summary>Places a rectangle by its top-left corner in the parent, y counted down.</summary>
    public static RectTransform Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Centred in the parent at an offset (y up).</summary>
    public static RectTransform Centre(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public static RectTransform Fill(RectTransform rt, float inset = 0)
    {
        rt.Stretch();
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static RectTransform Screen(string name, Transform parent)
    {
        var rt = Fill(Ui(name, parent));
        return rt;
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

    public static Image Picture(Transform parent, string name, string? sprite, Image.Type type = Image.Type.Simple)
    {
        var img = Ui(name, parent).gameObject.AddComponent<Image>();
        img.sprite = sprite == null ? null : S(sprite);
        img.type = type;
        img.preserveAspect = type == Image.Type.Simple;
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

    public static Image Panel(Transform parent, string name, string color = "dark")
    {
        var img = Picture(parent, name, "ui/panel_" + color, Image.Type.Sliced);
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A button with a coloured face, an optional icon and a localized caption; a tap clicks and then acts.</summary>
    public static Button Button(Transform parent, string name, string? captionKey, string color, Action onClick, string? icon = null, int size = 34)
    {
        var img = Picture(parent, name, "ui/button_" + color, Image.Type.Sliced);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.transition = Selectable.Transition.SpriteSwap;
        b.spriteState = new SpriteState { pressedSprite = S("ui/button_" + color + "_pressed"), disabledSprite = S("ui/button_grey") };
        b.onClick.AddListener(() => Sounds.PlayButton(0));
        b.onClick.AddListener(onClick);
        float left = 0;
        if (icon != null)
        {
            var ic = Picture(img.transform, "Icon", icon);
            if (captionKey == null) Fill(ic.rectTransform, 14);
            else
            {
                ic.rectTransform.anchorMin = new Vector2(0, 0); ic.rectTransform.anchorMax = new Vector2(0, 1);
                ic.rectTransform.pivot = new Vector2(0, 0.5f);
                ic.rectTransform.offsetMin = new Vector2(16, 16); ic.rectTransform.offsetMax = new Vector2(16 + size * 1.6f, -12);
                left = size * 1.6f + 16;
            }
        }
        if (captionKey != null)
        {
            var t = Label(img.transform, captionKey, size, icon == null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, FontStyle.Bold);
            t.color = Color.white;
            t.rectTransform.Stretch();
            t.rectTransform.offsetMin = new Vector2(left + 12, 6);
            t.rectTransform.offsetMax = new Vector2(-12, 0);
            // One line that shrinks to fit: a long word in another language never breaks in two.
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.resizeTextForBestFit = true; t.resizeTextMaxSize = size; t.resizeTextMinSize = 14;
            t.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -2);
        }
        return b;
    }

    /// <summary>An on/off box with a localized caption.</summary>
    public static Toggle Toggle(Transform parent, string name, string captionKey, float x, float y, float w)
    {
        var go = Place(Ui(name, parent), x, y, w, 80);
        var hit = go.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Picture(go, "Box", "ui/slot", Image.Type.Sliced);
        Place(box.rectTransform, 0, 0, 80, 80);
        var check = Picture(box.transform, "Check", "icons/check");
        Fill(check.rectTransform, 12);
        var t = Label(go, captionKey, 38);
        Place(t.rectTransform, 100, 0, w - 100, 80);
        var tg = go.gameObject.AddComponent<Toggle>();
        tg.targetGraphic = box; tg.graphic = check;
        tg.onValueChanged.AddListener(_ => Sounds.PlayButton(1));
        return tg;
    }

    /// <summary>
    /// A screen's title bar: the back button (pressed by the back key too) and the title. The back
    /// button carries its screen's name ("WorldScreen" gives "WorldBack"), so a tutorial step can
    /// name the way back from one screen without freeing the others.
    /// </summary>
    public static Button Header(RectTransform screen, string titleKey, string icon, Action back)
    {
        var bar = Panel(screen, "Header", "blue");
        Place(bar.rectTransform, 40, 30, 1840, 120);
        var b = Guided(Button(bar.transform, BackName(screen.name), null, "dark", back, "icons/arrow_left"));
        Place(b.image!.rectTransform, 16, 12, 120, 96);
        b.gameObject.AddComponent<BackButton>();
        var ic = Picture(bar.transform, "Icon", icon);
        Place(ic.rectTransform, 160, 14, 92, 92);
        var t = Label(bar.transform, titleKey, 58, TextAnchor.MiddleLeft, FontStyle.Bold);
        t.color = Gold;
        Place(t.rectTransform, 272, 10, 1100, 100);
        t.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.5f);
        return b;
    }

    public static string BackName(string screenName) =>
        (screenName.EndsWith("Screen", StringComparison.Ordinal) ? screenName[..^"Screen".Length] : screenName) + "Back";

    /// <summary>Lets the tutorial name the control (under its object's name) and hear its taps.</summary>
    public static T Guided<T>(T control) where T : Selectable
    {
        control.gameObject.AddComponent<Core.Tutorial.TutorialButton>();
        return control;
    }

    /// <summary>A text that says what a page will hold, in a soft box.</summary>
    public static Text Note(Transform parent, string key, float x, float y, float w, float h, int size = 34)
    {
        var box = Picture(parent, "Note", "ui/rounded_white", Image.Type.Sliced);
        box.color = new Color(1, 1, 1, 0.07f);
        Place(box.rectTransform, x, y, w, h);
        var t = Label(box.transform, key, size, TextAnchor.MiddleCenter);
        Fill(t.rectTransform, 24);
        return t;
    }

    /// <summary>A nested canvas that a page or screen can switch off (drawing and taps) without hiding its object.</summary>
    public static (Canvas, GraphicRaycaster) OwnCanvas(GameObject go)
    {
        var c = go.AddComponent<Canvas>();
        var r = go.AddComponent<GraphicRaycaster>();
        return (c, r);
    }
}
