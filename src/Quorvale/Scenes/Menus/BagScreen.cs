/*
 * Builds the bag's window once, hidden, and then keeps it in step with the inventory while it is
 * open. BuildBag lays out the window and hands its parts to a BagScreen, along with a hidden slot
 * template from BagRow. The first show() turns that template into one BagItem per item of the
 * listed kinds, and Refresh then shows or hides those slots by count on each frame. A tap goes
 * from BagItem.press to BagScreen.select, which changes the selected name that the detail panel
 * and the use button work from. The slots and the panel remember what they last drew, so the
 * frame-by-frame refresh redraws little.
 */
using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The bag: every item the captain carries, by kind, with the chosen one's picture, words and use.</summary>
public static partial class MenusScene
{
    static void BuildBag(RectTransform root)
    {
        // The component sits on an object of its own, not under the dimmed cover, so hiding the
        // cover does not switch off the BagScreen that has to show it again. It is made first
        // because the buttons below bind to its methods.
        var bag = new GameObject("Bag").AddComponent<BagScreen>();
        var dim = Cover(root, "BagScreen", new Color(0, 0, 0, 0.6f));
        dim.gameObject.AddComponent<BackHide>();
        bag.screen = dim.gameObject;
        var box = Panel(dim.transform, "Box", "blue");
        Centre(box.rectTransform, 0, -10, 1680, 940);
        var ic = Picture(box.transform, "Icon", "items/backpack");
        Place(ic.rectTransform, 36, 24, 96, 96);
        var title = Label(box.transform, "bag_title", 56, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 150, 24, 900, 96);
        var close = Guided(Button(box.transform, "BagClose", null, "red", bag.hide, "icons/cross"));
        Place(close.image!.rectTransform, 1560, 24, 96, 96);

        var list = Panel(box.transform, "Items", "dark");
        Place(list.rectTransform, 30, 140, 1040, 770);
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var viewport = Fill(Ui("Viewport", list.transform), 10);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Ui("Content", viewport);
        // Anchored along the top edge with its pivot there, the content takes its width from the
        // viewport and grows downwards, so the first row stays in place as the fitter changes the
        // height.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.viewport = viewport; scroll.content = content;
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(190, 210);
        grid.spacing = new Vector2(13, 14);
        grid.padding = new RectOffset(14, 14, 14, 14);
        // Hidden slots take no cell, so the rows close up. With 5 columns, 16 shown items make 4
        // rows: 4 * 210 + 3 * 14 + 28 of padding = 910 high, more than the list, so it scrolls.
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 5;
        bag.grid = content;
        // The template hangs on the list panel and not in the content, so the grid holds nothing
        // but real slots and sibling index 0 is the first item.
        bag.rowBase = BagRow(list.transform);
        bag.emptyText = Label(list.transform, "bag_empty", 40, TextAnchor.MiddleCenter);
        Fill(bag.emptyText.rectTransform, 60);

        var detail = Panel(box.transform, "Detail", "dark");
        Place(detail.rectTransform, 1090, 140, 560, 770);
        var frame = Picture(detail.transform, "Frame", "ui/slot", Image.Type.Sliced);
        Place(frame.rectTransform, 160, 30, 240, 240);
        bag.icon = Picture(frame.transform, "Picture", null);
        Fill(bag.icon.rectTransform, 24);
        bag.nameText = OneLine(Plain(detail.transform, "", 44, TextAnchor.MiddleCenter, FontStyle.Bold), 44);
        bag.nameText.color = Gold;
        Place(bag.nameText.rectTransform, 20, 284, 520, 64);
        bag.countText = Plain(detail.transform, "", 32, TextAnchor.MiddleCenter);
        Place(bag.countText.rectTransform, 20, 350, 520, 48);
        bag.descText = Plain(detail.transform, "", 32, TextAnchor.UpperLeft);
        // Long descriptions shrink from 32 down to 18 to stay inside the 488 by 200 area.
        bag.descText.resizeTextForBestFit = true; bag.descText.resizeTextMaxSize = 32; bag.descText.resizeTextMinSize = 18;
        Place(bag.descText.rectTransform, 36, 410, 488, 200);
        bag.stateText = Plain(detail.transform, "", 30, TextAnchor.MiddleCenter, FontStyle.Italic);
        Place(bag.stateText.rectTransform, 20, 604, 520, 44);
        bag.useButton = Guided(Button(detail.transform, "UseButton", "bag_use", "green", bag.useSelected, "icons/check"));
        Place(bag.useButton.image!.rectTransform, 130, 656, 300, 96);
        dim.gameObject.SetActive(false);
    }

