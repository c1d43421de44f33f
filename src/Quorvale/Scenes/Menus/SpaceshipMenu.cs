/*
 * Builds the ship editor screen in code and returns its root object. SpaceshipMenu drives the
 * work: it lays a nearly clear map sheet at the back, puts the editor Manager on it, then calls
 * the builders for the floor picker, the bottom panel and the sub-ship panel. The builders pass
 * their objects on through component fields, and MySpaceshipManager is the hub that the picker and
 * the bottom panel share. List rows, storey rows and room buttons are built once as switched-off
 * templates, beside the names the lists are to show. Bag rows are tied to the editor last, because
 * that step needs both to exist.
 */
using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Tiles;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The spaceship editor: the ship's room under everything (taps, drags and the wheel go to the base
/// editor), the floor picker on the left, the sub-ship panel and the buttons on the right, the bag and
/// the ship list at the foot, and the buttons floating over the selected piece.
/// </summary>
public static partial class MenusScene
{
    public const string ShipScreenName = "SpaceshipScreen";
    /// <summary>
    /// The bag and ship tabs carry the first name and the room buttons carry the second, so
    /// choosing a tab and choosing a room stay separate selections.
    /// </summary>
    const string TabGroup = "SpaceshipTabs", FloorGroup = "SpaceshipFloors";

