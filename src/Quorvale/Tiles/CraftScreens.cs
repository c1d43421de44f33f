using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Core.Widgets;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Tiles;

/// <summary>How the crafting screens write a time left: hours, minutes and seconds without leading zeros.</summary>
public static class CraftTime
{
    /// <summary>
    /// The whole seconds a time left is shown as: rounded up, so the last second reads 1 and a craft
    /// never shows 0 while it still runs.
    /// </summary>
    public static int wholeSeconds(TimeSpan left) =>
        left.Ticks <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Ceiling(left.TotalSeconds));

    /// <summary>
    /// "h:m:s" from an hour up, "m:s" from a minute up, else the seconds: 124 s reads 2:4, 60 s 1:0,
    /// 3600 s 1:0:0. The seconds carry into the minutes, so no "60" ever shows.
    /// </summary>
    public static string text(int seconds)
    {
        int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        if (h >= 1) return Inv.Str(h) + ":" + Inv.Str(m) + ":" + Inv.Str(s);
        if (m >= 1) return Inv.Str(m) + ":" + Inv.Str(s);
        return Inv.Str(s);
    }

    /// <summary>A recipe's duration in the units every language of the game writes alike: "20 s", "1 min 30 s", "2 h 15 min".</summary>
    public static string duration(int seconds)
    {
        int h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        if (h >= 1) return Inv.Str(h) + " h" + (m > 0 ? " " + Inv.Str(m) + " min" : "");
        if (m >= 1) return Inv.Str(m) + " min" + (s > 0 ? " " + Inv.Str(s) + " s" : "");
        return Inv.Str(s) + " s";
    }

    /// <summary>Credits that finish a craft now: the time left at so many per minute (rounded up), never more than the item's worth.</summary>
    public static int price(TimeSpan left, float creditsPerMinute, int itemValue) =>
        (int)Math.Min(itemValue, Math.Ceiling(left.TotalSeconds / 60.0 * creditsPerMinute));
}

/// <summary>Shows or hides an object only when that changes something, so a per-frame refresh touches nothing.</summary>
static class Shown
{
    public static void Set(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    public static void Set(Component? c, bool on) => Set(c?.gameObject, on);
}

/// <summary>The spaceship menu's way to the crafting screen; its marker shows while finished items wait.</summary>
public sealed class CraftButton : Behaviour
{
    public GameObject? doneView;
    [NonSerialized] IReadOnlyList<CraftTable>? tables;

    protected override void OnEnable() => tables = null;

    protected override void Update()
    {
        if (tables == null)
        {
            tables = CraftTable.sceneTables();
            if (tables == null || tables.Count == 0)
            {
                tables = null;
                Shown.Set(doneView, false);
                return;
            }
        }
        bool done = false;
        for (int i = 0; i < tables.Count; i++)
            if (tables[i] != null && tables[i].hasRewards()) { done = true; break; }
        Shown.Set(doneView, done);
    }

    public void press() => CraftScreen.open();
}

/// <summary>
/// The crafting screen: a row per recipe, those that can be crafted, are queued or are running
/// first, each group by duration. It works on the scene's main table.
/// </summary>
[RunState]
public sealed class CraftScreen : Behaviour
{
    public static CraftScreen? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public ItemGenerator? recipeItems;
    public CraftTableView? tableView;
    /// <summary>The two faces of the sell-mode switch (the material rows' one-or-all).</summary>
    public GameObject? oneView, allView;
    /// <summary>0 sells one unit of a material, 1 the whole free stock.</summary>
    public int mode;
    /// <summary>The table in use, among <see cref="tables"/>.</summary>
    public int table;
    public List<CraftTable> tables = new();
    /// <summary>Some row's craftability changed: the rows are sorted again on the next frame.</summary>
    public bool dirtOrder;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Opens the screen when the player has a craft table; otherwise says one is needed.</summary>
    public static void open()
    {
        if (CraftTable.sceneTables() is { Count: > 0 }) instance?.show();
        else MsgManager.showError(TextLang.get("need_craft_table"));
    }

    public void show()
    {
        tables.Clear();
        if (CraftTable.sceneTables() is { } list) tables.AddRange(list);
        table = 0;
        setMode(0);
        if (recipeItems != null && recipeItems.items.Count == 0) recipeItems.ForceGeneration();
        Shown.Set(screen, true);
        updateCraftTable();
    }

    public void hide() => Shown.Set(screen, false);

