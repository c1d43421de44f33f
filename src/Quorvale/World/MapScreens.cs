using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Core.Visual;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.World;

/// <summary>
/// The map screen: it shows the map the player travelled to, its name and, on the arena, the PVP view;
/// the bottom panel opens one sub-panel at a time (consumables to use here, the weapon to carry, the
/// drops collected), each only while it has something to show and no visit is under way. Leaving the
/// screen removes the map.
/// </summary>
[RunState]
public sealed class MapScreen : Behaviour
{
    public const int None = 0, Consumables = 1, WeaponsMode = 2, Drops = 3;

    public static MapScreen? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? cabinsView, weaponsView, dropsView, buttons, cabinsButton, weaponsButton, dropsButton, pvpView;
    public Text? mapNameText;
    public DynamicList? huntCabinList, dropsList;
    /// <summary>The developers' button that opens the next area.</summary>
    public GameObject? unlockButton;
    public int mode;
    public bool first;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => refresh();

    protected override void OnEnable()
    {
        mode = None;
        Maps.instance?.showMap();
        Show(buttons, true);
        if (mapNameText != null) mapNameText.text = Maps.get()?.displayName() ?? "";
        Show(pvpView, Maps.getMap()?.isPVP == true);
        Show(unlockButton, Globals.instance is { hackState: true });
        MainCamera.resetSize();
        if (first) refresh();
        first = true;
    }

    protected override void OnDisable()
    {
        Maps.instance?.exitMap();
        Show(buttons, true);
    }

    protected override void Update() => refresh();

    static void Show(GameObject? o, bool on)
    {
        if (o != null && o.activeSelf != on) o.SetActive(on);
    }

    static bool AnyFree(DynamicList? list) => list != null && list.names.Any(n => ItemsAttrs.get(n) is { count: > 0 });

    public bool consumablesAvailable() => !MultiplayerSocial.isView() && Maps.getMap()?.isPVP != true && AnyFree(huntCabinList);
    public static bool weaponsAvailable() => ItemsAttrs.countAvailables(ItemType.Weapon) >= 2 && !MultiplayerSocial.isView();
    public bool dropsAvailable() => !MultiplayerSocial.isView() && AnyFree(dropsList);

    /// <summary>The panel as it must be now: an open sub-panel with nothing left to show closes by itself.</summary>
    public void refresh()
    {
        bool cabins = consumablesAvailable(), weapons = weaponsAvailable(), drops = dropsAvailable();
        if ((mode == Consumables && !cabins) || (mode == WeaponsMode && !weapons) || (mode == Drops && !drops)) mode = None;
        Show(cabinsButton, cabins);
        Show(weaponsButton, weapons);
        Show(dropsButton, drops);
        Show(cabinsView, mode == Consumables && cabins);
        Show(weaponsView, mode == WeaponsMode && weapons);
        Show(dropsView, mode == Drops && drops);
        Show(buttons, mode == None);
    }

    public void selectSpaceships() { mode = mode == Consumables ? None : Consumables; refresh(); }
    public void selectWeapons() { mode = mode == WeaponsMode ? None : WeaponsMode; refresh(); }
    public void selectDrops() { mode = mode == Drops ? None : Drops; refresh(); }
    public void hide() { mode = None; refresh(); }

    /// <summary>Developers open the map's next area.</summary>
    public void unlockArea()
    {
        if (Maps.getMap() is { } m && m.entry is { } e) m.unlockArea(e.areaUnlocked + 1);
    }

    public static void selectNone()
    {
        if (instance != null) instance.hide();
    }

    /// <summary>Battles, dialogs and the wheel take the screen: the sub-panel closes and the buttons go.</summary>
    public static void hideButtons()
    {
        if (instance == null) return;
        instance.mode = None;
        instance.refresh();
        Show(instance.buttons, false);
    }

    public static void showButtons()
    {
        if (instance != null) Show(instance.buttons, true);
    }
}

