/*
 * Builds the map screen, its three bottom strips and the map information pop-up. MapMenu adds the
 * MapScreen component first, because the buttons bind to its methods, and then fills its fields
 * with the objects it creates. SubPanel supplies an inactive panel with a DynamicList in it;
 * MapMenu gives that list its item names and a row template from CountRow or WeaponRow. The pop-up
 * has a component on an object of its own, which the info button finds through
 * MapInfoScreen.instance at the tap.
 */
using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Tiles;
using Quorvale.World;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// A map's screen: the map fills the window; its name and information sit in the title bar; along
/// the bottom, the consumables, weapons and drops sub-panels and the way to the monsters.
/// </summary>
public static partial class MenusScene
{
    /// <summary>
    /// An open sub-panel reaches from 744 to 1044 and so lies over the button row, which stands at
    /// 910 to 1030.
    /// </summary>
    const float SubPanelTop = 744, SubPanelHeight = 300;

    static GameObject MapMenu(RectTransform root, MenuManager mm)
    {
        // The background is turned off because the map view fills the window in its place, and no
        // music is passed for this screen.
        var (s, _) = MenuScreen(root, "MapScreen", "map_title", "icons/compass", mm.goWorldMenu, null, background: false);
        var screen = s.gameObject.AddComponent<MapScreen>();
        // The map itself: everything not covered by a control moves and zooms the camera, or taps what stands there.
        MapView(s, "MapView").gameObject.AddComponent<SpaceshipScreenManager>().clickLayer = MapTaps.ClickMask;
        // The title bar is found by its object name, so renaming it in MenuScreen would break the
        // lines below, which use it as their parent.
        var header = s.Find("Header")!;
        var name = OneLine(Plain(header, "", 48, TextAnchor.MiddleRight, FontStyle.Bold), 48);
        name.gameObject.name = "MapName";
        // Children of the title bar are placed against HeaderSize, not against Place's default as
        // the controls further down are. The name ends at 1680, clear of the info button at 1720.
        Place(name.rectTransform, Pin.TopRight, 900, 10, 780, 100, HeaderSize);
        name.color = Color.white;
        screen.mapNameText = name;
        var info = Guided(Button(header, "MapInfoButton", null, "blue", () => MapInfoScreen.instance?.show(), "icons/info"));
        Place(info.image!.rectTransform, Pin.TopRight, 1720, 10, 100, 100, HeaderSize);

        var pvp = Panel(s, "PvpView", "purple");
        Place(pvp.rectTransform, Pin.Top, 560, 150, 800, 100);
        var pvpText = Label(pvp.transform, "map_pvp", 36, TextAnchor.MiddleCenter, FontStyle.Bold);
        pvpText.color = Color.white;
        Fill(pvpText.rectTransform, 16, 6);
        screen.pvpView = pvp.gameObject;

        // One container fills the screen and holds the four bottom buttons, so screen.buttons can
        // hide them in one step. Cabins, weapons and drops also get a field each, to be shown or
        // hidden one by one.
        var buttons = Fill(Ui("Buttons", s));
        screen.buttons = buttons.gameObject;
        var cabins = Guided(Button(buttons, "CabinsButton", "map_use", "green", screen.selectSpaceships, "items/meat"));
        Place(cabins, Pin.BottomLeft, 40, 910, 360, 120);
        screen.cabinsButton = cabins.gameObject;
        var weapons = Guided(Button(buttons, "WeaponsButton", "map_weapons", "red", screen.selectWeapons, "icons/sword"));
        Place(weapons, Pin.BottomLeft, 420, 910, 360, 120);
        screen.weaponsButton = weapons.gameObject;
        var drops = Guided(Button(buttons, "DropsButton", "map_drops", "yellow", screen.selectDrops, "materials/wood"));
        Place(drops, Pin.BottomLeft, 800, 910, 360, 120);
        screen.dropsButton = drops.gameObject;
        // Opens the same menu as the main menu's monsters tile, but passes true where that one
        // passes false.
        var hunt = Guided(Button(buttons, "HuntButton", "map_monsters", "purple", () => mm.goFishsMenu(true), "creatures/dragon"));
        Place(hunt, Pin.BottomRight, 1480, 910, 400, 120);
        // Parented to the screen and not to the container, so hiding the bottom buttons leaves
        // this one as it is.
        var unlock = Guided(Button(s, "UnlockAreaButton", "map_dev_unlock", "grey", screen.unlockArea, "icons/unlock", 28));
        Place(unlock, Pin.Right, 1600, 300, 280, 90);
        screen.unlockButton = unlock.gameObject;

        // The three sub-panels share one rectangle and the same closing action, screen.hide, so
        // they are meant to be open one at a time.
        var (cabinsView, cabinsList) = SubPanel(s, "CabinsView", "map_use_title", "items/meat", screen.hide);
        screen.cabinsView = cabinsView;
        // The names are copied into an array while building; they are the items the strip can
        // show, in the order the world data lists them.
        cabinsList.names = GameContent.World.Value.HuntCabinList.ToArray();
        cabinsList.itemBase = CountRow<BagUseItem>(cabinsList.transform, "CabinRow", r => r.use);
        screen.huntCabinList = cabinsList;

        var (weaponsView, weaponsList) = SubPanel(s, "WeaponsView", "map_weapons_title", "icons/sword", screen.hide);
        screen.weaponsView = weaponsView;
        // There is no separate weapons list: the names are filtered from the item data, so a new
        // item of type Weapon joins the strip without a change here.
        weaponsList.names = GameContent.Items.All.Where(i => i.Type == ItemType.Weapon).Select(i => i.Name).ToArray();
        weaponsList.itemBase = WeaponRow(weaponsList.transform);

        var (dropsView, dropsList) = SubPanel(s, "DropsView", "map_drops_title", "materials/wood", screen.hide);
        screen.dropsView = dropsView;
        dropsList.names = GameContent.World.Value.DropsList.ToArray();
        // A null tap means that no Button is added: drop rows show a picture and a count but do
        // not react.
        dropsList.itemBase = CountRow<DropItem>(dropsList.transform, "DropRow", null);
        screen.dropsList = dropsList;

        // Built under root and not under the map screen, so the pop-up is a sibling of the screen
        // and is not switched with it.
        BuildMapInfo(root);
        return s.gameObject;
    }