    public bool isShown => screen != null && screen.activeInHierarchy;

    public void setMode() => setMode((mode + 1) % 2);

    public void setMode(int mode)
    {
        this.mode = mode;
        Shown.Set(oneView, mode == 0);
        Shown.Set(allView, mode == 1);
    }

    public void updateCraftTable()
    {
        tableView?.update(table, tables);
        getTable();
    }

    public CraftTable? getTable() => table >= 0 && table < tables.Count ? tables[table] : null;

    protected override void Update()
    {
        if (!dirtOrder) return;
        dirtOrder = false;
        recipeItems?.updateOrder();
    }
}

/// <summary>The crafting speed the player's craft tables give: "3x Bonus".</summary>
public sealed class CraftTableView : Behaviour
{
    public Text? nameText;

    public void update(int table, List<CraftTable> tables)
    {
        int owned = ItemsAttrs.get(CraftTable.SpeedItem)?.globalCount ?? 0;
        if (nameText != null) nameText.text = Inv.Str(owned) + "x " + TextLang.get("bonus");
    }
}

/// <summary>One recipe of the crafting screen; its name is the item it makes.</summary>
public sealed class CraftRecipeItem : BaseItem
{
    /// <summary>What the recipe makes: always shown.</summary>
    public GameObject? result;
    public CraftItemView? itemView;

    /// <summary>Rows with nothing to do now sort after every row that can be crafted, is queued or is running.</summary>
    public const long Later = 99999;

    protected override void OnEnable()
    {
        itemView?.build(CraftTable.main(), name);
        Shown.Set(result, true);
    }

    protected override void Update() => Shown.Set(result, true);

    public override long getOrder()
    {
        if (ItemsAttrs.get(name) is not { } item) return Later;
        var table = CraftTable.main();
        bool now = item.canCraft() || (table != null && (table.getQueueCount(name) > 0 || table.isCrafting(name)));
        return item.craftDuration + (now ? 0 : Later);
    }
}

/// <summary>
/// One recipe's panel: the product, its ingredients, and by the table's state the craft button, the
/// timer and bar of the running craft with its two shortcuts (credits, a rewarded video), the queue
/// of this item with its add and remove buttons. While a panel shows, finished items are paid out.
/// </summary>
public sealed class CraftItemView : Behaviour
{
    public const string CraftingBool = "Crafting";
    /// <summary>A rewarded video takes this much off the running craft.</summary>
    public static readonly TimeSpan VideoCut = TimeSpan.FromMinutes(30);

    public Text? nameText;
    public Image? itemImage;
    public Animator? itemAnim;
    public CraftRequireItem? itemBase;
    public GameObject? moreBase;
    public RectTransform? view;
    public GameObject? craftButton;
    public Text? craftTimeText;
    public BarView? progressBar;
    public GameObject? takeButton, videoButton, payButton;
    public MoneyView? moneyView;
    public GameObject? recipeBG, queueCountView;
    public Text? queueCountText;
    public GameObject? queueAddButton, queueSubButton;
    public float creditsPerMinute = 30;
    public Image? buttonImg;
    public Color normalColor = Color.white, canCraftColor = Color.white;
    /// <summary>The recipe's own duration, beside its name.</summary>
    public Text? durationText;
    /// <summary>Width of the space an ingredient icon and a "+" take at scale 1.</summary>
    public float itemWidth = 180, moreWidth = 80;

    [NonSerialized] public string itemName = "";
    [NonSerialized] public CraftTable? table;
    [NonSerialized] public int value;
    [NonSerialized] public int lastCrafting = -1, lastCanCraft = -1;
    [NonSerialized] readonly List<CraftRequireItem> ingredients = new();
    [NonSerialized] int shownSeconds = -1, shownQueue = -1, shownValue = -1;

    ItemValues? item => ItemsAttrs.get(itemName);

    public bool canCraft() => item?.canCraft() ?? false;

    /// <summary>The icon scale for a recipe of n lines: 0.65 for one, 0.05 less per line, 0.5 from four up.</summary>
    public static float IngredientScale(int lines) => 0.7f + (0.5f - 0.7f) * Math.Min(1f, lines * 0.25f);
    public const float MoreScale = 0.4f;