    /// <summary>The slot of one item: its picture and how many lie in the bag; a tap chooses it.</summary>
    static BagItem BagRow(Transform parent)
    {
        var slot = Picture(parent, "BagRow", "ui/slot", Image.Type.Sliced);
        // The slot's own picture has to catch the tap for the Button added to this object below.
        slot.raycastTarget = true;
        Place(slot.rectTransform, 0, 0, 190, 210);
        var row = slot.gameObject.AddComponent<BagItem>();
        var chosen = Picture(slot.transform, "Chosen", "ui/slot_selected", Image.Type.Sliced);
        Fill(chosen.rectTransform);
        chosen.gameObject.SetActive(false);
        row.selectedFrame = chosen.gameObject;
        row.icon = Picture(slot.transform, "Picture", null);
        Place(row.icon.rectTransform, 30, 18, 130, 130);
        row.nameText = OneLine(Plain(slot.transform, "", 26, TextAnchor.MiddleCenter, FontStyle.Bold), 26);
        row.nameText.color = Color.white;
        Place(row.nameText.rectTransform, 8, 150, 174, 48);
        var badge = Picture(slot.transform, "Count", "ui/panel_purple", Image.Type.Sliced);
        Place(badge.rectTransform, 112, 8, 70, 46);
        row.countText = Plain(badge.transform, "", 28, TextAnchor.MiddleCenter, FontStyle.Bold);
        row.countText.color = Color.white;
        Fill(row.countText.rectTransform);
        // Bound to the row itself, so each copy of the template answers for its own item.
        slot.gameObject.AddComponent<Button>().onClick.AddListener(row.press);
        // Copies are switched on by Refresh once their item has a count above zero.
        slot.gameObject.SetActive(false);
        return row;
    }
}

/// <summary>
/// The bag: a slot for every item kind the captain carries (skins, ships and store goods are worn or
/// flown, not carried), shown while at least one copy lies in the inventory. The chosen item shows
/// its picture, name, description and count; a consumable can be used from here.
/// </summary>
[RunState]
public sealed class BagScreen : Behaviour
{
    /// <summary>
    /// Slots reach the screen through this static, since a copied row holds no reference to it. It
    /// outlives a scene, hence the reset.
    /// </summary>
    public static BagScreen? instance;
    public static void ResetRunState() => instance = null;

    /// <summary>The kinds in the bag, in the order they are shown.</summary>
    public static readonly ItemType[] Kinds =
    {
        ItemType.Consumable, ItemType.Powerup, ItemType.Material, ItemType.Drop, ItemType.Bed, ItemType.LivingRoom, ItemType.Kitchen,
        ItemType.Floor, ItemType.Entmt, ItemType.Worker, ItemType.SubShip, ItemType.Weapon, ItemType.Others,
    };

    public GameObject? screen;
    public RectTransform? grid;
    public BagItem? rowBase;
    public Image? icon;
    public Text? nameText, countText, descText, stateText, emptyText;
    public Button? useButton;
    /// <summary>
    /// Holds a slot for items with a count of zero too; those are merely inactive. Sorted once in
    /// Build and kept in that order.
    /// </summary>
    public readonly List<BagItem> rows = new();
    public string selected = "";
    /// <summary>
    /// What the detail panel last drew. A count of -1 matches no real count, so the first item is
    /// drawn.
    /// </summary>
    int shownCount = -1;
    string shownName = "", shownLanguage = "";
    bool shownRunning;

    protected override void Awake() => instance = this;

    public void show()
    {
        // Slots are made on first opening, so the item table must be filled by then. If Build
        // finds no template or grid, the list stays empty and the next opening tries again.
        if (rows.Count == 0) Build();
        screen?.SetActive(true);
        Refresh();
    }

    public void hide() => screen?.SetActive(false);

    void Build()
    {
        if (rowBase == null || grid == null) return;
        foreach (var kind in Kinds)
            foreach (var item in ItemsAttrs.getItems(kind))
            {
                // The row's name must be the item's name: Build, Refresh and select all find the
                // item or the slot by it.
                var row = (BagItem)ListRows.Build(rowBase, grid, false, item.name);
                rows.Add(row);
            }
        // Kinds first, then the price order within a kind.
        var order = rows.ToDictionary(r => r, r => (Array.IndexOf(Kinds, ItemsAttrs.get(r.name)!.type), r.getOrder()));
        // Tuples compare by kind index first and by getOrder only on a tie, so a Consumable (0)
        // comes before a Material (2) whatever their prices. The keys are worked out once
        // beforehand, not at each comparison.
        rows.Sort((a, b) => order[a].CompareTo(order[b]));
        // The grid lays its children out by sibling index, so the sorted order has to be copied to
        // the transforms.
        for (int i = 0; i < rows.Count; i++) rows[i].transform.SetSiblingIndex(i);
    }

