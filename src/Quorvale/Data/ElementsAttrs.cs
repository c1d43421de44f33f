using Quorvale.Engine.Content;

namespace Quorvale.Data;

/// <summary>One pair of the elements' order: <see cref="strong"/> beats <see cref="weak"/>.</summary>
public sealed record ElementOrder
{
    public required Element strong { get; init; }
    public required Element weak { get; init; }
}

/// <summary>An element's icon (a sprite path).</summary>
public sealed record ElementAttrs
{
    public required Element element { get; init; }
    public required string sprite { get; init; }

    public Sprite? getSprite() => Resources.Load<Sprite>(sprite);
}

/// <summary>The elements table (content/data/elements.json): which element beats which, and each one's icon.</summary>
public sealed record ElementsInfo
{
    public IReadOnlyList<ElementOrder> elementsOrder { get; init; } = [];
    public IReadOnlyList<ElementAttrs> elements { get; init; } = [];

    public static void Check(ElementsInfo info, EntryCheck c)
    {
        var strong = new HashSet<Element>();
        c.Each(nameof(elementsOrder), info.elementsOrder, (o, oc) =>
        {
            if (o.strong == Element.None) oc.Fail(nameof(ElementOrder.strong), "None beats nothing; name an element");
            else if (!strong.Add(o.strong)) oc.Fail(nameof(ElementOrder.strong), $"{o.strong} already beats another element; each beats at most one");
            if (o.weak == Element.None) oc.Fail(nameof(ElementOrder.weak), "None cannot be beaten; name an element");
            else if (o.weak == o.strong) oc.Fail(nameof(ElementOrder.weak), $"{o.strong} cannot beat itself");
        });
        var shown = new HashSet<Element>();
        c.Each(nameof(elements), info.elements, (e, ec) =>
        {
            if (!shown.Add(e.element)) ec.Fail(nameof(ElementAttrs.element), $"{e.element} has an icon already");
            ec.Asset(nameof(ElementAttrs.sprite), e.sprite);
        });
        foreach (var e in Enum.GetValues<Element>())
            if (e != Element.None && !shown.Contains(e)) c.Fail(nameof(elements), $"{e} has no icon");
    }
}

/// <summary>The elements' rules in the scene: the strong-beats-weak relation and the icons.</summary>
[RunState]
public sealed class ElementsAttrs : Behaviour
{
    public static ElementsAttrs? instance;
    public static void ResetRunState() => instance = null;

    public IReadOnlyList<ElementOrder> elementsOrder = [];
    public IReadOnlyList<ElementAttrs> elements = [];
    Element[]? weak;
    ElementAttrs?[]? hash;

    static readonly int Count = Enum.GetValues<Element>().Length;

    protected override void Awake() => instance = this;

    public void set(ElementsInfo info)
    {
        elementsOrder = info.elementsOrder;
        elements = info.elements;
        weak = null;
        hash = null;
    }

    /// <summary>An element's icon row; none for an element without one (None has none).</summary>
    public static ElementAttrs? get(Element e)
    {
        if (instance == null || (uint)e >= (uint)Count) return null;
        if (instance.hash == null)
        {
            var h = new ElementAttrs?[Count];
            foreach (var a in instance.elements)
                if ((uint)a.element < (uint)Count) h[(int)a.element] = a;
            instance.hash = h;
        }
        return instance.hash[(int)e];
    }

    /// <summary>The element that <paramref name="e"/> beats, or None; a later pair of the same strong element wins.</summary>
    public static Element elementWeak(Element e)
    {
        if (instance == null || (uint)e >= (uint)Count) return Element.None;
        if (instance.weak == null)
        {
            var w = new Element[Count];
            foreach (var o in instance.elementsOrder)
                if ((uint)o.strong < (uint)Count) w[(int)o.strong] = o.weak;
            instance.weak = w;
        }
        return instance.weak[(int)e];
    }
}
