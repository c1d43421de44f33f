using Quorvale.Core.Tutorial;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using ImageType = Quorvale.Engine.UI.Image.Type;

namespace Quorvale.Core;

/// <summary>The kit's controls: buttons, tiles, tabs, toggles, fields, title bars, scroll lists.</summary>
public static partial class UiBuild
{
    /// <summary>
    /// A button with a coloured face ("ui/button_" + colour, pressed and disabled faces swapped in),
    /// an optional icon and caption; a tap clicks and then acts.
    /// </summary>
    public static Button Button(Transform parent, string name, Words? caption, string color, Action onClick, string? icon = null, int size = 34)
    {
        var img = Picture(parent, name, "ui/button_" + color, ImageType.Sliced);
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
            if (caption == null) Fill(ic.rectTransform, 14);
            else
            {
                ic.rectTransform.anchorMin = new Vector2(0, 0); ic.rectTransform.anchorMax = new Vector2(0, 1);
                ic.rectTransform.pivot = new Vector2(0, 0.5f);
                ic.rectTransform.offsetMin = new Vector2(16, 16); ic.rectTransform.offsetMax = new Vector2(16 + size * 1.6f, -12);
                left = size * 1.6f + 16;
            }
        }
        if (caption is { } words)
        {
            var t = Caption(img.transform, words, size, icon == null ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft, FontStyle.Bold);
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

    /// <summary>
    /// A button with its icon above its caption, placed from the top-left: the caption gets the
    /// button's whole width, so long words in other languages keep their size (menu tiles, tabs).
    /// </summary>
    public static Button Tile(Transform parent, string name, string key, string color, string icon, Action onClick, float x, float y,
        float w = 270, float h = 230, int size = 38)
    {
        var b = Button(parent, name, null, color, onClick);
        Place(b.image!.rectTransform, x, y, w, h);
        float strip = size * 1.5f, pad = MathF.Round(h * 0.09f), side = h - strip - pad * 2;
        var ic = Picture(b.transform, "Icon", icon);
        Place(ic.rectTransform, (w - side) / 2, pad, side, side);
        var t = Label(b.transform, key, size, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.color = Color.white;
        Place(t.rectTransform, 8, h - strip - pad / 2, w - 16, strip);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true; t.resizeTextMaxSize = size; t.resizeTextMinSize = Math.Min(18, size);
        t.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -2);
        return b;
    }

    /// <summary>
    /// Makes a placed button a tab: selected, it shows pressed in and a gold halo behind it (the
    /// halo is a sibling just before the button, so it frames the face without covering the caption).
    /// </summary>
    public static SwapButton TabButton(Button b, string color)
    {
        b.spriteState = new SpriteState { pressedSprite = S("ui/button_" + color + "_pressed"), disabledSprite = S("ui/button_" + color + "_pressed") };
        var rt = b.image!.rectTransform;
        var halo = Picture(rt.parent!, b.gameObject.name + " Selected", "ui/rounded_white", ImageType.Sliced);
        halo.color = Gold;
        var h = halo.rectTransform;
        h.anchorMin = rt.anchorMin; h.anchorMax = rt.anchorMax; h.pivot = rt.pivot;
        h.anchoredPosition = rt.anchoredPosition - new Vector2(1 - rt.pivot.X * 2, 1 - rt.pivot.Y * 2) * 6;
        h.sizeDelta = rt.sizeDelta + new Vector2(12, 12);
        h.SetSiblingIndex(rt.GetSiblingIndex());
        var sb = b.gameObject.AddComponent<SwapButton>();
        sb.selectImage = halo.gameObject;
        return sb;
    }

    /// <summary>An on/off box <paramref name="h"/> high with its caption beside it, placed from the top-left.</summary>
    public static Toggle Toggle(Transform parent, string name, Words caption, float x, float y, float w, float h = 80, int size = 38)
    {
        var go = Place(Ui(name, parent), x, y, w, h);
        var hit = go.gameObject.AddComponent<Engine.UI.Image>();
        hit.color = Color.clear;
        var box = Picture(go, "Box", "ui/slot", ImageType.Sliced);
        Place(box.rectTransform, 0, 0, h, h);
        var check = Picture(box.transform, "Check", "icons/check");
        Fill(check.rectTransform, h * 0.15f);
        var t = Caption(go, caption, size);
        Place(t.rectTransform, h + 12, 0, w - h - 12, h);
        var tg = go.gameObject.AddComponent<Toggle>();
        tg.targetGraphic = box; tg.graphic = check;
        tg.onValueChanged.AddListener(_ => Sounds.PlayButton(1));
        return tg;
    }

    /// <summary>A one-line text field with a hint, placed from the top-left.</summary>
    public static InputField Field(Transform parent, string name, Words hint, float x, float y, float w, float h = 100, int size = 40)
    {
        var bg = Picture(parent, name, "ui/slot", ImageType.Sliced);
        bg.raycastTarget = true;
        Place(bg.rectTransform, x, y, w, h);
        var field = bg.gameObject.AddComponent<InputField>();
        field.transition = Selectable.Transition.ColorTint;
        var text = Plain(bg.transform, "", size);
        Fill(text.rectTransform, 24, 8);
        text.gameObject.name = "Text";
        var shown = Caption(bg.transform, hint, size);
        shown.gameObject.name = "Placeholder";
        Fill(shown.rectTransform, 24, 8);
        shown.color = new Color(1, 1, 1, 0.35f);
        shown.fontStyle = FontStyle.Italic;
        field.textComponent = text; field.placeholder = shown;
        field.characterLimit = 24;
        return field;
    }

    /// <summary>The size the title bar is laid out in (it stretches with the window's width).</summary>
    public static readonly Vector2 HeaderSize = new(1840, 120);

    /// <summary>
    /// A screen's title bar: the back button (pressed by the back key too) and the title. The back
    /// button carries its screen's name ("WorldScreen" gives "WorldBack"), so a tutorial step can
    /// name the way back from one screen without freeing the others.
    /// </summary>
    public static Button Header(RectTransform screen, string titleKey, string icon, Action back)
    {
        var bar = Panel(screen, "Header", "blue");
        Wide(bar.rectTransform, 40, 30, 1840, 120);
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
        control.gameObject.AddComponent<TutorialButton>();
        return control;
    }

    /// <summary>A nested canvas that a page or screen can switch off (drawing and taps) without hiding its object.</summary>
    public static (Canvas, GraphicRaycaster) OwnCanvas(GameObject go)
    {
        var c = go.AddComponent<Canvas>();
        var r = go.AddComponent<GraphicRaycaster>();
        return (c, r);
    }

    /// <summary>
    /// Makes <paramref name="view"/> a vertical scroll list: a masked viewport inset from its edges
    /// and a content column that lays its rows out top down and grows to hold them.
    /// </summary>
    public static (ScrollRect scroll, RectTransform content) ScrollList(RectTransform view, Vector2 insetMin, Vector2 insetMax, float spacing, int padding)
    {
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var viewport = Ui("Viewport", view);
        viewport.Stretch();
        viewport.offsetMin = insetMin; viewport.offsetMax = -insetMax;
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Ui("Content", viewport);
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = spacing; column.padding = new RectOffset(padding, padding, padding, padding);
        column.childControlHeight = true; column.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport; scroll.content = content;
        return (scroll, content);
    }
}
