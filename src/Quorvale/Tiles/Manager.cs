using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Quorvale.World;

namespace Quorvale.Tiles;

/// <summary>
/// The base editor and the map's taps. A tap sends "OnClick" up from the click collider under the
/// finger and selects the piece there when it may be selected; a drag that starts on a movable piece
/// moves it cell by cell (the other pieces of its layer fade meanwhile), any other drag and the wheel
/// go to the camera. The editing buttons turn, recolour and remove the selection, and the bag places
/// new pieces through <see cref="place"/>. When the editable layers change (another floor shows) the
/// selection is dropped and the camera is fitted to the new floor.
/// </summary>
[RunState]
public sealed class Manager : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public const string OnSelect = "OnSelect", OnDeselect = "OnDeselect", OnStartMove = "OnStartMove", OnEndMove = "OnEndMove";
    /// <summary>The outline a selected piece wears.</summary>
    public const float SelectedBorder = 1.5f;
    public const string TableBusy = "craft_table_busy";

    public static Manager? m;

    /// <summary>Opens the crafting screen for a craft table (the crafting screens wire it).</summary>
    public static Action<CraftTable> openCraft = null!;

    static Manager() => ResetRunState();
    public static void ResetRunState()
    {
        m = null;
        openCraft = t => Debug.Log("Craft at " + t.name);
    }

    public ManagerValues? values;
    /// <summary>The editor screen's colour picker, when it has one.</summary>
    public GameObject? colorsMenu;
    public int clickLayer = LayerMask.Everything;
    /// <summary>Added to the edited floor's size on every axis when the camera is fitted to it.</summary>
    public float border;
    public Vector2 offset;
    /// <summary>Widget templates; index k is widget slot k.</summary>
    public TileObjectUI?[] UIObjects = Array.Empty<TileObjectUI?>();
    public RectTransform? UIArea;

    [NonSerialized] public TileObject? drag;
    [NonSerialized] public Vector2 dragOffset;
    [NonSerialized] public TileObject? select;
    [NonSerialized] public bool isDrag;

    public static Manager? get() => m;
    public TileObject? getSelect() => select;

    protected override void OnEnable() => m = this;

    protected override void OnDisable()
    {
        endDrag();
        setSelect(null);
        if (m == this) m = null;
    }

    protected override void Update()
    {
        if (EditableLayers.isDirt())
        {
            setSelect(null);
            updateCamera();
        }
    }

    // Taps ------------------------------------------------------------------------------------

    public void OnPointerClick(PointerEventData e)
    {
        if (MapTaps.tapRefused(isDrag) || MapTaps.tutorialHolds()) return;
        if (e.button != PointerButton.Left) return;
        var c = MapTaps.click(MapTaps.worldPoint(e.position), clickLayer);
        var o = MapTaps.objectOf(c);
        setSelect(o != null && selectable(o) ? o : null);
    }

    /// <summary>Whether a tap may select the piece: its template allows it and it is not the scene's main craft table.</summary>
    public static bool selectable(TileObject o) => o.canSelect && !isMainTable(o);

    /// <summary>The craft table every crafting screen works at stays where the ship has it.</summary>
    public static bool isMainTable(TileObject o) =>
        o.GetComponent<CraftTable>() is { } t && Globals.instance?.tables is { Count: > 0 } tables && tables[0] == t;

    public void setSelect(TileObject? o)
    {
        if (o == select) return;
        if (select != null)
        {
            var old = select;
            old.setBorder(0);
            old.gameObject.SendMessage(OnDeselect);
            old.hideUI(this);
        }
        select = o;
        if (o != null)
        {
            o.setBorder(SelectedBorder);
            o.gameObject.SendMessage(OnSelect);
            o.showUI(this);
        }
        colorsMenu?.SetActive(false);
    }

    // Drags and the wheel ---------------------------------------------------------------------

    public void OnBeginDrag(PointerEventData e)
    {
        if (MapTaps.tutorialHolds()) return;
        // The piece is the one the finger went down on: by the time a drag begins the pointer has moved on.
        var at = MapTaps.worldPoint(e.pressPosition);
        TileObject? candidate = null;
        if (e.button == PointerButton.Left)
        {
            var o = MapTaps.objectOf(MapTaps.hit(at, clickLayer));
            if (o != null && o.canMove && o.map != null) candidate = o;
        }
        if (candidate != null && !MultiplayerSocial.isView())
        {
            // A piece that may not be selected (the main craft table) still moves, without the buttons that could take it away.
            setSelect(selectable(candidate) ? candidate : null);
            drag = candidate;
            var origin = candidate.getOriginPos();
            dragOffset = at - new Vector2(origin.X, origin.Y);
            fadeOthers(candidate, othersAlpha);
            candidate.gameObject.SendMessage(OnStartMove);
        }
        else MainCamera.drag(MapTaps.dragDelta(e));
        isDrag = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (MapTaps.tutorialHolds()) return;
        if (drag == null)
        {
            MainCamera.drag(MapTaps.dragDelta(e));
            return;
        }
        if (drag.map is not { } layer) return;
        var p = MapTaps.worldPoint(e.position) - dragOffset;
        layer.tileMap.pointToTileRound(p, out int i, out int j);
        // The same cell again changes nothing; a cell where the piece does not fit leaves it where it was.
        if (i != drag.i || j != drag.j) layer.moveObject(drag, i, j);
    }

    /// <summary>
    /// Ends the gesture even while a tutorial step holds the map: a step that began mid-drag must not
    /// leave the other pieces faded and every later tap refused.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => endDrag();

    void endDrag()
    {
        if (drag != null)
        {
            var o = drag;
            drag = null;
            fadeOthers(o, 1);
            o.gameObject.SendMessage(OnEndMove);
            if (o.map is { } layer) refill(layer);
        }
        isDrag = false;
    }

    public void OnScroll(PointerEventData e) => MainCamera.scroll(e.scrollDelta);

    float othersAlpha => values?.othersObjectsAlpha ?? 0.5f;

    static void fadeOthers(TileObject o, float alpha)
    {
        if (o.map == null) return;
        var list = o.map.objects;
        for (int k = 0; k < list.Count; k++)
            if (list[k] != o) list[k].setAlpha(alpha);
    }

    // Editing ---------------------------------------------------------------------------------

    public void rotateSelect()
    {
        if (select?.map is not { } layer) return;
        layer.rotateObject(select);
        values?.rotateSound?.Play();
    }

    /// <summary>
    /// Whether the selection (or any piece) may go to the bag: an item, the player's own or one the room
    /// came with, and not a craft table at work.
    /// </summary>
    public static bool canRemove(TileObject o) =>
        (o.isPlayerPiece || isRoomPiece(o)) && !isMainTable(o) && ItemsAttrs.get(o.id) != null && !busy(o);

    // A piece the room's map placed may be taken only where the layer keeps the removal; otherwise
    // it would stand there again at the next start and could be taken once more. The ship's own craft
    // tables stay: the crafting screens hold them for the whole run.
    static bool isRoomPiece(TileObject o) =>
        o.map is { } layer && o.authoredIndex >= 0 && o.authoredIndex < layer.tilePlace.Length
        && layer.GetComponent<MapPersistence>() != null && o.GetComponent<CraftTable>() == null;

    static bool busy(TileObject o) => o.GetComponent<CraftTable>() is { } t && (t.crafting.Length > 0 || t.queue.Count > 0);

    /// <summary>
    /// Puts the selected piece in the bag (its free count up by one). A piece the room came with stays
    /// gone across restarts. Anything that is not an item stays: there is no bag entry for it. A craft
    /// table with a craft running or queued stays too, with a message, so nothing it holds is lost.
    /// </summary>
    public void removeSelect()
    {
        if (select == null) return;
        if (busy(select)) { MsgManager.showError(TextLang.get(TableBusy)); return; }
        if (!canRemove(select)) { Debug.Log("Not removable: " + select.id); return; }
        var o = select;
        setSelect(null);
        take(o);
    }

    static void take(TileObject o)
    {
        ItemsAttrs.get(o.id)?.add(1, false, true);
        var layer = o.map;
        layer?.GetComponent<MapPersistence>()?.forget(o);
        layer?.removeObject(o);
        Destroy(o.gameObject);
        if (layer != null) refill(layer);
        MySpaceshipManager.instance?.refreshTables();
    }

    /// <summary>
    /// Takes every craft table the player placed back to the bag. The main table stays, and so does any
    /// table with a craft running or queued (a message says so), so no craft and no spent material is lost.
    /// </summary>
    public void removeAllCraftTables()
    {
        var tables = Spaceships.instance?.spaceship?.getCraftTables();
        if (tables == null || tables.Count == 0) return;
        bool refused = false;
        foreach (var t in tables)
        {
            if (t == null || t.GetComponent<TileObject>() is not { map: not null } o || !o.isPlayerPiece || isMainTable(o)) continue;
            if (busy(o)) { refused = true; continue; }
            if (ItemsAttrs.get(o.id) == null) continue;
            if (o == select) setSelect(null);
            take(o);
        }
        setSelect(null);
        MySpaceshipManager.instance?.refreshTables();
        if (refused) MsgManager.showError(TextLang.get(TableBusy));
    }

    /// <summary>
    /// Lays the layer's base tile again on cells a removal or a move left bare (the hull deck under a
    /// floor the player took up), as the layer does when it starts.
    /// </summary>
    public static void refill(MapLayer layer)
    {
        if (layer.fill is not { } fill) return;
        int lines = layer.map.GetLength(0), cols = layer.map.GetLength(1);
        for (int i = 0; i < lines; i++)
            for (int j = cols - 1; j >= 0; j--)
            {
                if (layer.getObject(i, j) != null || !layer.validObject(fill, i, j, 0)) continue;
                var copy = Instantiate(fill);
                copy.authoredIndex = layer.tilePlace.Length + i * cols + j;
                layer.placeObject(copy, i, j, 0);
            }
    }

    // Colours ---------------------------------------------------------------------------------

    public void showColors() => colorsMenu?.SetActive(!colorsMenu.activeSelf);

    public void colorSelect(Color c)
    {
        if (select == null) return;
        select.setBaseColor(c);
        colorsMenu?.SetActive(false);
    }

    public void colorSelect(int rgb) => colorSelect(ColorCodes.FromInt(rgb));

    public void colorSelect(string rgb)
    {
        if (ColorCodes.TryText(rgb, out var c)) colorSelect(c);
    }

    // Placing from the bag --------------------------------------------------------------------

    /// <summary>Places a copy of the template at the cell under a screen point on editor slot <paramref name="l"/>; false when it does not fit there.</summary>
    public bool place(TileObject o, Vector3 pos, int l)
    {
        if (!cell(pos, l, out var layer, out int i, out int j) || !layer.validObject(o, i, j, 0)) return false;
        var copy = Instantiate(o);
        layer.placeObject(copy, i, j, 0);
        if (copy.map != layer) { Destroy(copy.gameObject); return false; }
        copy.setBorder(0);
        setSelect(copy);
        values?.placeSound?.Play();
        Core.Tutorial.TutorialManager.instance?.set(MapTaps.PlaceItem);
        MySpaceshipManager.instance?.refreshTables();
        return true;
    }

    public bool validObject(TileObject o, Vector3 pos, int l) => cell(pos, l, out var layer, out int i, out int j) && layer.validObject(o, i, j, 0);

    public bool objectInside(TileObject o, Vector3 pos, int l) => cell(pos, l, out var layer, out int i, out int j) && layer.objectInside(o, i, j, 0);

    /// <summary>The layer of slot l and the cell under a screen point; false while the slot is empty.</summary>
    static bool cell(Vector3 pos, int l, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out MapLayer? layer, out int i, out int j)
    {
        i = j = -1;
        layer = EditableLayers.layer(l);
        if (layer == null) return false;
        layer.tileMap.pointToTileRound(MapTaps.worldPoint(new Vector2(pos.X, pos.Y)), out i, out j);
        return true;
    }

    // The camera ------------------------------------------------------------------------------

    /// <summary>The camera may show the edited floor and a margin around it, and starts centred on it.</summary>
    public void updateCamera()
    {
        if (EditableLayers.getMap() is not { } map) return;
        var b = map.getBounds();
        var fitted = new Bounds(b.center + new Vector3(offset, 0), b.size + new Vector3(border, border, 0));
        MainCamera.set(fitted, true);
    }

    // Widgets ---------------------------------------------------------------------------------

    /// <summary>Creates the widgets an object uses that it does not have yet.</summary>
    public void createUIObject(TileObject o)
    {
        o.UIObjects ??= new TileObjectUI?[UIObjects.Length];
        if (o.UIObjects.Length < UIObjects.Length) Array.Resize(ref o.UIObjects, UIObjects.Length);
        for (int k = 0; k < UIObjects.Length; k++)
        {
            var template = UIObjects[k];
            if (template == null || k >= o.UIactive.Length || !o.UIactive[k] || o.UIObjects[k] != null) continue;
            if (template.onlySelected && select != o) continue;
            var w = Instantiate(template);
            if (UIArea != null) w.transform.SetParent(UIArea, false);
            w.transform.localScale = Vector3.One;
            w.transform.localEulerZ = 0;
            w.gameObject.SetActive(true);
            w.build(o);
            o.UIObjects[k] = w;
        }
    }
}
