using Quorvale.Data;
using Quorvale.Engine;

namespace Quorvale.Core.Lists;

/// <summary>
/// A list whose rows are built beside the template, all at once or <see cref="load"/> per frame,
/// and which every frame shows the rows that say they are visible and lays them out side by side.
/// </summary>
public sealed class DynamicList : Behaviour
{
    public BaseItem? itemBase;
    public string[] names = Array.Empty<string>();
    public float space;
    public bool autoLayout = true;
    /// <summary>Only consumables get a row (the bag).</summary>
    public bool isBagLoad;
    /// <summary>Rows built per frame; 0 builds them all when the list wakes.</summary>
    public int load;
    public ShowHideArea? area;
    public List<BaseItem> items = new();
    public int loaded;

    protected override void Awake() => Begin();

    public void ForceStart()
    {
        Begin();
        Step();
    }

    void Begin()
    {
        items = new List<BaseItem>();
        loaded = 0;
        if (load != 0) return;
        foreach (var entry in names)
        {
            if (!Wanted(entry)) continue;
            var row = Add(entry);
            row.gameObject.SetActive(true);
        }
        ListRows.Sort(items);
    }

    bool Wanted(string entry) => !isBagLoad || ItemsAttrs.get(entry) is { type: ItemType.Consumable };

    BaseItem Add(string entry)
    {
        var row = ListRows.Build(itemBase!, itemBase!.transform.parent!, false, entry);
        row.area = area;
        items.Add(row);
        return row;
    }

    protected override void Update() => Step();

    void Step()
    {
        if (itemBase == null) return;
        if (load > 0)
        {
            int end = Math.Min(names.Length, loaded + load);
            for (int i = loaded; i < end; i++)
                if (Wanted(names[i])) Add(names[i]);
            loaded = end;
            if (loaded < names.Length) return;
            ListRows.Sort(items);
            foreach (var row in items) row.gameObject.SetActive(row.visible());
            load = 0;
            return;
        }
        float x = space;
        foreach (var row in items)
        {
            if (row == null) continue;
            var go = row.gameObject;
            if (!row.visible())
            {
                if (go.activeSelf) go.SetActive(false);
                continue;
            }
            if (!go.activeSelf) go.SetActive(true);
            if (!autoLayout) continue;
            x = ListLayout.PlaceAt(row.transform, x, space);
        }
        if (autoLayout && transform is RectTransform own) ListLayout.SetWidth(own, x);
    }
}

/// <summary>The side-by-side placement shared by the horizontal lists.</summary>
public static class ListLayout
{
    /// <summary>Moves a row to x (keeping its height and depth) and answers where the next one goes.</summary>
    public static float PlaceAt(Transform row, float x, float space)
    {
        var p = row.localPosition;
        row.localPosition = new Vector3(x, p.Y, p.Z);
        float width = row is RectTransform rt ? rt.rect.width : 0;
        return x + space + width * row.localScale.X;
    }

    public static void SetWidth(RectTransform rt, float width) => rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
}
