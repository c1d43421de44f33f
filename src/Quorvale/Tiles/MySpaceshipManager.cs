using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Data;
using Quorvale.Online;

namespace Quorvale.Tiles;

/// <summary>
/// The spaceship editor screen: the floor picker for the current ship (rebuilt when the ship
/// changes), the room shown, and the two tabs at its foot, the bag of pieces to place and the list
/// of owned ships. During a visit it shows the ship list alone. The ship stands in daylight while it
/// is open.
/// </summary>
[RunState]
public sealed class MySpaceshipManager : Behaviour
{
    public static MySpaceshipManager? instance;
    public static void ResetRunState() => instance = null;

    public FloorButtons? floorButtons;
    public SelectButton? itemsButton, spaceshipsButton;
    public GameObject? itemsView, spaceshipsView;
    public DynamicList? itemsList;
    /// <summary>What the bag's tab shows while nothing waits in the bag.</summary>
    public GameObject? emptyBag;
    /// <summary>Takes the craft tables the player placed back to the bag; shown while there are any.</summary>
    public GameObject? tablesButton;
    [NonSerialized] public Spaceship? lastShip;
    /// <summary>0: the bag; 1: the ship list.</summary>
    public int mode;
    [NonSerialized] public int lastMode = -1;
    [NonSerialized] public bool lastAnyItem;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        instance = this;
        lastMode = -1;
        lastAnyItem = false;
        mode = MultiplayerSocial.isView() ? 1 : 0;
        Update();
        if (Spaceships.get() is { } ship)
        {
            floorButtons?.build(ship.hasUnderground, ship.floorsLayout);
            setFloor(0);
        }
        refreshTables();
    }

    /// <summary>Shows the button that takes placed craft tables up exactly while the ship has one (asked after every placing and removing).</summary>
    public void refreshTables()
    {
        if (tablesButton == null) return;
        bool any = false;
        if (Spaceships.get() is { } ship)
            foreach (var t in ship.getCraftTables())
                if (t.GetComponent<TileObject>() is { map: not null } o && o.isPlayerPiece && !Manager.isMainTable(o)) { any = true; break; }
        if (tablesButton.activeSelf != any) tablesButton.SetActive(any);
    }

    protected override void OnDisable() => Sun.setMode(0);

    protected override void Update()
    {
        var ship = Spaceships.get();
        if (ship != lastShip)
        {
            if (ship != null)
            {
                floorButtons?.build(ship.hasUnderground, ship.floorsLayout);
                setFloor(0);
            }
            Sun.setMode(1);
            lastShip = ship;
            refreshTables();
        }
        bool any = itemsList != null && anyFree(itemsList.names);
        if (mode == lastMode && any == lastAnyItem) return;
        bool visiting = MultiplayerSocial.isView();
        itemsButton?.gameObject.SetActive(!visiting);
        spaceshipsButton?.gameObject.SetActive(!visiting);
        if (mode == 1)
        {
            spaceshipsButton?.select();
            itemsView?.SetActive(false);
            emptyBag?.SetActive(false);
            spaceshipsView?.SetActive(true);
        }
        else
        {
            itemsButton?.select();
            spaceshipsView?.SetActive(false);
            itemsView?.SetActive(any);
            emptyBag?.SetActive(!any);
        }
        lastMode = mode;
        lastAnyItem = any;
    }

    /// <summary>Shows room f alone in the edit view; the editor then fits the camera to it.</summary>
    public void setFloor(int f)
    {
        if (Spaceships.get() is not { } ship) return;
        ship.toEditMenu();
        ship.setFloor(f);
        floorButtons?.set(f);
    }

    public void showItems() => mode = 0;
    public void showSpaceships() => mode = 1;

    /// <summary>Whether any of the named items waits in the bag (a plain loop: it runs every frame).</summary>
    public static bool anyFree(string[] names)
    {
        for (int k = 0; k < names.Length; k++)
            if (ItemsAttrs.get(names[k]) is { count: > 0 }) return true;
        return false;
    }

    /// <summary>Opens the crafting screen for the selected craft table.</summary>
    public void craft()
    {
        if (Manager.m?.getSelect()?.GetComponent<CraftTable>() is { } t) Manager.openCraft(t);
    }
}

/// <summary>A button shown only while the player has a ship; it flies off to the world map.</summary>
public sealed class MySpaceshipButton : Behaviour
{
    public GameObject? button;

    protected override void OnEnable() => Check();
    protected override void Update() => Check();

    void Check()
    {
        bool on = Spaceships.get() != null;
        if (button != null && button.activeSelf != on) button.SetActive(on);
    }

    public void go() => MenuManager.instance?.goWorldMenu();
}
