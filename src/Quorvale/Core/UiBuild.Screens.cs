using Quorvale.Core.Tutorial;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;
using ImageType = Quorvale.Engine.UI.Image.Type;

namespace Quorvale.Core;

/// <summary>The kit's screen frames: a menu screen with its title bar and state, tab pages, modal layers.</summary>
public static partial class UiBuild
{
    /// <summary>What a menu screen wants around it while it shows (see <see cref="ScreenState"/>).</summary>
    public static ScreenState State(RectTransform screen, bool background, bool mainScreen, bool player, bool freeCoin, SoundFade? music)
    {
        var s = screen.gameObject.AddComponent<ScreenState>();
        s.background = background; s.mainScreen = mainScreen; s.player = player; s.freeCoin = freeCoin; s.music = music;
        return s;
    }

    /// <summary>A menu screen and the reference frame its body is laid out in.</summary>
    public readonly record struct MenuFrame(RectTransform screen, RectTransform body);

    /// <summary>
    /// A menu screen with its title bar, showing the shared background unless told otherwise. The
    /// title bar runs along the top of the window; the body is a 1920×1080 frame centred in the
    /// window, so its content (placed below the bar) keeps its layout and gains even margins on a
    /// window of another shape.
    /// </summary>
    public static MenuFrame MenuScreen(RectTransform root, string name, string titleKey, string icon, Action back, SoundFade? music, bool background = true)
    {
        var s = Screen(name, root);
        State(s, background, false, false, false, music);
        Header(s, titleKey, icon, back);
        return new MenuFrame(s, Body(s));
    }

    /// <summary>The centred 1920×1080 frame a screen's body is laid out in.</summary>
    public static RectTransform Body(RectTransform screen) => Centre(Ui("Body", screen), 0, 0, Reference.X, Reference.Y);

    /// <summary>
    /// A tab container under <paramref name="parent"/>: a row of tab buttons and, for each, a page
    /// (its own canvas and a <see cref="Disable"/>) holding a scroll list with the page's note and rows.
    /// </summary>
    public static (SwapMenu swap, Disable[] pages) Tabs(RectTransform parent, string tabName, (string key, string icon)[] tabs, float tabWidth,
        Func<int, string> noteKey, Action<RectTransform, int> rows)
    {
        var holder = Place(Ui("Tabs", parent), 40, 170, 1840, 890);
        var swap = holder.gameObject.AddComponent<SwapMenu>();
        var pages = new Disable[tabs.Length];
        swap.menus = new GameObject[tabs.Length];
        swap.buttons = new SwapButton[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            int index = i;
            var tab = Guided(Tile(holder, tabName + Inv.Str(i), tabs[i].key, "dark", tabs[i].icon, () => swap.set(index), i * (tabWidth + 6), 0, tabWidth, 100, 26));
            swap.buttons[i] = TabButton(tab, "dark");

            var page = Place(Ui("Page" + Inv.Str(i), holder), 0, 110, 1840, 780);
            var (cvs, grc) = OwnCanvas(page.gameObject);
            var d = page.gameObject.AddComponent<Disable>();
            d.cvs = cvs; d.grc = grc;
            var scroll = Panel(page, "Scroll", "dark");
            Fill(scroll.rectTransform);
            scroll.gameObject.AddComponent<RectMask2D>();
            var content = Ui("Content", scroll.transform);
            content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
            content.anchoredPosition = Vector2.Zero;
            var sr = scroll.gameObject.AddComponent<ScrollRect>();
            sr.content = content; sr.horizontal = false;
            Note(content, noteKey(i), 30, 24, 1780, 150, 36);
            rows(content, i);
            pages[i] = d;
            swap.menus[i] = page.gameObject;
            page.gameObject.SetActive(i == 0);
        }
        return (swap, pages);
    }

    /// <summary>Rows of greyed pictures standing in for what a page will list; the content grows to hold them.</summary>
    public static void PlaceholderRows(RectTransform content, string[] icons, int count)
    {
        var grey = Material.Named("UI/Grey");
        const int perRow = 8;
        for (int k = 0; k < count; k++)
        {
            var slot = Picture(content, "Row", "ui/slot", ImageType.Sliced);
            Place(slot.rectTransform, 30 + (k % perRow) * 222, 200 + (k / perRow) * 222, 200, 200);
            var ic = Picture(slot.transform, "Icon", icons[k % icons.Length]);
            Fill(ic.rectTransform, 30);
            ic.material = grey;
            ic.color = new Color(1, 1, 1, 0.55f);
        }
        content.sizeDelta = new Vector2(0, 200 + ((count + perRow - 1) / perRow) * 222 + 30);
    }

    /// <summary>
    /// A canvas of its own over the menus with a dimmed screen. The tutorial leaves it alone: a
    /// step that takes every other control must not take the answer buttons.
    /// </summary>
    public static (Canvas canvas, Image dim) ModalLayer(string canvasName, int order, string screenName)
    {
        var c = Canvas(canvasName, order);
        c.gameObject.AddComponent<GraphicRaycaster>();
        c.gameObject.AddComponent<TutorialIgnore>();
        return (c, Cover(c.transform, screenName, new Color(0, 0, 0, 0.55f)));
    }
}
