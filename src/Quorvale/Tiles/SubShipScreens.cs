using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Online;

namespace Quorvale.Tiles;

/// <summary>
/// A row of the editor's sub-ship panel: the sub-ship's picture, name and how many wait in the bag,
/// with a button that docks one at the current ship's port and one that undocks one. It stays in the
/// list while one of its kind is docked, even with none left in the bag.
/// </summary>
public sealed class SubShipSelectItem : BaseItem
{
    public const string PortFull = "pets_limit";

    public Text? nameText, quantityText;
    public Image? image;
    public GameObject? quantityView, addButton, removeButton;
    [NonSerialized] public int lastQuantity = -1;

    ItemValues? item => ItemsAttrs.get(name);
    static SubShipport? port => Spaceships.get()?.subShipport;

    protected override void OnEnable()
    {
        if (item is { } i)
        {
            if (nameText != null) nameText.text = i.getShowName();
            if (image != null) image.sprite = i.getSprite();
        }
        lastQuantity = -1;
        Update();
    }

    protected override void Update()
    {
        int n = item?.count ?? 0;
        // The port changes without the count changing (a dock takes one, an undock gives one back): both are watched.
        bool docked = port is { } p && p.hasSubShip(name);
        if (n == lastQuantity && removeButton?.activeSelf == docked) return;
        if (quantityText != null) quantityText.text = Inv.Str(n);
        quantityView?.SetActive(n > 0);
        addButton?.SetActive(n > 0);
        removeButton?.SetActive(docked);
        lastQuantity = n;
    }

    /// <summary>Docks one at the current ship's port, or says the port is full.</summary>
    public void add()
    {
        if (port is not { } p || MultiplayerSocial.isView()) return;
        if (!p.canAdd())
        {
            MsgManager.showError(TextLang.get(PortFull));
            return;
        }
        if (item is not { count: > 0 }) return;
        p.add(name);
    }

    public void remove()
    {
        if (port is not { } p || MultiplayerSocial.isView()) return;
        p.remove(name);
    }

    public override bool visible() => item is { count: > 0 } || (port is { } p && p.hasSubShip(name));
}

/// <summary>
/// Opens and closes the editor's sub-ship panel. It offers itself only when the current ship has a port
/// and there is something to dock or undock, and stays shut (with its buttons) during a visit.
/// </summary>
public sealed class SubShipsViewManager : Behaviour
{
    public GameObject? showButton, hideButton, view, buttonsView;
    public DynamicList? list;
    public int mode;
    [NonSerialized] public int lastMode = -1;
    [NonSerialized] public bool lastSubShipport, lastSubShip;

    public void show() => mode = 1;
    public void hide() => mode = 0;

    /// <summary>Leaving the editor closes the panel: the editor opens again on the ship and its buttons.</summary>
    protected override void OnDisable() => mode = 0;

    protected override void OnEnable()
    {
        lastMode = -1;
        lastSubShipport = !lastSubShipport;
        lastSubShip = !lastSubShip;
        Update();
    }

    protected override void Update()
    {
        if (MultiplayerSocial.isView())
        {
            Set(false, false, false, true);
            return;
        }
        var ship = Spaceships.get();
        bool hasPort = ship != null && ship.hasSubShipport();
        bool any = ship != null && ((list != null && MySpaceshipManager.anyFree(list.names)) || ship.anySubShip());
        if (mode == lastMode && hasPort == lastSubShipport && any == lastSubShip) return;
        if (!hasPort || !any) Set(false, false, false, true);
        else if (mode == 1) Set(false, true, true, false);
        else Set(true, false, false, true);
        lastMode = mode;
        lastSubShipport = hasPort;
        lastSubShip = any;
    }

    void Set(bool showing, bool hiding, bool panel, bool others)
    {
        showButton?.SetActive(showing);
        hideButton?.SetActive(hiding);
        view?.SetActive(panel);
        buttonsView?.SetActive(others);
    }
}
