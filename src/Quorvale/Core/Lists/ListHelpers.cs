using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core.Lists;

/// <summary>A grid that spreads its columns over its whole width and grows its view to its row count.</summary>
public sealed class AutoGridLayout : Behaviour
{
    /// <summary>Left and right padding.</summary>
    public int space = 20;
    /// <summary>Top and bottom padding.</summary>
    public int verticalSpace = 20;
    public RectTransform? view;
    public int n;

    GridLayoutGroup? grid;

    protected override void OnEnable()
    {
        grid = GetComponent<GridLayoutGroup>();
        if (grid == null || transform is not RectTransform rt) return;
        grid.padding = new RectOffset(space, space, verticalSpace, verticalSpace);
        float w = rt.rect.width - 2 * space;
        // A width narrower than two cells still makes one column (and no spacing to spread).
        n = Math.Max(1, (int)MathF.Floor(w / grid.cellSize.X));
        float spacing = n > 1 ? (w - grid.cellSize.X * n) / (n - 1) : 0;
        grid.spacing = new Vector2(spacing, grid.spacing.Y);
        LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void Update()
    {
        if (grid == null || view == null || n < 1) return;
        int rows = (transform.childCount + n - 1) / n;
        float h = rows * grid.cellSize.Y + rows * grid.spacing.Y + grid.padding.top + grid.padding.bottom;
        if (view.rect.height != h) view.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
    }
}

/// <summary>Lays its shown children out side by side and takes their total width.</summary>
public sealed class AutoList : Behaviour
{
    public float space;

    protected override void Update()
    {
        float x = space;
        foreach (var child in transform)
            if (child.gameObject.activeSelf) x = ListLayout.PlaceAt(child, x, space);
        if (transform is RectTransform rt) ListLayout.SetWidth(rt, x);
    }
}

/// <summary>Keeps a list at its start while it cannot scroll (its scrollbar hidden).</summary>
public sealed class AutoScroll : Behaviour
{
    public ScrollRect? s;

    protected override void OnEnable()
    {
        s ??= GetComponent<ScrollRect>();
        if (s == null) return;
        s.horizontalNormalizedPosition = 0;
        s.verticalNormalizedPosition = 0;
    }

    protected override void Update()
    {
        if (s == null) return;
        if (s.horizontalScrollbar != null && !s.horizontalScrollbar.gameObject.activeSelf) s.horizontalNormalizedPosition = 0;
        if (s.verticalScrollbar != null && !s.verticalScrollbar.gameObject.activeSelf) s.verticalNormalizedPosition = 0;
    }
}

/// <summary>A panel that eases between its place and its place plus <see cref="offset"/>, on fixed steps.</summary>
public sealed class ShowHideArea : Behaviour
{
    public Vector2 offset;
    /// <summary>Each step covers 1/smooth of the way left.</summary>
    public float smooth = 5;
    public bool active = true;
    public Vector2 startPos;

    RectTransform Rt => (RectTransform)transform;

    protected override void Awake() => startPos = Rt.anchoredPosition;

    protected override void OnEnable()
    {
        Rt.anchoredPosition = startPos;
        active = true;
    }

    public void setActive(bool a) => active = a;

    protected override void FixedUpdate()
    {
        var target = active ? startPos : startPos + offset;
        var p = Rt.anchoredPosition;
        Rt.anchoredPosition = p + (target - p) / MathF.Max(1, smooth);
    }
}

/// <summary>One shown border per named group of buttons.</summary>
[RunState]
public sealed class SelectButton : Behaviour
{
    public static readonly Dictionary<string, List<SelectButton>> hash = new();
    public static void ResetRunState() => hash.Clear();

    public string groupName = "";
    public GameObject? borderImage;

    protected override void Start()
    {
        if (!hash.TryGetValue(groupName, out var list)) hash[groupName] = list = new List<SelectButton>();
        if (!list.Contains(this)) list.Add(this);
    }

    public void select()
    {
        if (hash.TryGetValue(groupName, out var list))
            foreach (var b in list)
                if (b != null) b.borderImage?.SetActive(false);
        borderImage?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (hash.TryGetValue(groupName, out var list)) list.Remove(this);
    }
}

/// <summary>Shows one object out of several.</summary>
public sealed class ToggleButtons : Behaviour
{
    public GameObject[] buttons = Array.Empty<GameObject>();

    public void select(int i)
    {
        foreach (var b in buttons) b?.SetActive(false);
        if (i >= 0 && i < buttons.Length) buttons[i]?.SetActive(true);
    }
}

/// <summary>Marks what kind of entries a list holds; nothing reads it yet.</summary>
public sealed class ItemList : Behaviour
{
    public bool isItem, isObject, isMonster, isWeapon, isSpaceship, isSpell, isSkin, isBag, isCraft;
    /// <summary>The item kind and monster section by name (their enums come with the item and monster tables).</summary>
    public string type = "", section = "";
}
