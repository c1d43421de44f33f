/*
 * Builds the menu screens, the shared pieces they are made from, and the message box, text
 * question and notices that lie over them. A screen method takes the root, the MenuManager and its
 * music, makes a titled screen through MenuScreen, fills it with widgets at fixed positions and
 * returns its object for Build to store. Tabs serves both the monsters and the shop screen, with
 * TabButton giving each tab its selected look. The modal layers work differently: their component
 * sits on the canvas and only the dimmed screen below it is switched off, so the component stays
 * active while nothing shows.
 */
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.World;
using static Quorvale.Scenes.MenusUi;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

public static partial class MenusScene
{
    /// <summary>
    /// Attaches to a screen the record of what should accompany it. The four flags are positional
    /// and easy to swap: shared background, main scene, player panel, free-credits offer. A null
    /// music means that the screen names no loop.
    /// </summary>
    static ScreenState State(RectTransform screen, bool background, bool mainScreen, bool player, bool freeCoin, SoundFade? music)
    {
        var s = screen.gameObject.AddComponent<ScreenState>();
        s.background = background; s.mainScreen = mainScreen; s.player = player; s.freeCoin = freeCoin; s.music = music;
        return s;
    }

    /// <summary>
    /// Makes a placed button a tab: selected, it shows pressed in and a gold halo behind it (the
    /// halo is a sibling just before the button, so it frames the face without covering the caption).
    /// </summary>
    static SwapButton TabButton(Button b, string color)
    {
        // The disabled face is the pressed one, so a tab that is made non-interactable looks held
        // down instead of greyed.
        b.spriteState = new SpriteState { pressedSprite = S("ui/button_" + color + "_pressed"), disabledSprite = S("ui/button_" + color + "_pressed") };
        var rt = b.image!.rectTransform;
        var halo = Picture(rt.parent!, b.gameObject.name + " Selected", "ui/rounded_white", Image.Type.Sliced);
        halo.color = Gold;
        var h = halo.rectTransform;
        // The halo copies the button's rectangle once, so the button must be placed before
        // TabButton is called, and a later move would leave the halo behind.
        h.anchorMin = rt.anchorMin; h.anchorMax = rt.anchorMax; h.pivot = rt.pivot;
        // The halo is 12 larger each way and must stick out 6 on every side, whatever the pivot.
        // With a top-left pivot (0, 1) the shift is -(1, -1) * 6 = (-6, 6), left and up by 6; with
        // a centred pivot it is zero, because growth is already even.
        h.anchoredPosition = rt.anchoredPosition - new Vector2(1 - rt.pivot.X * 2, 1 - rt.pivot.Y * 2) * 6;
        h.sizeDelta = rt.sizeDelta + new Vector2(12, 12);
        // Taking the button's index pushes the button one place later, so the halo is drawn first
        // and stays behind it.
        h.SetSiblingIndex(rt.GetSiblingIndex());
        var sb = b.gameObject.AddComponent<SwapButton>();
        sb.selectImage = halo.gameObject;
        return sb;
    }

    /// <summary>A menu screen with its title bar, showing the shared background unless told otherwise.</summary>
    static RectTransform MenuScreen(RectTransform root, string name, string titleKey, string icon, Action back, SoundFade? music, bool background = true)
    {
        var s = Screen(name, root);
        // Screens made here ask for neither the main scene, the player panel nor the free-credits
        // offer. MainMenu calls State itself because it wants all three.
        State(s, background, false, false, false, music);
        Header(s, titleKey, icon, back);
        return s;
    }

    /// <summary>A big square button: icon above, caption below.</summary>
    static Button Tile(Transform parent, string name, string key, string color, string icon, Action onClick, float x, float y)
    {
        // The caption key is null because the tile adds its own label below the icon.
        var b = Button(parent, name, null, color, onClick);
        Place(b.image!.rectTransform, x, y, 270, 230);
        var ic = Picture(b.transform, "Icon", icon);
        Place(ic.rectTransform, 65, 22, 140, 130);
        var t = Label(b.transform, key, 38, TextAnchor.MiddleCenter, FontStyle.Bold);
        t.color = Color.white;
        Place(t.rectTransform, 8, 156, 254, 56);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // A long translation shrinks from 38 down to 18 to stay inside the tile.
        t.resizeTextForBestFit = true; t.resizeTextMaxSize = 38; t.resizeTextMinSize = 18;
        t.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(0, -2);
        return b;
    }