/// <summary>A row of an item strip: the item's picture and name, and its free count, shown while there is any.</summary>
public abstract class ItemCountRow : BaseItem
{
    public Text? nameText, quantityText;
    public Image? image;
    public int lastQuantity = -1;

    protected override void OnEnable()
    {
        if (ItemsAttrs.get(name) is not { } item) return;
        if (nameText != null) nameText.text = item.getShowName();
        if (image != null) image.sprite = item.getSprite();
    }

    protected override void Update()
    {
        int n = ItemsAttrs.get(name)?.count ?? 0;
        if (n == lastQuantity) return;
        if (quantityText != null) quantityText.text = Inv.Str(n);
        lastQuantity = n;
    }

    public override bool visible() => ItemsAttrs.get(name) is { count: > 0 };
}

/// <summary>A row of the consumables sub-panel: a tap uses one.</summary>
public sealed class BagUseItem : ItemCountRow
{
    public void use()
    {
        if (ItemsAttrs.get(name) is { } item && item.use()) MapScreen.selectNone();
    }
}

/// <summary>A row of the drops sub-panel: how many of a material the captain carries.</summary>
public sealed class DropItem : ItemCountRow { }

/// <summary>A row of the weapons sub-panel: the weapon's card, outlined while carried; a tap carries it.</summary>
public sealed class WeaponSelectItem : BaseItem
{
    public const string OutlineShader = "UI/Default Outline";
    public const float Outline = 1.5f;

    public Color selectColor = new(1f, 0.85f, 0.35f);
    public WeaponView? weaponView;
    [NonSerialized] public Material? m;
    public string lastActual = "";

    protected override void Start()
    {
        m = Material.Named(OutlineShader);
        m.SetColor("_BorderColor", selectColor);
        m.SetFloat("_BorderSize", 0);
        if (weaponView?.image != null) weaponView.image.material = m;
    }

    protected override void OnEnable()
    {
        if (weaponView != null && ItemsAttrs.get(name) is Weapon w) weaponView.Build(w);
        lastActual = "";
    }

    protected override void Update()
    {
        var actual = Weapons.instance?.actual ?? "";
        if (actual == lastActual) return;
        m?.SetFloat("_BorderSize", actual == name ? Outline : 0);
        lastActual = actual;
    }

    public override bool visible() => ItemsAttrs.get(name) is { } v && v.isAvailable();

    public void select()
    {
        if (ItemsAttrs.get(name) is not { } v || !v.isAvailable()) return;
        Weapons.select(name);
        MapScreen.selectNone();
    }
}

/// <summary>The map's information pop-up: its hint, and what its mines and monsters give.</summary>
[RunState]
public sealed class MapInfoScreen : Behaviour
{
    public static MapInfoScreen? instance;

    public GameObject? screen;
    public Text? nameText, hintText;
    public Transform? mapView, monsterView;
    public MapMaterialInfoItem? itemBase;

    /// <summary>Whether a map object gives the materials listed by <see cref="mineDrops"/> (the mines come with the map objects).</summary>
    public static Func<GameObject, IEnumerable<string>?> mineDrops = null!;

    static MapInfoScreen() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        mineDrops = _ => null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void show()
    {
        screen?.SetActive(true);
        var v = Maps.get();
        if (nameText != null) nameText.text = v?.displayName() ?? "";
        if (hintText != null) hintText.text = "<size=110%><color=grey>" + TextLang.get("hint") + "</color></size>:\n" + (v?.hint() ?? "");
        var map = Maps.getMap();
        Fill(mapView, map == null ? [] : mineMaterials(map));
        Fill(monsterView, map == null ? [] : monsterMaterials(map.section));
    }

    public void hide() => screen?.SetActive(false);

    /// <summary>The materials the mines on the map give, in the order first met.</summary>
    public static List<string> mineMaterials(Map map)
    {
        var seen = new List<string>();
        foreach (var o in map.objects?.objects ?? new List<Tiles.TileObject>())
            if (o != null && mineDrops(o.gameObject) is { } drops)
                foreach (var d in drops) if (!seen.Contains(d)) seen.Add(d);
        return seen;
    }