    protected override void Update()
    {
        // Polling while open picks up counts, running effects and language changes without anyone
        // having to notify the bag.
        if (screen != null && screen.activeSelf) Refresh();
    }

    /// <summary>Shows the slots of what lies in the bag and keeps the chosen item's panel true.</summary>
    public void Refresh()
    {
        BagItem? first = null;
        bool selectedShown = false;
        foreach (var row in rows)
        {
            var item = ItemsAttrs.get(row.name);
            // An unknown name gives null and counts as not carried, like a count of zero.
            bool shown = item is { count: > 0 };
            if (row.gameObject.activeSelf != shown) row.gameObject.SetActive(shown);
            if (!shown || item == null) continue;
            first ??= row;
            row.Show(item, row.name == selected);
            selectedShown |= row.name == selected;
        }
        emptyText?.gameObject.SetActive(first == null);
        // When the chosen item has run out, the first shown slot takes over. If the last A is used
        // and B is the first slot left, B is selected here and the next line already shows B. This
        // runs after the loop because the loop has to find both facts first.
        if (!selectedShown && first != null) select(first.name);
        // An empty bag passes null, which blanks the panel, while the old selected name is kept.
        ShowDetail(selectedShown || first != null ? ItemsAttrs.get(selected) : null);
    }

    public void select(string name)
    {
        selected = name;
        // Forgetting the drawn name makes the next ShowDetail redraw the panel; select itself only
        // moves the frames.
        shownName = "";
        foreach (var row in rows) row.selectedFrame?.SetActive(row.name == name);
    }

    void ShowDetail(ItemValues? item)
    {
        // Running is judged by the consumable's group, so another item of the same group that is
        // in use counts as well.
        bool running = item?.consumable is { } c && ConsumableManager.inUse(c.group) != null;
        int n = item?.count ?? 0;
        // Count, running state and language can each change while the same item stays chosen, so
        // all of them are compared along with the name.
        if (item?.name == shownName && n == shownCount && running == shownRunning && shownLanguage == Localization.currentLanguage) return;
        shownName = item?.name ?? "";
        shownCount = n;
        shownRunning = running;
        shownLanguage = Localization.currentLanguage;
        if (icon != null) { icon.sprite = item?.getSprite(); icon.enabled = item != null; }
        if (nameText != null) nameText.text = item?.getShowName() ?? "";
        if (countText != null) countText.text = item == null ? "" : TextLang.get("bag_count") + " " + Inv.Str(n);
        if (descText != null) descText.text = item == null || item.desc.Length == 0 ? "" : TextLang.get(item.desc);
        if (stateText != null) stateText.text = running ? TextLang.get("bag_running") : "";
        useButton?.gameObject.SetActive(item is { type: ItemType.Consumable });
    }

    /// <summary>Uses one of the chosen consumable; one that may not be used now stays in the bag and the player is told why not.</summary>
    public void useSelected()
    {
        if (ItemsAttrs.get(selected) is not { } item) return;
        // A successful use needs no redraw here, as the next Refresh sees the new count. On a
        // refusal, an effect of the same group in use gives "bag_running", and any other cause
        // gives "bag_not_now".
        if (item.use()) Sounds.PlayBuySellSucess();
        else MsgManager.showError(TextLang.get(item.consumable is { } c && ConsumableManager.inUse(c.group) != null ? "bag_running" : "bag_not_now"));
    }
}

/// <summary>One slot of the bag.</summary>
public sealed class BagItem : BaseItem
{
    public Image? icon;
    public Text? nameText, countText;
    public GameObject? selectedFrame;
    /// <summary>
    /// Starts at -1 so the first Show draws the slot, as shown items have a count of at least 1.
    /// </summary>
    int shownCount = -1;
    string shownLanguage = "";

    public void press()
    {
        Sounds.PlayButton(1);
        BagScreen.instance?.select(name);
    }

    public void Show(ItemValues item, bool chosen)
    {
        // The frame is set before the early return below, because the choice can change while
        // count and language stay the same.
        if (selectedFrame != null && selectedFrame.activeSelf != chosen) selectedFrame.SetActive(chosen);
        if (item.count == shownCount && shownLanguage == Localization.currentLanguage) return;
        shownCount = item.count;
        shownLanguage = Localization.currentLanguage;
        if (icon != null) icon.sprite = item.getSprite();
        if (nameText != null) nameText.text = item.getShowName();
        if (countText != null) countText.text = Inv.Str(item.count);
    }
}