    static GameObject MainMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var s = Screen(MenuManager.MainMenuScreenName, root);
        s.gameObject.AddComponent<MainMenuManager>();
        // The reverse of the other menus: no shared background, so that the main scene can be seen
        // behind the title and the dock.
        State(s, false, true, true, true, music);
        var title = Plain(s, "QUORVALE", 128, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 360, 170, 1200, 160);
        var o = title.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0.2f, 0.05f, 0.35f); o.effectDistance = new Vector2(5, 5);
        var tag = Label(s, "tagline", 40, TextAnchor.MiddleCenter, FontStyle.Italic);
        Place(tag.rectTransform, 360, 330, 1200, 60);
        tag.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.7f);

        var dock = Picture(s, "Dock", "ui/rounded_white", Image.Type.Sliced);
        dock.color = new Color(0.02f, 0.03f, 0.08f, 0.6f);
        Place(dock.rectTransform, 60, 790, 1800, 270);
        (string name, string key, string color, string icon, Action go)[] tiles =
        {
            ("WorldButton", "menu_world", "green", "icons/map", mm.goWorldMenu),
            ("SpaceshipButton", "menu_spaceship", "blue", "ships/rocket", mm.goMyBoatMenu),
            ("MonstersButton", "menu_monsters", "purple", "creatures/dragon", () => mm.goFishsMenu(false)),
            ("ShopButton", "menu_shop", "yellow", "icons/cart", () => mm.goShopMenu(0)),
            ("PlayersButton", "menu_players", "red", "icons/team", mm.goPlayersMenu),
            ("OptionsButton", "menu_options", "dark", "icons/gear", mm.goOptionsMenu),
        };
        // Tiles are 270 wide at a step of 295, which leaves gaps of 25. The sixth ends at 25 + 5 *
        // 295 + 270 = 1770 in a dock 1800 wide, so a seventh would not fit.
        for (int i = 0; i < tiles.Length; i++)
            Guided(Tile(dock.transform, tiles[i].name, tiles[i].key, tiles[i].color, tiles[i].icon, tiles[i].go, 25 + i * 295, 20));
        // The help screen is looked up at the press and not now, because Build creates it after
        // this menu. Without an instance the press does nothing.
        var help = Button(s, "HelpButton", null, "dark", () => HelpScreen.instace?.show(), "icons/question");
        Place(help.image!.rectTransform, 1780, 170, 110, 110);
        return s.gameObject;
    }

    static GameObject WorldMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var s = MenuScreen(root, "WorldScreen", "menu_world", "icons/map", mm.goMainMenu, music);
        var list = Panel(s, "Maps", "dark");
        Place(list.rectTransform, 40, 190, 900, 850);
        // Inactive objects are searched too. When there is no Maps object the loop below runs over
        // an empty list.
        var maps = Engine.Object.FindObjectOfType<Maps>(true);
        int i = 0;
        foreach (var m in maps?.definitions ?? new List<MapValues>())
        {
            var name = m.name;
            var b = Guided(Button(list.transform, "Map " + name, null, "green", () => mm.goMapMenu(name)));
            Place(b.image!.rectTransform, 40, 40 + i * 150, 820, 130);
            Place(Picture(b.transform, "Flag", "icons/flag").rectTransform, 40, 15, 100, 100);
            var label = Plain(b.transform, MapName(m), 44, TextAnchor.MiddleLeft, FontStyle.Bold);
            label.color = Color.white;
            Place(label.rectTransform, 200, 10, 600, 110);
            // The list stops at five rows: the fifth ends at 40 + 4 * 150 + 130 = 770, and a sixth
            // would end at 920, past the panel's 850.
            if (++i >= 5) break;
        }
        // The counter is still zero only when no button was made, and then a note takes their
        // place.
        if (i == 0) Note(list.transform, "world_no_maps", 40, 40, 820, 200);
        Note(s, "world_note", 980, 190, 900, 850, 38);
        return s.gameObject;
    }

    /// <summary>A map's shown name from the "Maps" table (the name itself until the table has it).</summary>
    static string MapName(MapValues m) => m.showName.Length > 0 ? TextLang.get("Maps", ',', m.showName) : m.name;

    /// <summary>Shows the loaded map's name on its screen.</summary>
    sealed class MapTitle : Behaviour
    {
        /// <summary>
        /// Assigned after the component is added, so it can still be null the first time OnEnable
        /// runs.
        /// </summary>
        public Text? label;
        protected override void OnEnable()
        {
            // Covers an enable that comes before the label is assigned. The text is read again on
            // each later enable, so the title follows a change of map.
            if (label == null) return;
            var m = Maps.get();
            label.text = m == null ? "" : MapName(m);
        }
    }

    /// <summary>
    /// The odd one among the titled screens: back leads to the world menu, no music is named, and
    /// the shared background is off.
    /// </summary>
    static GameObject MapMenu(RectTransform root, MenuManager mm)
    {
        var s = MenuScreen(root, "MapScreen", "map_title", "icons/compass", mm.goWorldMenu, null, background: false);
        // The name goes inside the title bar, which is found by its object name. The lookup is not
        // checked, so the bar must go on being called "Header".
        var name = Plain(s.Find("Header")!, "", 48, TextAnchor.MiddleRight, FontStyle.Bold);
        Place(name.rectTransform, 1000, 10, 800, 100);
        name.color = Color.white;
        s.gameObject.AddComponent<MapTitle>().label = name;
        // The argument true tells the hunt opened from a map apart from the monsters tile of the
        // main menu, which passes false.
        var hunt = Guided(Button(s, "HuntButton", "map_monsters", "purple", () => mm.goFishsMenu(true), "creatures/dragon"));
        Place(hunt.image!.rectTransform, 1480, 900, 400, 130);
        Note(s, "map_note", 40, 900, 1400, 130, 34);
        return s.gameObject;
    }

    /// <summary>
    /// Build gives this screen the same loop as the monsters and shop screens.
    /// </summary>
    static GameObject SpaceshipMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var s = MenuScreen(root, "SpaceshipScreen", "menu_spaceship", "ships/rocket", mm.goMainMenu, music);
        var ship = Picture(s, "Ship", "ships/rocket");
        Place(ship.rectTransform, 120, 260, 560, 560);
        Note(s, "spaceship_note", 760, 220, 1120, 560, 38);
        var edit = Button(s, "EditButton", "spaceship_edit", "blue", () => { }, "icons/build");
        Place(edit.image!.rectTransform, 760, 840, 420, 130);
        edit.interactable = false;
        return s.gameObject;
    }

    /// <summary>
    /// A tab container under <paramref name="parent"/>: a row of tab buttons and, for each, a page
    /// (its own canvas and a <see cref="Disable"/>) holding a scroll list with the page's note and rows.
    /// </summary>
    static (SwapMenu swap, Disable[] pages) Tabs(RectTransform parent, string tabName, (string key, string icon)[] tabs, float tabWidth,
        Func<int, string> noteKey, Action<RectTransform, int> rows)
    {
        var holder = Place(Ui("Tabs", parent), 40, 170, 1840, 890);
        var swap = holder.gameObject.AddComponent<SwapMenu>();
        // Pages, menus and buttons are parallel arrays: index i means the same tab in all three,
        // and it is also the number passed to swap.set.
        var pages = new Disable[tabs.Length];
        swap.menus = new GameObject[tabs.Length];
        swap.buttons = new SwapButton[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            // The click needs a copy of its own. A lambda that captured i would see the value
            // after the loop, tabs.Length, whichever tab was pressed.
            int index = i;
            var tab = Guided(Button(holder, tabName + Inv.Str(i), tabs[i].key, "dark", () => swap.set(index), tabs[i].icon, 26));
            // The gap between tabs is 6. At a width of 199 the step is 205, so nine tabs end at
            // 1839 and just fit the 1840 holder.
            Place(tab.image!.rectTransform, i * (tabWidth + 6), 0, tabWidth, 100);
            // Called after Place, because the halo copies the tab's rectangle.
            swap.buttons[i] = TabButton(tab, "dark");

            var page = Place(Ui("Page" + Inv.Str(i), holder), 0, 110, 1840, 780);
            var (cvs, grc) = OwnCanvas(page.gameObject);
            var d = page.gameObject.AddComponent<Disable>();
            // Gives Disable the page's own canvas and raycaster, so one page can be handled apart
            // from its neighbours.
            d.cvs = cvs; d.grc = grc;
            var scroll = Panel(page, "Scroll", "dark");
            Fill(scroll.rectTransform);
            scroll.gameObject.AddComponent<RectMask2D>();
            var content = Ui("Content", scroll.transform);
            // The content hangs from the top edge at the full width of the panel, so sizeDelta.y
            // is simply its height and growth goes downwards.
            content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
            content.anchoredPosition = Vector2.Zero;
            var sr = scroll.gameObject.AddComponent<ScrollRect>();
            sr.content = content; sr.horizontal = false;
            Note(content, noteKey(i), 30, 24, 1780, 150, 36);
            // The callback has to set the content's height as well as add rows, since nothing here
            // does; PlaceholderRows does so as its last step. The note above ends at 174, so rows
            // should start below that.
            rows(content, i);
            pages[i] = d;
            swap.menus[i] = page.gameObject;
            // Only the first page starts visible; the pages lie on the same spot and would cover
            // one another.
            page.gameObject.SetActive(i == 0);
        }
        return (swap, pages);
    }

    /// <summary>Rows of greyed pictures standing in for what a page will list; the content grows to hold them.</summary>
    static void PlaceholderRows(RectTransform content, string[] icons, int count)
    {
        var grey = Material.Named("UI/Grey");
        const int perRow = 8;
        for (int k = 0; k < count; k++)
        {
            var slot = Picture(content, "Row", "ui/slot", Image.Type.Sliced);
            // Eight slots of 200 at a step of 222: the last ends at 30 + 7 * 222 + 200 = 1784,
            // inside the 1840 page. Slot k = 9 is column 1, row 1, at x 252, y 422.
            Place(slot.rectTransform, 30 + (k % perRow) * 222, 200 + (k / perRow) * 222, 200, 200);
            // The icons repeat when there are more slots than names. The array must not be empty,
            // because the remainder would then divide by zero.
            var ic = Picture(slot.transform, "Icon", icons[k % icons.Length]);
            Fill(ic.rectTransform, 30);
            ic.material = grey;
            ic.color = new Color(1, 1, 1, 0.55f);
        }
        // Adding perRow - 1 rounds the row count up. For 32 slots, 39 / 8 = 4 rows and a height of
        // 200 + 888 + 30 = 1118, which scrolls in a 780 page; 8 slots give one row and 452, which
        // does not.
        content.sizeDelta = new Vector2(0, 200 + ((count + perRow - 1) / perRow) * 222 + 30);
    }

    /// <summary>
    /// Twelve names, so a page of 32 slots starts again at the dragon from the thirteenth.
    /// </summary>
    static readonly string[] CreatureIcons = { "creatures/dragon", "creatures/octopus", "creatures/alien", "creatures/robot", "creatures/fox", "creatures/ghost", "creatures/golem", "creatures/unicorn", "creatures/shark", "creatures/spider", "creatures/owl", "creatures/troll" };
    /// <summary>
    /// Eight names for eight slots in a row, so each column shows the same picture all the way
    /// down.
    /// </summary>
    static readonly string[] ShopIcons = { "items/potion_red", "items/backpack", "icons/sword", "items/key", "items/elixir", "items/package", "icons/shield", "items/scroll" };

    static GameObject MonstersMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var s = MenuScreen(root, "MonstersScreen", "menu_monsters", "creatures/dragon", mm.goMainMenu, music);
        // The page at index 1 gets one row of 8 slots and the others four rows, 32. Each note's
        // text key is the tab's key with "_note" added, so a new page needs that text too.
        var (swap, pages) = Tabs(s, "MonstersTab", MonsterPages, 400, i => MonsterPages[i].key + "_note",
            (content, i) => PlaceholderRows(content, CreatureIcons, i == 1 ? 8 : 32));
        mm.monsterSwap = swap;
        mm.allHunts = pages;
        return s.gameObject;
    }

    static GameObject ShopMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var s = MenuScreen(root, MenuManager.ShopScreenName, "menu_shop", "icons/cart", mm.goMainMenu, music);
        // The whole screen gets a canvas of its own, in addition to the one Tabs gives each page.
        OwnCanvas(s.gameObject);
        var (swap, pages) = Tabs(s, "ShopTab", ShopPages, 199, i => ShopPages[i].key + "_note",
            (content, i) => PlaceholderRows(content, ShopIcons, 24));
        mm.shopSwap = swap;
        mm.allShops = pages;
        // Hidden here, after its pages are complete.
        s.gameObject.SetActive(false);
        return s.gameObject;
    }

    /// <summary>Marks the button of the language in use.</summary>
    sealed class LanguageButtons : Behaviour
    {
        /// <summary>
        /// Pairs with buttons by index. Show runs over the codes, so each code needs a button in
        /// the same place before the language can change.
        /// </summary>
        public string[] codes = Array.Empty<string>();
        public SwapButton[] buttons = Array.Empty<SwapButton>();
        [NonSerialized] bool subscribed;

        protected override void OnEnable()
        {
            // OnEnable runs each time the options are opened; without the flag every opening would
            // add another handler. The subscription is kept while the screen is hidden, so the
            // mark still follows a change made meanwhile.
            if (!subscribed) { Localization.languageChanged += Show; subscribed = true; }
            Show(Localization.currentLanguage);
        }

        /// <summary>
        /// Selects the button whose code matches and deselects the rest; a code that is not in the
        /// list leaves none marked.
        /// </summary>
        void Show(string code)
        {
            for (int i = 0; i < codes.Length; i++)
                if (codes[i] == code) buttons[i].select(); else buttons[i].deselect();
        }

        protected override void OnDestroy()
        {
            // The event outlives this component, so the handler has to be taken off or a later
            // change of language would call into destroyed buttons.
            if (subscribed) Localization.languageChanged -= Show;
        }
    }

    /// <summary>
    /// The order is shared with the setters array in OptionsMenu: entry i is the name on the button
    /// and setter i is what it does. Add a language to both, at the same place.
    /// </summary>
    static readonly (string code, string name)[] LanguageNames =
    {
        ("en", "English"), ("pt", "Português"), ("es", "Español"), ("it", "Italiano"), ("de", "Deutsch"), ("fr", "Français"),
    };

    static GameObject OptionsMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var s = MenuScreen(root, "OptionsScreen", "menu_options", "icons/gear", mm.goMainMenu, music);
        var sound = Panel(s, "SoundPanel", "dark");
        Place(sound.rectTransform, 40, 190, 880, 420);
        var st = Label(sound.transform, "options_sound", 46, TextAnchor.MiddleLeft, FontStyle.Bold);
        st.color = Gold;
        Place(st.rectTransform, 40, 24, 800, 70);
        var musicToggle = Guided(Toggle(sound.transform, "MusicToggle", "options_music", 60, 130, 760));
        // Both toggles use the same component; soundType alone decides whether it acts on the
        // music or on the effects.
        musicToggle.gameObject.AddComponent<MusicToogle>().soundType = SoundType.BGM;
        var sfxToggle = Guided(Toggle(sound.transform, "SfxToggle", "options_effects", 60, 250, 760));
        sfxToggle.gameObject.AddComponent<MusicToogle>().soundType = SoundType.SFX;

        var langs = Panel(s, "LanguagePanel", "dark");
        Place(langs.rectTransform, 960, 190, 920, 420);
        var lt = Label(langs.transform, "options_language", 46, TextAnchor.MiddleLeft, FontStyle.Bold);
        lt.color = Gold;
        Place(lt.rectTransform, 40, 24, 840, 70);
        // Found with inactive objects included and used without a null check, which relies on
        // Build having created it first.
        var lc = Engine.Object.FindObjectOfType<LanguageController>(true)!;
        Action[] setters = { lc.SetLangEnglish, lc.SetLangPortuguese, lc.SetLangSpanish, lc.SetLangItalian, lc.SetLangGerman, lc.SetLangFrench };
        var marks = langs.gameObject.AddComponent<LanguageButtons>();
        marks.codes = LanguageNames.Select(l => l.code).ToArray();
        marks.buttons = new SwapButton[LanguageNames.Length];
        for (int i = 0; i < LanguageNames.Length; i++)
        {
            var b = Button(langs.transform, "Lang " + LanguageNames[i].code, null, "blue", setters[i]);
            // Three to a row: i = 4 lands in column 1, row 1, at x 325, y 260. The second row ends
            // at 380 in a panel of 420, so a seventh language needs more height.
            Place(b.image!.rectTransform, 40 + (i % 3) * 285, 120 + (i / 3) * 140, 270, 120);
            var t = Plain(b.transform, LanguageNames[i].name, 36, TextAnchor.MiddleCenter, FontStyle.Bold);
            t.color = Color.white;
            Fill(t.rectTransform, 8);
            // The halo copies the button's rectangle, so this has to follow Place.
            marks.buttons[i] = TabButton(b, "blue");
        }

        var more = Panel(s, "MorePanel", "dark");
        Place(more.rectTransform, 40, 650, 1840, 390);
        var help = Button(more.transform, "HelpButton", "options_help", "green", () => HelpScreen.instace?.show(), "icons/question");
        Place(help.image!.rectTransform, 40, 40, 520, 130);
        var promo = Button(more.transform, "PromoButton", "options_promo", "purple", AskPromoCode, "icons/gift");
        Place(promo.image!.rectTransform, 600, 40, 520, 130);
        var sample = Label(more.transform, "options_sample", 34, TextAnchor.UpperLeft);
        Place(sample.rectTransform, 40, 200, 1760, 160);
        return s.gameObject;
    }

    /// <summary>
    /// The text question returns at once and the answer comes later through the callback. A null
    /// answer shows nothing, while an empty one gets a message of its own.
    /// </summary>
    static void AskPromoCode() =>
        WriteTextScreen.instance?.show(TextLang.get("promo_title"), code =>
        {
            if (code != null) MsgManager.show(TextLang.get(code.Length == 0 ? "promo_empty" : "promo_invalid"), MsgMode.Msg, S("icons/gift"));
        });

    static GameObject PlayersMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var s = MenuScreen(root, "PlayersScreen", "menu_players", "icons/team", mm.goMainMenu, music);
        var search = Panel(s, "SearchPanel", "dark");
        Place(search.rectTransform, 40, 190, 1840, 170);
        var field = Field(search.transform, "SearchField", "players_search_hint", 40, 35, 1300);
        var go = Button(search.transform, "SearchButton", "players_search", "green",
            () => MsgManager.show(TextLang.get("players_offline"), MsgMode.Msg, S("icons/search")), "icons/search");
        Place(go.image!.rectTransform, 1380, 25, 420, 120);
        _ = field;
        Note(s, "players_note", 40, 400, 1840, 640, 38);
        return s.gameObject;
    }

    /// <summary>A one-line text field with a localized hint.</summary>
    static InputField Field(Transform parent, string name, string hintKey, float x, float y, float w)
    {
        var bg = Picture(parent, name, "ui/slot", Image.Type.Sliced);
        // The background has to take clicks, since it carries the InputField; the text and the
        // hint are just its children.
        bg.raycastTarget = true;
        Place(bg.rectTransform, x, y, w, 100);
        var field = bg.gameObject.AddComponent<InputField>();
        field.transition = Selectable.Transition.ColorTint;
        var text = Plain(bg.transform, "", 40);
        Fill(text.rectTransform, 24);
        text.gameObject.name = "Text";
        var hint = Label(bg.transform, hintKey, 40);
        Fill(hint.rectTransform, 24);
        hint.color = new Color(1, 1, 1, 0.35f);
        hint.fontStyle = FontStyle.Italic;
        field.textComponent = text; field.placeholder = hint;
        // The limit holds for both users of this method, the player search and the text question.
        field.characterLimit = 24;
        return field;
    }

    // Modal screens -------------------------------------------------------------------------------

    /// <summary>
    /// A canvas of its own over the menus with a dimmed screen. The tutorial leaves it alone: a
    /// step that takes every other control must not take the answer buttons.
    /// </summary>
    static (Canvas canvas, Image dim) ModalLayer(string canvasName, int order, string screenName)
    {
        // The order decides what covers what: the text question, at 55, opens above the message
        // box at 50. The caller puts its component on the canvas and hides only the dimmed screen,
        // so that component keeps running while the layer is closed.
        var c = UiBuild.Canvas(canvasName, order);
        c.gameObject.AddComponent<GraphicRaycaster>();
        c.gameObject.AddComponent<Core.Tutorial.TutorialIgnore>();
        return (c, Cover(c.transform, screenName, new Color(0, 0, 0, 0.55f)));
    }

    /// <summary>
    /// Builds every variant of the message box at once, frames and buttons together in the same
    /// 1200 by 640 box, and gives each to MsgManager. Many of them share a position, so a new
    /// variant must be switched on and off there along with the rest.
    /// </summary>
    static void BuildMessageBox()
    {
        var (c, dim) = ModalLayer("MessageBox", 50, "MsgScreen");
        var m = c.gameObject.AddComponent<MsgManager>();
        m.screen = dim.gameObject;
        var box = Centre(Ui("Box", dim.transform), 0, 20, 1200, 640);
        // All frames fill the same box and differ in colour, so just one should be active at a
        // time.
        GameObject Frame(string name, string color)
        {
            var f = Panel(box, name, color);
            Fill(f.rectTransform);
            return f.gameObject;
        }
        m.normalFrame = Frame("NormalFrame", "blue");
        m.shopFrame = Frame("ShopFrame", "purple");
        m.rewardFrame = Frame("RewardFrame", "green");
        var picBack = Picture(box, "PictureBack", "ui/slot", Image.Type.Sliced);
        Place(picBack.rectTransform, 50, 60, 260, 260);
        m.image = Picture(picBack.transform, "Picture", "icons/info");
        Fill(m.image.rectTransform, 30);
        m.defaultSprite = S("icons/info");
        m.text = Plain(box, "", 40, TextAnchor.MiddleLeft);
        m.text.color = Color.white;
        Place(m.text.rectTransform, 350, 50, 800, 240);
        m.typeWriter = m.text.gameObject.AddComponent<Core.Animations.TypeWriter>();
        // A letter every frame at 60 frames a second: the quit question reads in half a second.
        m.typeWriter.charSpeed = 45;
        m.sound = dim.gameObject.AddComponent<AudioSource>();
        m.sound.clip = Resources.Load<AudioClip>("sounds/buy_failed");
        // The output stays null when there is no Sounds object or mixer. Build makes the sounds
        // before this box so that the mixer is there to find.
        m.sound.outputAudioMixerGroup = Engine.Object.FindObjectOfType<Sounds>(true)?.sfxMixer?.Groups[1];
        // Widgets placed under the reward frame appear and vanish with it; those under the box do
        // not depend on which frame is active.
        var reward = m.rewardFrame.transform;

        GameObject Btn(Transform parent, string name, string key, string color, Action act, float x, string? icon = null, bool back = false)
        {
            // Buttons differ in x alone. A pair stands at 230 and 630, which leaves 60 between
            // them and 230 at each side; a single button at 430 is centred, since 430 + 340 + 430
            // = 1200.
            var b = Button(parent, name, key, color, act, icon);
            Place(b.image!.rectTransform, x, 440, 340, 130);
            if (back) b.gameObject.AddComponent<BackButton>();
            return b.gameObject;
        }
        m.okButton = Btn(box, "OkButton", "ok", "green", m.ok, 430, null, true);
        m.yesButton = Btn(box, "YesButton", "yes", "green", m.yes, 230);
        m.noButton = Btn(box, "NoButton", "no", "red", m.no, 630, null, true);
        // The x of 0 does not last: the button is placed again just below, wider and higher up, to
        // make room for the price.
        m.payButton = Btn(box, "PayButton", "pay", "yellow", m.pay, 0, "currency/credits");
        // The price goes under the question; OK (no, thanks) stays in the middle below.
        Place(m.payButton.GetComponent<Engine.UI.Image>()!.rectTransform, 350, 300, 480, 120);
        m.afterButton = Btn(box, "AfterButton", "later", "dark", m.no, 630, null, true);
        // Visit, get materials, later and no thanks answer through the same yes and no methods as
        // the plain buttons; the caption differs, the answer does not.
        m.visitButtom = Btn(box, "VisitButton", "visit_shop", "green", m.yes, 230, "icons/cart");
        m.nothanksButtom = Btn(box, "NoThanksButton", "no_thanks", "dark", m.no, 630, null, true);
        m.noMaterialButtom = Btn(box, "NoMaterialButton", "get_materials", "yellow", m.yes, 230, "items/package");
        m.watchButton = Btn(reward, "WatchButton", "watch_video", "purple", m.watch, 230, "icons/video");
        m.watchOkButton = Btn(reward, "WatchOkButton", "ok", "green", m.no, 230);
        // No reference is kept, so this button is shown whenever the reward frame is.
        Btn(reward, "CloseReward", "close", "dark", m.no, 630, null, true);

        // The price sits beside the pay button and goes with it.
        var price = Picture(m.payButton.transform, "Price", "ui/rounded_white", Image.Type.Sliced);
        price.color = new Color(0, 0, 0, 0.35f);
        // The tag ends at 220 + 240 = 460 in a button 480 wide. As a child of the button it needs
        // no switching of its own.
        Place(price.rectTransform, 220, 15, 240, 90);
        m.moneyView = Plain(price.transform, "0", 44, TextAnchor.MiddleCenter, FontStyle.Bold);
        m.moneyView.color = Gold;
        Fill(m.moneyView.rectTransform);

        var stars = Ui("RateStars", box);
        Place(stars, 350, 360, 520, 70);
        for (int i = 0; i < 5; i++) Place(Picture(stars, "Star", "icons/star").rectTransform, i * 90, 0, 70, 70);
        m.rateStart = stars.gameObject;

        m.toWinText = Label(reward, "watch_to_win", 34, TextAnchor.MiddleLeft).gameObject;
        Place((RectTransform)m.toWinText.transform, 350, 370, 500, 60);
        m.winIco = Picture(reward, "WinIcon", "currency/credits").gameObject;
        Place((RectTransform)m.winIco.transform, 860, 365, 70, 70);
        var bar = Picture(reward, "Cooldown", "ui/bar_frame", Image.Type.Sliced);
        Place(bar.rectTransform, 350, 380, 560, 44);
        var fill = Picture(bar.transform, "Fill", "ui/bar_fill_yellow", Image.Type.Sliced);
        fill.preserveAspect = false;
        Fill(fill.rectTransform, 6);
        fill.rectTransform.pivot = new Vector2(0, 0.5f);
        // The bar lies over the strip used by toWinText, 380 to 424 against 370 to 430, so the two
        // are meant for different states of the offer.
        m.watchCooldown = bar.gameObject;
        m.timeToRewatch = Label(reward, "watch_wait", 30, TextAnchor.MiddleLeft).gameObject;
        Place((RectTransform)m.timeToRewatch.transform, 350, 320, 400, 50);
        var seconds = Plain(m.timeToRewatch.transform, "", 30, TextAnchor.MiddleRight, FontStyle.Bold);
        Place(seconds.rectTransform, 400, 0, 160, 50);
        seconds.color = Gold;
        // The left pivot set on the fill keeps its left end still when BarView changes its size,
        // and the seconds text is handed over with it.
        var cooldown = bar.gameObject.AddComponent<Core.Widgets.BarView>();
        cooldown.fill = fill.rectTransform;
        cooldown.textRewardSeconds = seconds;
        dim.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the one-field question that AskPromoCode opens. The caller passes show a title and a
    /// callback, and the two buttons lead to confirm and cancel.
    /// </summary>
    static void BuildTextQuestion()
    {
        var (c, dim) = ModalLayer("TextQuestion", 55, "WriteTextScreen");
        var w = c.gameObject.AddComponent<WriteTextScreen>();
        var box = Panel(dim.transform, "Box", "blue");
        Centre(box.rectTransform, 0, 40, 1100, 520);
        w.nametext = Plain(box.transform, "", 48, TextAnchor.MiddleCenter, FontStyle.Bold);
        w.nametext.color = Gold;
        Place(w.nametext.rectTransform, 40, 30, 1020, 90);
        w.input = Field(box.transform, "Input", "promo_hint", 80, 150, 940);
        var ok = Button(box.transform, "Confirm", "ok", "green", w.confirm);
        Place(ok.image!.rectTransform, 180, 330, 340, 130);
        var cancel = Button(box.transform, "Cancel", "cancel", "red", w.cancel);
        Place(cancel.image!.rectTransform, 580, 330, 340, 130);
        // The back action is tied to the cancel button, as it is to the declining buttons of the
        // message box.
        cancel.gameObject.AddComponent<BackButton>();
        w.screen = dim.gameObject;
        dim.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the list of short notices and the one notice it uses as a pattern. The canvas gets no
    /// raycaster, so notices never take clicks from the menus below.
    /// </summary>
    static void BuildNotices()
    {
        var c = UiBuild.Canvas("Notices", 45);
        var holder = UiBuild.Rect(c.transform, "NoticeList", new Vector2(1, 0.8f), new Vector2(-30, 0), new Vector2(380, 10));
        var list = holder.gameObject.AddComponent<NoticeList>();
        list.maxChilds = 3;
        list.space = 5;

        var t = Panel(holder, "Notice", "dark");
        var rt = t.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1); rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(360, 110);
        t.raycastTarget = false;
        // Lets a single alpha value fade the notice together with its icon and count.
        t.gameObject.AddComponent<CanvasGroup>();
        var item = t.gameObject.AddComponent<NoticeItem>();
        item.fadeDelay = 2.5f;
        item.image = Picture(t.transform, "Icon", null);
        Place(item.image.rectTransform, 16, 12, 86, 86);
        var back = Picture(t.transform, "CountBack", "ui/slot", Image.Type.Sliced);
        Place(back.rectTransform, 130, 20, 140, 70);
        item.quantityBack = back;
        item.quantity = Plain(back.transform, "0", 40, TextAnchor.MiddleCenter, FontStyle.Bold);
        Fill(item.quantity.rectTransform);
        var max = Picture(t.transform, "Max", "icons/warning");
        Place(max.rectTransform, 290, 28, 54, 54);
        item.limitDialogView = max.gameObject;
        var show = new AnimationClip("Show", 0.25f).Track(AnimProperty.Alpha, AnimationCurve.Linear(0, 0, 0.25f, 1));
        // The clip takes its name from NoticeItem.EndState, so the item can ask for it by that
        // constant. Over 0.4 seconds the notice fades out and flattens to 0.6 of its height.
        var end = new AnimationClip(NoticeItem.EndState, 0.4f).Track(AnimProperty.Alpha, AnimationCurve.Linear(0, 1, 0.4f, 0))
            .Track(AnimProperty.ScaleY, AnimationCurve.Linear(0, 1, 0.4f, 0.6f));
        t.gameObject.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.FromClips("Notice", show, end);
        // The pattern itself stays inactive, so it is not seen as an empty notice in the list.
        t.gameObject.SetActive(false);
        list.noticeBase = t.gameObject;
    }
}