    public void build(CraftTable? table, string itemName)
    {
        this.table = table;
        this.itemName = itemName;
        var def = item;
        if (nameText != null) nameText.text = def?.getShowName() ?? itemName;
        if (itemImage != null) itemImage.sprite = def?.getSprite();
        if (durationText != null) durationText.text = CraftTime.duration(def?.craftDuration ?? 0);
        ingredients.Clear();
        if (view != null)
        {
            for (int i = view.childCount - 1; i >= 0; i--) DestroyImmediate(view.GetChild(i).gameObject);
            var recipe = def?.craftRecipe ?? Array.Empty<CraftRequire>();
            int n = recipe.Length;
            float s = IngredientScale(n);
            float total = n * itemWidth * s + Math.Max(0, n - 1) * moreWidth * MoreScale;
            float x = -total / 2;
            for (int k = 0; k < n; k++)
            {
                if (itemBase != null)
                {
                    var icon = Instantiate(itemBase, view);
                    icon.gameObject.name = recipe[k].material;
                    icon.gameObject.SetActive(true);
                    icon.build(recipe[k].material, recipe[k].count, def!, itemImage?.transform);
                    Put(icon.transform, x + itemWidth * s / 2, s);
                    ingredients.Add(icon);
                }
                x += itemWidth * s;
                if (k < n - 1 && moreBase != null)
                {
                    var plus = Instantiate(moreBase, view);
                    plus.SetActive(true);
                    Put(plus.transform, x + moreWidth * MoreScale / 2, MoreScale);
                }
                if (k < n - 1) x += moreWidth * MoreScale;
            }
        }
        lastCrafting = -1;
        lastCanCraft = -1;
        shownSeconds = shownQueue = shownValue = -1;
    }

    static void Put(Transform t, float x, float scale)
    {
        var rt = (RectTransform)t;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(x, 0);
        t.localScale = new Vector3(scale, scale, 1);
    }

    protected override void Update()
    {
        TimeSpan r = default;
        bool crafting = false, done = false;
        int q = 0;
        ItemValues? running = null;
        if (table != null)
        {
            r = table.getRemainingTime();
            crafting = table.isCrafting(itemName);
            done = table.isDone(itemName);
            q = table.getQueueCount(itemName);
            running = crafting ? item : null;
        }
        bool timing = crafting && !done;
        Shown.Set(craftButton, q == 0 && !crafting);
        Shown.Set(craftTimeText, timing);
        Shown.Set(progressBar, timing);
        if (timing) progressBar?.Build(table!.getProgress());
        Shown.Set(recipeBG, !crafting);
        Shown.Set(view, !crafting);
        Shown.Set(takeButton, crafting && done);
        if (timing)
        {
            int seconds = CraftTime.wholeSeconds(r);
            if (seconds != shownSeconds && craftTimeText != null)
            {
                shownSeconds = seconds;
                craftTimeText.text = CraftTime.text(seconds);
            }
        }
        Shown.Set(videoButton, timing);
        Shown.Set(payButton, timing);
        value = CraftTime.price(r, creditsPerMinute, running?.value ?? 0);
        if (timing && value != shownValue)
        {
            shownValue = value;
            moneyView?.Build(MoneyType.Credit, value, 0);
        }
        Shown.Set(queueCountView, q > 0);
        Shown.Set(queueSubButton, q > 0);
        if (q != shownQueue && queueCountText != null)
        {
            shownQueue = q;
            queueCountText.text = Inv.Str(q);
        }
        bool can = canCraft();
        Shown.Set(queueAddButton, (q > 0 || crafting) && can);
        // The first frame after a build sets both, so a rebuilt panel never keeps an old colour or pose.
        int c = crafting ? 1 : 0, k = can ? 1 : 0;
        if (c != lastCrafting)
        {
            lastCrafting = c;
            itemAnim?.SetBool(CraftingBool, crafting);
        }
        if (k != lastCanCraft)
        {
            lastCanCraft = k;
            ButtonUpdate();
        }
        table?.processRewards();
    }

    public void ButtonUpdate()
    {
        if (buttonImg != null)
        {
            if (canCraft()) buttonImg.color = canCraftColor;
            else if (buttonImg.color != normalColor) buttonImg.color = normalColor;
        }
        if (CraftScreen.instance != null) CraftScreen.instance.dirtOrder = true;
    }

    // Buttons ------------------------------------------------------------------------------------------

    public void craft()
    {
        if (table == null || item is not { } def) return;
        if (!def.canAdd(1)) MsgManager.showError(TextLang.get("item_limit_reached"));
        else if (!def.canCraft()) MsgManager.showError(TextLang.get("need_materials"));
        else if (table.addToQueue(itemName)) Fly();
    }

