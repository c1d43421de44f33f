using Quorvale.Engine;

namespace Quorvale.Core.Lists;

/// <summary>Builds a whole list under a group at once (the static lists, at start-up) and can complete the last grid line.</summary>
public sealed class ItemGenerator : Behaviour, IListBuilder
{
    public BaseItem? itemBase;
    public Transform? group;
    public string[] names = Array.Empty<string>();
    public string section = "";
    /// <summary>Rows per grid line; -1 adds no spacers.</summary>
    public int multiple = -1;
    public List<BaseItem> items = new();

    public void generate(string[] entries)
    {
        items = new List<BaseItem>();
        if (itemBase == null || group == null) return;
        foreach (var entry in entries)
        {
            var row = ListRows.Build(itemBase, group, true, entry);
            row.section = section;
            row.gameObject.SetActive(true);
            items.Add(row);
        }
        updateOrder();
        if (multiple > 0 && items.Count % multiple != 0)
        {
            for (int i = items.Count % multiple; i < multiple; i++)
            {
                var space = new GameObject("Space", typeof(RectTransform));
                space.transform.SetParent(group, true);
                space.transform.localScale = Vector3.One;
            }
        }
    }

    public void ForceGeneration()
    {
        generate(names);
        updateOrder();
    }

    public void forceGenerate() => ForceGeneration();

    /// <summary>Sorts the rows and puts each at its index among its siblings.</summary>
    public void updateOrder()
    {
        ListRows.Sort(items);
        for (int i = 0; i < items.Count; i++)
            if (items[i] != null) items[i].transform.SetSiblingIndex(i);
    }
}