    /// <summary>A sub-panel along the bottom: its title, a closing button and a strip of rows the wheel or a drag scrolls.</summary>
    static (GameObject view, DynamicList list) SubPanel(RectTransform s, string name, string titleKey, string icon, Action close)
    {
        // Returns the panel for showing and hiding, and the list for filling. The caller still has
        // to set the list's names and itemBase before it can produce rows.
        var panel = Panel(s, name, "dark");
        Place(panel, Pin.Bottom, 40, SubPanelTop, 1840, SubPanelHeight);
        var ic = Picture(panel.transform, "Icon", icon);
        Place(ic.rectTransform, 24, 16, 60, 60);
        var title = OneLine(Label(panel.transform, titleKey, 38, TextAnchor.MiddleLeft, FontStyle.Bold), 38);
        title.color = Gold;
        Place(title.rectTransform, 100, 14, 1500, 64);
        var shut = Guided(Button(panel.transform, name + "Close", null, "red", close, "icons/cross"));
        Place(shut.image!.rectTransform, 1740, 12, 84, 84);
        var view = Place(Ui("Strip", panel.transform), 20, 92, 1800, 196);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var hit = view.gameObject.AddComponent<Image>();
        // Almost invisible, but it gives the scroll area a surface that catches drags and the
        // wheel in the gaps between rows.
        hit.color = new Color(0, 0, 0, 0.001f);
        var viewport = Fill(Ui("Viewport", view));
        // Clips rows that are scrolled past the ends of the strip, which would otherwise be drawn
        // over the rest of the screen.
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Ui("Content", viewport);
        // Anchored to the left edge over the full height, with the pivot on the left: content
        // starts with no width and grows to the right as it is widened, so the first row stays at
        // the start.
        content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f);
        content.offsetMin = Vector2.Zero; content.offsetMax = Vector2.Zero;
        scroll.viewport = viewport; scroll.content = content;
        // The list sits on content itself, so list.transform is the scrolled area; that is why the
        // callers build their row templates under it.
        var list = content.gameObject.AddComponent<DynamicList>();
        list.space = 18;
        panel.gameObject.SetActive(false);
        return (panel.gameObject, list);
    }

    /// <summary>The row template of an item strip: picture, name and count; a tap acts when <paramref name="tap"/> gives an action.</summary>
    static T CountRow<T>(Transform content, string name, Func<T, Action>? tap) where T : ItemCountRow, new()
    {
        // T decides what a row does, while the look is the same for each. The constraint to
        // ItemCountRow is what lets the image, name and quantity fields be set here.
        var slot = RowSlot(content, name, 230);
        var row = slot.gameObject.AddComponent<T>();
        var icon = Picture(slot.transform, "Picture", null);
        // Centred in the 230 slot: 55 + 120 + 55. The name below has 8 at both sides, and the
        // badge ends at 222, also 8 from the edge.
        Place(icon.rectTransform, 55, 10, 120, 120);
        var label = OneLine(Plain(slot.transform, "", 26, TextAnchor.MiddleCenter, FontStyle.Bold), 26);
        label.color = Color.white;
        Place(label.rectTransform, 8, 134, 214, 46);
        var badge = Picture(slot.transform, "Count", "ui/panel_purple", Image.Type.Sliced);
        Place(badge.rectTransform, 150, 8, 72, 46);
        var count = Plain(badge.transform, "", 28, TextAnchor.MiddleCenter, FontStyle.Bold);
        count.color = Color.white;
        Fill(count.rectTransform);
        (row.image, row.nameText, row.quantityText) = (icon, label, count);
        // Bound to the row itself, so each copy answers for its own item.
        if (tap != null) slot.gameObject.AddComponent<Button>().onClick.AddListener(tap(row));
        slot.gameObject.SetActive(false);
        return row;
    }

    /// <summary>A row's slot at the left of a strip, that a tap finds.</summary>
    static Image RowSlot(Transform content, string name, float width)
    {
        // The slot catches the pointer so that a Button put on it by the caller receives taps.
        var slot = Picture(content, name, "ui/slot", Image.Type.Sliced);
        slot.raycastTarget = true;
        var rt = slot.rectTransform;
        // Anchor and pivot are at the middle of the left edge, so a row's x is its distance from
        // the start of the strip. The height of 190 leaves 3 above and below in the 196 strip.
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(width, 190);
        return slot;
    }

    /// <summary>The row template of the weapons strip: the weapon's picture (outlined while carried), name and ranges by day and night.</summary>
    static WeaponSelectItem WeaponRow(Transform content)
    {
        // Two components share the slot: WeaponSelectItem handles the choosing, and WeaponView
        // holds the picture and texts. They are linked through row.weaponView once the view is
        // filled.
        var slot = RowSlot(content, "WeaponRow", 380);
        var row = slot.gameObject.AddComponent<WeaponSelectItem>();
        row.selectColor = Gold;
        var view = slot.gameObject.AddComponent<WeaponView>();
        view.image = Picture(slot.transform, "Picture", null);
        Place(view.image.rectTransform, 16, 30, 130, 130);
        view.nameText = OneLine(Plain(slot.transform, "", 28, TextAnchor.MiddleLeft, FontStyle.Bold), 28);
        view.nameText.color = Color.white;
        Place(view.nameText.rectTransform, 160, 18, 208, 48);
        Text Range(string icon, float top)
        {
            // The icon's name serves twice, as object name and as file name under icons/. The text
            // starts 2 higher because it is 48 tall against the icon's 44, so both share a centre
            // line.
            Place(Picture(slot.transform, icon, "icons/" + icon).rectTransform, 160, top, 44, 44);
            var t = OneLine(Plain(slot.transform, "", 28, TextAnchor.MiddleLeft), 28);
            Place(t.rectTransform, 214, top - 2, 150, 48);
            return t;
        }
        view.dayText = Range("sun", 76);
        view.nightText = Range("moon", 128);
        row.weaponView = view;
        slot.gameObject.AddComponent<Button>().onClick.AddListener(row.select);
        slot.gameObject.SetActive(false);
        return row;
    }

    /// <summary>The map's information pop-up: its name and hint, then what its mines and its monsters give.</summary>
    static void BuildMapInfo(RectTransform root)
    {
        // The component gets its own object instead of sitting in the dialog: screen.hide is
        // needed as the dialog's closing action before the dialog exists, and hiding the dialog
        // does not switch the component off.
        var screen = new GameObject("MapInfo").AddComponent<MapInfoScreen>();
        var (dim, box) = Dialog(root, "MapInfo", "map_info_title", "icons/info", 1400, 860, screen.hide);
        screen.screen = dim.gameObject;
        screen.nameText = OneLine(Plain(box.transform, "", 46, TextAnchor.MiddleLeft, FontStyle.Bold), 46);
        screen.nameText.color = Color.white;
        screen.nameText.gameObject.name = "InfoName";
        Place(screen.nameText.rectTransform, 40, 140, 1320, 70);
        screen.hintText = Plain(box.transform, "", 34, TextAnchor.UpperLeft);
        // A long hint shrinks from 34 down to 20 to fit its 1320 by 220 area, which keeps it clear
        // of the mines row at 450.
        screen.hintText.resizeTextForBestFit = true; screen.hintText.resizeTextMaxSize = 34; screen.hintText.resizeTextMinSize = 20;
        screen.hintText.color = Soft;
        screen.hintText.gameObject.name = "InfoHint";
        Place(screen.hintText.rectTransform, 40, 220, 1320, 220);
        Transform Row(string key, float top)
        {
            // Builds a titled strip and returns the strip, where the icons go. It takes 180 in
            // height (60 to the strip, 120 for it), so the row at 450 ends at 630, before the next
            // at 640.
            var label = OneLine(Label(box.transform, key, 34, TextAnchor.MiddleLeft, FontStyle.Bold), 34);
            label.color = Gold;
            Place(label.rectTransform, 40, top, 1320, 54);
            var strip = Panel(box.transform, key + "Row", "dark");
            Place(strip.rectTransform, 40, top + 60, 1320, 120);
            // The layout sets the icons side by side without changing their width, so their own
            // 100 counts. The padding of 10 above and below leaves 100 of the strip's 120, which
            // matches their height.
            var layout = strip.gameObject.AddComponent<HorizontalLayoutGroup>();
            layout.spacing = 14;
            layout.padding = new RectOffset(14, 14, 10, 10);
            layout.childForceExpandWidth = false;
            layout.childControlWidth = false;
            return strip.transform;
        }
        screen.mapView = Row("map_info_mines", 450);
        screen.monsterView = Row("map_info_monsters", 640);
        // The icon template is a child of the box and not of a strip, so the layout groups do not
        // reserve a place for it.
        var item = Picture(box.transform, "MaterialIcon", "icons/question");
        item.rectTransform.sizeDelta = new Vector2(100, 100);
        var mi = item.gameObject.AddComponent<MapMaterialInfoItem>();
        mi.image = item;
        item.gameObject.SetActive(false);
        screen.itemBase = mi;
        dim.gameObject.SetActive(false);
    }
}