    static GameObject SpaceshipMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, ShipScreenName, "menu_spaceship", "ships/rocket", mm.goMainMenu, music, background: false);
        var look = GameContent.Editor.Value.Editor;
        s.gameObject.AddComponent<SpaceshipScreenManager>().editMenu = true;

        // The floor itself: everything not covered by a control reaches the editor.
        var view = MapView(s, "MapView");
        // The settings component sits on the same object as the editor and is filled before the
        // editor receives it. Colours and opacity come from the game content's editor settings,
        // while the two sounds are built here.
        var values = view.gameObject.AddComponent<ManagerValues>();
        values.itemDragValidColor = look.ItemDragValidColor;
        values.itemDragInvalidColor = look.ItemDragInvalidColor;
        values.othersObjectsAlpha = look.OthersObjectsAlpha;
        values.placeSound = EditorSound(s, "PlaceSound", "sounds/buy");
        values.rotateSound = EditorSound(s, "RotateSound", "sounds/click_soft");
        var editor = view.gameObject.AddComponent<Manager>();
        editor.values = values;
        editor.clickLayer = MapTaps.ClickMask;
        editor.border = look.Border;
        editor.offset = look.Offset;
        // The map sheet holds sibling index 0, so index 1 puts this layer directly above the map
        // and below the panels and buttons. Buttons floating over a piece are therefore covered by
        // a panel that overlaps them, not the other way round.
        var widgets = Fill(Ui("Widgets", s));
        widgets.SetSiblingIndex(1);
        editor.UIArea = widgets;
        // Slot 0: the buttons over the selection; slot 1: a craft table's progress.
        editor.UIObjects = new TileObjectUI?[] { EditWidget(s, look.Palette), CraftTableOverlay(), WorkerOverlay() };

        // Created before the picker and the bottom panel, since the room button template stores
        // this manager and the tabs bind its showItems and showSpaceships methods.
        var my = s.gameObject.AddComponent<MySpaceshipManager>();
        my.floorButtons = FloorPicker(s, my);

        var others = Ui("Buttons", s);
        // The column leaves y 250 to 360 free between the craft and tables buttons. SubShipPanel
        // puts its opening button there, but directly on the screen, at 180 + 250 = 430. Moving
        // this column means moving that button too.
        Place(others, Pin.TopRight, 1600, 180, 280, 480);
        // The menu manager is looked up at the moment of the press, not while the screen is being
        // built, and the press does nothing if there is none.
        var fly = Button(others, "FlyButton", "spaceship_fly", "green", () => MenuManager.instance?.goWorldMenu(), "icons/map");
        Place(fly.image!.rectTransform, 0, 0, 280, 110);
        // The component sits on the column and only refers to the fly button, so switching the
        // button off leaves the component itself active.
        others.gameObject.AddComponent<MySpaceshipButton>().button = fly.gameObject;
        CraftMenuButton(others, 0, 125, 280, 110);
        // Clears the craft tables through whichever editor Manager.m holds at the time of the
        // press, and does nothing when it is null. The button object is also handed to
        // MySpaceshipManager below.
        var tables = Button(others, "TablesButton", "spaceship_tables", "red", () => Manager.m?.removeAllCraftTables(), "icons/trash", 30);
        Place(tables.image!.rectTransform, 0, 375, 280, 110);
        my.tablesButton = tables.gameObject;

        var (area, bag, list) = ShipPanel(s, my);
        SubShipPanel(s, others.gameObject);

        // Lifted copies of bag icons go over everything, not with the sliding panel.
        var lifted = Fill(Ui("Lifted", s));
        // Passing true includes switched-off objects. The bag row template is one, so without it
        // this loop would find nothing to wire. Setting the references on the template before it
        // is copied lets the copies start with the same editor and lifting layer.
        foreach (var row in bag.GetComponentsInChildren<DragDropObject>(true))
        {
            row.m = editor;
            row.controlBase = lifted;
        }
        // Both lists live inside the one sliding panel, so both get the same ShowHideArea. This is
        // why ShipPanel returns the area along with the lists.
        bag.area = area;
        list.area = area;
        return s.gameObject;
    }

    /// <summary>A full-window sheet under a screen's controls that takes the pointer for the map (almost clear: it must be hit).</summary>
    static Image MapView(RectTransform screen, string name)
    {
        var view = Cover(screen, name, new Color(0, 0, 0, 0.001f));
        // Moved to the back explicitly because the parent may already have children. Left at the
        // end of the order, the sheet would lie over the controls and take their presses.
        view.transform.SetSiblingIndex(0);
        return view;
    }

    /// <summary>The main screen's view of the ship: drags and the wheel move the camera, taps reach what stands on the floors.</summary>
    public static void ShipView(RectTransform mainMenu)
    {
        var view = MapView(mainMenu, "ShipView");
        // The same sheet as in the editor, but editMenu stays at its default and the click mask
        // goes to the screen manager itself, as there is no editor Manager on this view.
        view.gameObject.AddComponent<SpaceshipScreenManager>().clickLayer = MapTaps.ClickMask;
    }

    /// <summary>
    /// Makes one sound source for the editor, parented to the Sounds object when there is one and
    /// to the screen otherwise. Under Sounds it lies outside the screen's tree, so switching the
    /// screen off does not cut it short.
    /// </summary>
    static AudioSource EditorSound(RectTransform parent, string name, string clip)
    {
        var holder = FindSounds();
        var go = new GameObject(name);
        go.transform.SetParent(holder != null ? holder.transform : parent, false);
        var a = go.AddComponent<AudioSource>();
        a.clip = Resources.Load<AudioClip>(clip);
        a.playOnAwake = false;
        a.volume = 0.6f;
        // Without a Sounds object, or without an AudioHolder on it, this is null and the source
        // plays without being routed through the effects bus.
        a.outputAudioMixerGroup = holder?.GetComponent<AudioHolder>()?.sfxBus;
        return a;
    }

    /// <summary>
    /// Passing true lets the search find a Sounds object that is switched off. The result is null
    /// when the scene has none, which EditorSound allows for.
    /// </summary>
    static Sounds? FindSounds() => Engine.Object.FindObjectOfType<Sounds>(true);

    // The floor picker --------------------------------------------------------------------------

    static FloorButtons FloorPicker(RectTransform s, MySpaceshipManager my)
    {
        var panel = Panel(s, "Floors", "dark");
        Place(panel.rectTransform, Pin.TopLeft, 40, 180, 280, 480);
        var title = Label(panel.transform, "spaceship_decks", 36, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 10, 12, 260, 56);
        // Leaves 16 units of margin on the left, right and bottom of the 280 by 480 panel: 16 +
        // 248 + 16 = 280 and 80 + 384 + 16 = 480.
        var column = Place(Ui("Picker", panel.transform), 16, 80, 248, 384);
        var v = column.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        // Heights are left to the rows, so the 80 set on the storey template counts, while widths
        // are stretched to the column. Four storeys take 4 × 80 + 3 × 10 = 350 of the 384
        // available; a fifth would need 440 and run past the end.
        v.childControlHeight = false; v.childForceExpandHeight = false;
        v.childControlWidth = true; v.childForceExpandWidth = true;
        var picker = column.gameObject.AddComponent<FloorButtons>();

        // Templates, switched off: a storey row, and a room button.
        var row = Ui("Storey", column);
        row.sizeDelta = new Vector2(248, 80);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 8;
        // Room buttons have no preferred width of their own, so they share the row evenly: one
        // room fills all 248 units, and two get (248 - 8) / 2 = 120 each.
        h.childControlWidth = true; h.childForceExpandWidth = true; h.childControlHeight = true; h.childForceExpandHeight = true;
        row.gameObject.SetActive(false);
        picker.ListBase = row.gameObject;

        // A room button: a gold halo behind its face marks the room shown.
        var room = Ui("Floor", column);
        // Added before the face so that it draws behind it. The negative inset below makes it
        // stick out 5 units on each side, and only that rim is seen when it is switched on.
        var halo = Picture(room, "Selected", "ui/rounded_white", Image.Type.Sliced);
        halo.color = Gold;
        Fill(halo.rectTransform, -5);
        halo.gameObject.SetActive(false);
        var b = Button(room, "Face", Words.Fixed(""), "blue", () => { }, null, 28);
        Fill(b.image!.rectTransform);
        // Clearing comes first because it drops whatever the Button helper attached, leaving just
        // the two listeners added afterwards: the click sound, then the selection. Clearing any
        // later would remove those as well.
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(() => Sounds.PlayButton(0));
        var fb = room.gameObject.AddComponent<FloorButton>();
        fb.mySpaceship = my;
        fb.text = b.GetComponentInChildren<Text>();
        // Binds the component's own method instead of a lambda around it, so that a copied button
        // can call the FloorButton on its own copy and not the one on this template.
        b.onClick.AddListener(fb.select);
        var sb = room.gameObject.AddComponent<SelectButton>();
        sb.groupName = FloorGroup;
        sb.borderImage = halo.gameObject;
        room.gameObject.SetActive(false);
        picker.buttonBase = room.gameObject;
        return picker;
    }

    // The bag and the ship list -------------------------------------------------------------------

    static (ShowHideArea area, DynamicList bag, DynamicList ships) ShipPanel(RectTransform s, MySpaceshipManager my)
    {
        var panel = Panel(s, "ShipPanel", "dark");
        Place(panel.rectTransform, Pin.Bottom, 40, 770, 1840, 290);
        var area = panel.gameObject.AddComponent<ShowHideArea>();
        // The shift is 30 more than the panel's height of 290, so the hidden panel lies wholly
        // below where its bottom edge was. The tabs start 64 above the panel, which leaves their
        // top 64 - 30 = 34 units above that line, still within reach to tap.
        area.offset = new Vector2(0, -320);
        area.smooth = 4;

        (SelectButton, Button) Tab(string name, string key, string icon, float x, Action go)
        {
            var b = Guided(Button(panel.transform, name, key, "dark", go, icon, 30));
            Place(b.image!.rectTransform, x, -64, 300, 76);
            var halo = Picture(panel.transform, name + " Selected", "ui/rounded_white", Image.Type.Sliced);
            halo.color = Gold;
            // Six units larger than the tab on each side: 300 + 12 by 76 + 12, starting 6 further
            // left and 6 higher.
            Place(halo.rectTransform, x - 6, -70, 312, 88);
            // The halo is a sibling of the tab, since a child would draw over the tab's face.
            // Taking the tab's own index pushes the tab one place later, so the halo ends up right
            // behind it.
            halo.transform.SetSiblingIndex(b.transform.GetSiblingIndex());
            halo.gameObject.SetActive(false);
            var sb = b.gameObject.AddComponent<SelectButton>();
            sb.groupName = TabGroup;
            sb.borderImage = halo.gameObject;
            return (sb, b);
        }
        my.itemsButton = Tab("BagTab", "spaceship_bag", "items/backpack", 20, my.showItems).Item1;
        my.spaceshipsButton = Tab("ShipsTab", "spaceship_ships", "ships/rocket", 340, my.showSpaceships).Item1;

        // This strip and the ships strip below occupy the same rectangle, and neither is switched
        // off here. Both views are handed to MySpaceshipManager, which also owns the tab actions
        // that change between them.
        var (bagView, bagContent) = Strip(panel.transform, "BagStrip");
        my.itemsView = bagView.gameObject;
        var bag = bagContent.gameObject.AddComponent<DynamicList>();
        bag.space = 24;
        // A piece is listed only if it can be saved and the item table has an entry of the same
        // name. A savable piece with no matching item gets no row.
        bag.names = GameContent.TileObjects.All.Where(t => t.CanSave && GameContent.Items.Contains(t.Name)).Select(t => t.Name).ToArray();
        bag.itemBase = BagRow(bagContent);
        my.itemsList = bag;
        var empty = Label(panel.transform, "spaceship_bag_empty", 38, TextAnchor.MiddleCenter);
        Place(empty.rectTransform, 40, 30, 1760, 230);
        my.emptyBag = empty.gameObject;

        var (shipsView, shipsContent) = Strip(panel.transform, "ShipsStrip");
        my.spaceshipsView = shipsView.gameObject;
        var ships = shipsContent.gameObject.AddComponent<DynamicList>();
        ships.space = 20;
        // Selected by item type alone, in content order. Whether the player owns a ship is not
        // looked at here.
        ships.names = GameContent.Items.All.Where(i => i.Type == ItemType.Spaceship).Select(i => i.Name).ToArray();
        ships.itemBase = ShipRow(shipsContent);
        return (area, bag, ships);
    }

    /// <summary>A horizontal strip of rows that the wheel (and a drag between rows) scrolls.</summary>
    static (RectTransform view, RectTransform content) Strip(Transform panel, string name)
    {
        var view = Place(Ui(name, panel), 20, 20, 1800, 250);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var hit = view.gameObject.AddComponent<Image>();
        // Practically invisible, yet still hit by the pointer. Without a graphic here, the gaps
        // between rows would pass the wheel and drags through instead of scrolling.
        hit.color = new Color(0, 0, 0, 0.001f);
        var viewport = Fill(Ui("Viewport", view));
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Ui("Content", viewport);
        // Tied to the left edge at full height with its pivot on the left, so the content grows to
        // the right as rows are added. The zero offsets give it no width to begin with.
        content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f);
        content.offsetMin = Vector2.Zero; content.offsetMax = Vector2.Zero;
        scroll.viewport = viewport; scroll.content = content;
        return (view, content);
    }

    static BaseItem BagRow(RectTransform content)
    {
        var row = Ui("BagRow", content);
        row.anchorMin = row.anchorMax = new Vector2(0, 0.5f);
        row.pivot = new Vector2(0, 0.5f);
        row.sizeDelta = new Vector2(260, 230);
        var hit = row.gameObject.AddComponent<Image>();
        hit.color = new Color(1, 1, 1, 0.001f);
        var item = row.gameObject.AddComponent<DragDropObject>();
        var icon = Picture(row, "Icon", null);
        icon.preserveAspect = false;
        At(icon.rectTransform, new Vector2(0, 0.5f), new Vector2(80, 10), new Vector2(160, 160));
        // Set after At so that the icon's centre lands on the given point. With its centre at x 80
        // and a width of 160, it spans 0 to 160, and the count, pivoted on its left edge, starts
        // exactly there and ends at the row's 260.
        icon.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        item.baseImage = icon;
        var count = Plain(row, "x1", 40, TextAnchor.MiddleLeft, FontStyle.Bold);
        // Keeps the count at one size whatever its length; with overflow allowed, a long number
        // runs past its box instead of shrinking or wrapping.
        count.resizeTextForBestFit = false;
        count.horizontalOverflow = HorizontalWrapMode.Overflow;
        count.color = Color.white;
        count.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.7f);
        At(count.rectTransform, new Vector2(0, 0.5f), new Vector2(160, -70), new Vector2(100, 60));
        count.rectTransform.pivot = new Vector2(0, 0.5f);
        item.countText = count;
        row.gameObject.SetActive(false);
        return item;
    }

    static BaseItem ShipRow(RectTransform content)
    {
        var b = Button(content, "ShipRow", null, "blue", () => { });
        // Removes what the Button helper attached, so that a press runs only the sound and then
        // the row's own select, in that order.
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(() => Sounds.PlayButton(0));
        var rt = b.image!.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(520, 230);
        var item = b.gameObject.AddComponent<SpaceshipSelectItem>();
        b.onClick.AddListener(item.select);
        item.selectColor = Gold;
        var pic = Picture(b.transform, "Picture", null);
        Place(pic.rectTransform, 22, 30, 170, 170);
        item.image = pic;
        var name = Plain(b.transform, "", 38, TextAnchor.MiddleLeft, FontStyle.Bold);
        name.color = Gold;
        name.horizontalOverflow = HorizontalWrapMode.Overflow;
        name.resizeTextForBestFit = true; name.resizeTextMinSize = 20; name.resizeTextMaxSize = 38;
        Place(name.rectTransform, 210, 18, 290, 56);
        item.nameText = name;
        // Builds one icon with its number. Callers step y by 48, which is the 44 height plus a gap
        // of 4, so the third line ends at 176 + 44 = 220, inside the 230 row.
        Text Stat(string icon, float y)
        {
            var ic = Picture(b.transform, "Stat", icon);
            Place(ic.rectTransform, 214, y, 44, 44);
            var t = Plain(b.transform, "0", 34, TextAnchor.MiddleLeft, FontStyle.Bold);
            t.color = Color.white;
            Place(t.rectTransform, 268, y, 120, 44);
            return t;
        }
        item.floorsText = Stat("icons/home", 80);
        item.monstersText = Stat("creatures/dragon", 128);
        item.materialsText = Stat("materials/wood", 176);
        var mark = Picture(b.transform, "Current", "icons/check");
        Place(mark.rectTransform, 420, 140, 76, 76);
        item.selectedView = mark.gameObject;
        b.gameObject.SetActive(false);
        return item;
    }

    // The sub-ship panel ------------------------------------------------------------------------

    static void SubShipPanel(RectTransform s, GameObject others)
    {
        // Sits on the screen, not on the panel it opens and closes, so it stays active while the
        // panel is hidden. It also receives the right-hand button column, because the open panel
        // covers that area.
        var manager = s.gameObject.AddComponent<SubShipsViewManager>();
        manager.buttonsView = others;
        var open = Button(s, "SubShipsButton", "subships_open", "purple", manager.show, "ships/satellite", 30);
        Place(open.image!.rectTransform, Pin.TopRight, 1600, 430, 280, 110);
        manager.showButton = open.gameObject;

        var panel = Panel(s, "SubShips", "dark");
        Place(panel.rectTransform, Pin.TopRight, 1300, 180, 580, 580);
        manager.view = panel.gameObject;
        var title = Label(panel.transform, "subships_title", 38, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 28, 14, 420, 64);
        var close = Button(panel.transform, "SubShipsClose", null, "red", manager.hide, "icons/cross");
        Place(close.image!.rectTransform, 486, 12, 76, 76);
        manager.hideButton = close.gameObject;

        var listView = Place(Ui("List", panel.transform), 16, 96, 548, 468);
        var (scroll, content) = ScrollList(listView, Vector2.Zero, Vector2.Zero, 10, 4);
        _ = scroll;
        var list = content.gameObject.AddComponent<DynamicList>();
        // These rows are stacked by the scroll list's layout from their preferred height, so the
        // list must not position them itself. The bag and ship strips keep the default and set a
        // spacing instead.
        list.autoLayout = false;
        list.names = GameContent.Items.All.Where(i => i.Type == ItemType.SubShip).Select(i => i.Name).ToArray();
        list.itemBase = SubShipRow(content);
        manager.list = list;
    }

    static BaseItem SubShipRow(RectTransform content)
    {
        var row = Panel(content, "SubShipRow", "blue");
        // Gives the layout the row's height. Without it the row, which has no preferred size of
        // its own worth using, would not keep the 130 that its contents are placed for.
        row.gameObject.AddComponent<LayoutElement>().preferredHeight = 130;
        var item = row.gameObject.AddComponent<SubShipSelectItem>();
        var pic = Picture(row.transform, "Picture", null);
        Place(pic.rectTransform, 14, 15, 100, 100);
        item.image = pic;
        var name = Plain(row.transform, "", 34, TextAnchor.MiddleLeft, FontStyle.Bold);
        name.color = Gold;
        Place(name.rectTransform, 126, 14, 220, 56);
        item.nameText = name;
        var quantity = Ui("Quantity", row.transform);
        Place(quantity, 126, 70, 200, 48);
        var n = Plain(quantity, "0", 32, TextAnchor.MiddleLeft, FontStyle.Bold);
        Fill(n.rectTransform);
        item.quantityText = n;
        item.quantityView = quantity.gameObject;
        var add = Button(row.transform, "Dock", null, "green", item.add, "icons/plus");
        Place(add.image!.rectTransform, 352, 25, 80, 80);
        item.addButton = add.gameObject;
        var remove = Button(row.transform, "Undock", null, "red", item.remove, "icons/minus");
        Place(remove.image!.rectTransform, 442, 25, 80, 80);
        item.removeButton = remove.gameObject;
        row.gameObject.SetActive(false);
        return item;
    }

    // The buttons over the selected piece -----------------------------------------------------------

    static TileObjectUI EditWidget(RectTransform s, IReadOnlyList<string> palette)
    {
        var w = Ui("EditWidget", s);
        // Both anchors are on the parent's lower-left corner, so the widget's position counts from
        // there. The pivot at mid-left makes the bar extend to the right of that point.
        w.anchorMin = w.anchorMax = Vector2.Zero;
        w.pivot = new Vector2(0, 0.5f);
        // Exactly fits all four tools: 4 × 96 + 3 × 12 + 20 = 440. The size fitter then sets the
        // width from the tools shown, so with two it becomes 2 × 96 + 12 + 20 = 224. The height
        // stays at 90 + 20 = 110.
        w.sizeDelta = new Vector2(440, 110);
        var bar = w.gameObject.AddComponent<Image>();
        bar.sprite = S("ui/rounded_white");
        bar.type = Image.Type.Sliced;
        bar.color = new Color(0.02f, 0.03f, 0.08f, 0.75f);
        // The buttons that apply side by side; the bar closes up around them.
        var row = w.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(10, 10, 10, 10);
        row.spacing = 12;
        // Tools keep the 96 by 90 size set in Tool; the layout only places them.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        w.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var ui = w.gameObject.AddComponent<TileObjectUI>();
        ui.onlySelected = true;
        GameObject Tool(string name, string color, Action go, string icon)
        {
            var b = Button(w, name, null, color, go, icon);
            b.image!.rectTransform.sizeDelta = new Vector2(96, 90);
            return b.gameObject;
        }
        ui.rotateButton = Tool("RotateButton", "blue", ui.rotate, "icons/arrow_right");
        ui.colorsButton = Tool("ColorButton", "yellow", ui.showColors, "icons/star");
        ui.removeButton = Tool("RemoveButton", "red", ui.remove, "icons/trash");
        ui.craftButton = Tool("TableCraftButton", "green", ui.craft, "icons/build");

        var menu = Panel(w, "Colors", "dark");
        // The colour menu is a child of the bar so that it moves with it, but it must stay out of
        // the row layout, or it would be lined up as a fifth tool and widen the bar.
        menu.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // At most six swatches to a row and never fewer than one, so an empty palette does not
        // cause a division by zero on the next line.
        int perRow = Math.Min(6, Math.Max(1, palette.Count));
        // Division rounded up: 8 colours at 6 per row give (8 + 5) / 6 = 2 rows, and an empty
        // palette gives 0.
        int rows = (palette.Count + perRow - 1) / perRow;
        // Grows upward from the bar. With two rows the top is at -24 - 144 = -168 and the height
        // is 144 + 20 = 164, so the bottom is at -4, just clear of the bar however many rows there
        // are.
        Place(menu.rectTransform, 0, -24 - rows * 72, perRow * 72 + 20, rows * 72 + 20);
        for (int k = 0; k < palette.Count; k++)
        {
            ColorCodes.TryText(palette[k], out var c);
            var swatch = Button(menu.transform, "Swatch " + Inv.Str(k), null, "grey", () => { });
            swatch.onClick.RemoveAllListeners();
            swatch.onClick.AddListener(() => Sounds.PlayButton(1));
            swatch.transition = Selectable.Transition.ColorTint;
            swatch.image!.sprite = S("ui/rounded_white");
            swatch.image.color = c;
            // The colour text and the widget are kept as component fields instead of being
            // captured in a lambda, so they belong to the swatch object. It passes on the
            // palette's original text, not the parsed colour.
            var pick = swatch.gameObject.AddComponent<PaletteSwatch>();
            pick.widget = ui;
            pick.rgb = palette[k];
            swatch.onClick.AddListener(pick.pick);
            // Cells are 72 wide and high, a 64 swatch plus a gap of 8. Swatch 7 in rows of six is
            // column 1, row 1, and lands at (82, 82).
            Place(swatch.image.rectTransform, 10 + (k % perRow) * 72, 10 + (k / perRow) * 72, 64, 64);
        }
        ui.colorsMenu = menu.gameObject;
        w.gameObject.SetActive(false);
        return ui;
    }
}