    /// <summary>What the ordinary monsters of a world drop (coins, experience and hidden drops left out), in the order first met.</summary>
    public static List<string> monsterMaterials(MonsterSection section)
    {
        var seen = new List<string>();
        foreach (var m in MonsterAttrs.All)
        {
            if (m.boss || !m.inSection(section)) continue;
            foreach (var d in m.info.Drops)
                if (!d.hideInHintScreen && d.itemName is not ("Coins" or "XP") && !seen.Contains(d.itemName)) seen.Add(d.itemName);
        }
        return seen;
    }

    void Fill(Transform? view, List<string> names)
    {
        if (view == null || itemBase == null) return;
        foreach (Transform child in view) Destroy(child.gameObject);
        foreach (var n in names)
        {
            var item = Instantiate(itemBase, view, false);
            item.name = n;
            item.build(n);
            item.gameObject.SetActive(true);
        }
    }
}

/// <summary>
/// One map button of the world menu: greyed with a lock while the map is locked, with the map's name,
/// how far it is explored, its hour and a sun or moon. A tap travels there, or says which boss opens it.
/// </summary>
public sealed class MapLock : Behaviour
{
    public string mapName = "";
    public GameObject? lockImage, dayImage, nightImage, bossImage;
    public Text? nameText, timeText, progressText;
    public Image? topImage;
    public Color dayColor = new(1f, 0.8f, 0.35f), nightColor = new(0.35f, 0.45f, 0.9f);
    public int lastHour = -1;
    [NonSerialized] bool lastNight;
    [NonSerialized] bool shownNight;

    protected override void OnEnable()
    {
        bool locked = Maps.isLocked(mapName);
        lockImage?.SetActive(locked);
        if (GetComponent<BlackWhiteGroup>() is { } grey)
        {
            if (locked) { if (!grey.applied) grey.set(); }
            else if (grey.applied) grey.reset();
        }
        var v = Maps.get(mapName);
        if (nameText != null) nameText.text = v?.displayName() ?? mapName;
        var info = GameContent.WorldMaps.TryGet(mapName, out var row) ? row : null;
        if (progressText != null)
            progressText.text = info is { TotalAreas: > 0 } ? string.Format(TextLang.get("map_progress"), Inv.Str(Math.Min(v?.areaUnlocked ?? 0, info.TotalAreas)), Inv.Str(info.TotalAreas)) : "";
        bossImage?.SetActive(v != null && Bosses.isDefeated(v.bossName));
        lastHour = -1;
        shownNight = false;
    }

    protected override void Update()
    {
        bool night = TimeSystem.isNight(mapName);
        if (!shownNight || night != lastNight)
        {
            dayImage?.SetActive(!night);
            nightImage?.SetActive(night);
            if (topImage != null) topImage.color = night ? nightColor : dayColor;
            lastNight = night;
            shownNight = true;
        }
        int hour = TimeSystem.getHour(TimeSystem.getTimeFactor(mapName), out bool am);
        if (hour == lastHour) return;
        if (timeText != null) timeText.text = Inv.Str(hour) + (am ? "am" : "pm");
        lastHour = hour;
    }

    /// <summary>Travels to the map, or says what opens it.</summary>
    public void go()
    {
        var prev = Maps.getPrev(mapName);
        if (prev == null || !Maps.isLocked(mapName))
        {
            MenuManager.instance?.goMapMenu(mapName);
            return;
        }
        MsgManager.showError(lockedText(prev));
    }

    /// <summary>What a locked map's button says: the boss to beat and its map, or, without a known boss, the map to explore first.</summary>
    public static string lockedText(MapValues prev)
    {
        if (MonsterAttrs.get(prev.bossName) is { } boss)
            return string.Format(TextLang.get("need_boss"), boss.getShowName(), prev.displayName());
        return string.Format(TextLang.get("need_map"), prev.displayName());
    }

    public void commingSoon() => MsgManager.show(TextLang.get("map_coming_soon"), MsgMode.Msg);
}