    public void addToQueue()
    {
        if (table != null && table.addToQueue(itemName)) Fly();
    }

    /// <summary>Takes the latest queued entry back and gives its materials back, once per entry removed.</summary>
    public void removeFromQueue()
    {
        if (table != null && table.removeFromQueue(itemName)) item?.returnMaterials();
    }

    public void pay()
    {
        if (table == null || !table.isCrafting(itemName) || table.isDone(itemName)) return;
        if (moneyView != null ? moneyView.buy(MoneyType.Credit, value, 0, "") : MoneyView.buy(MoneyType.Credit, value, 0, null, "")) table.now();
    }

    public void video()
    {
        if (table == null) return;
        if (!AdsManager.adLoaded(AdType.Rewarded))
        {
            MsgManager.showError(TextLang.get("video_wait"));
            return;
        }
        var t = table;
        AdsManager.Show(AdType.Rewarded, rewarded =>
        {
            if (!rewarded || t == null) return;
            Analytics.LogEvent("Ads", "Craft", 1);
            t.shorten(VideoCut);
        });
    }

    /// <summary>The ingredients fly to the product as it is queued.</summary>
    void Fly()
    {
        foreach (var i in ingredients) if (i != null) i.startCraft();
    }
}

/// <summary>One ingredient of a recipe: its picture, the count needed, and whether the bag holds enough.</summary>
public sealed class CraftRequireItem : Behaviour
{
    public Image? image;
    public GameObject? quantView;
    public Image? quantityImageBG;
    public Text? quantText;
    /// <summary>The part that flies to the product.</summary>
    public RectTransform? view;
    public float animDuration = 4;
    /// <summary>The icon comes back to its place once it has arrived.</summary>
    public bool returnAfterFlight = true;

    [NonSerialized] public CraftRequire? curReq;
    [NonSerialized] public bool anim;
    [NonSerialized] public float t;
    [NonSerialized] public Vector3 p0;
    [NonSerialized] public Transform? target;
    [NonSerialized] Sprite? shownBadge;

    public void build(string material, int count, ItemValues item, Transform? target)
    {
        this.target = target;
        Shown.Set(quantView, true);
        if (quantText != null) quantText.text = Inv.Str(count);
        if (image != null) image.sprite = ItemsAttrs.get(material)?.getSprite();
        if (view != null) view.localPosition = Vector3.Zero;
        anim = false;
        curReq = new CraftRequire(material, count);
        shownBadge = null;
    }

    public void startCraft()
    {
        t = 0;
        anim = true;
        if (view != null) p0 = view.position;
        Shown.Set(quantView, false);
    }

    public void endCraft()
    {
        if (view != null) view.localPosition = Vector3.Zero;
        Shown.Set(quantView, true);
    }

    protected override void Update()
    {
        if (anim && view != null)
        {
            t += Time.unscaledDeltaTime;
            float k = animDuration > 0 ? t / animDuration : 2;
            var to = target != null ? target.position : p0;
            view.position = p0 + (to - p0) * Mathf.SmoothStep(0, 1, Math.Min(1, k));
            if (k > 1)
            {
                anim = false;
                if (returnAfterFlight) endCraft();
            }
        }
        if (quantityImageBG != null && curReq != null && Globals.instance is { } g)
        {
            var badge = curReq.valid() ? g.validSpr : g.invalidSpr;
            if (!ReferenceEquals(badge, shownBadge))
            {
                shownBadge = badge;
                quantityImageBG.sprite = badge;
            }
        }
    }
}

/// <summary>The progress bar over a placed craft table; it stands still while a battle has stopped the clock.</summary>
public sealed class CraftTableUI : TileObjectUI
{
    public Transform? bar;
    [NonSerialized] public CraftTable? t;

    public override void refresh()
    {
        if (t == null && o != null) t = o.GetComponent<CraftTable>();
        if (o != null && t != null) set(t.getProgress());
    }

    public void set(float value)
    {
        if (Time.timeScale == 0 || bar == null) return;
        var s = bar.localScale;
        bar.localScale = new Vector3(value, s.Y, s.Z);
    }

    protected override void OnDisable()
    {
        if (bar == null) return;
        var s = bar.localScale;
        bar.localScale = new Vector3(0, s.Y, s.Z);
    }
}
