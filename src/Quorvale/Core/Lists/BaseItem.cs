using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Engine;

namespace Quorvale.Core.Lists;

/// <summary>
/// A row of a list. The builder names it after the entry it shows (the object's name); rows sort
/// by <see cref="getOrder"/> and a <see cref="DynamicList"/> shows them while <see cref="visible"/>.
/// </summary>
public class BaseItem : Behaviour, IComparable<BaseItem>
{
    public string section = "";
    public ShowHideArea? area;

    /// <summary>Compares the keys rather than subtracting them: keys near the credit offset would overflow.</summary>
    public virtual int CompareTo(BaseItem? other) => other is null ? 1 : getOrder().CompareTo(other.getOrder());

    public virtual bool visible() => true;

    /// <summary>The price order of the row's item (discounted first, then coins, PVP coins, credits) plus its order offset.</summary>
    public virtual long getOrder() =>
        ItemsAttrs.get(name) is { } v ? MoneyView.getValueOrder(v.moneyType, v.getValue(), v.getOff()) + v.orderOffset : 0;
}

/// <summary>The copying shared by both list builders.</summary>
public static class ListRows
{
    /// <summary>
    /// A copy of the row template for one entry, hidden. The copy is made from a hidden template so
    /// that nothing under it wakes before its name and the names of its tutorial buttons are set:
    /// a tutorial button registers itself under its name when it is enabled.
    /// </summary>
    public static BaseItem Build(BaseItem template, Transform parent, bool worldPositionStays, string entry)
    {
        var src = template.gameObject;
        bool wasActive = src.activeSelf;
        if (wasActive) src.SetActive(false);
        BaseItem row;
        try { row = Engine.Object.Instantiate(template, parent, worldPositionStays); }
        finally { if (wasActive) src.SetActive(true); }
        row.transform.localScale = template.transform.localScale;
        row.name = entry;
        foreach (var b in row.GetComponentsInChildren<TutorialButton>(true)) b.name += entry;
        return row;
    }

    /// <summary>Sorts ascending by order; rows of equal order keep no particular order.</summary>
    public static void Sort(List<BaseItem> items) => items.Sort((a, b) => a.CompareTo(b));
}
