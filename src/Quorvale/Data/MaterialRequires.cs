using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

/// <summary>
/// A strip of material requirements (what a weapon, a spaceship or a recipe needs besides its
/// price): one icon per line, each marked met or not. Checking and taking the materials need no
/// strip, so they are static.
/// </summary>
public sealed class MaterialRequiresView : Behaviour
{
    /// <summary>The icon template (kept hidden, outside <see cref="view"/>).</summary>
    public MaterialRequireItem? baseItem;
    /// <summary>The container of the icons.</summary>
    public Transform? view;
    /// <summary>What stands over the icons ("needs"), shown only while there are any.</summary>
    public GameObject? header;

    /// <summary>Replaces the icons with one per requirement, in order.</summary>
    public void build(IReadOnlyList<CraftRequire> requires)
    {
        header?.SetActive(requires.Count > 0);
        if (view == null || baseItem == null) return;
        foreach (Transform child in view) Destroy(child.gameObject);
        var src = baseItem.gameObject;
        bool wasActive = src.activeSelf;
        if (wasActive) src.SetActive(false);
        try
        {
            foreach (var r in requires)
            {
                var icon = Instantiate(baseItem, view, false);
                icon.build(r);
                icon.gameObject.SetActive(true);
            }
        }
        finally { if (wasActive) src.SetActive(true); }
    }

    /// <summary>Whether every material can be taken (the owned count stays at 0 or more); stops at the first that cannot.</summary>
    public static bool valid(IReadOnlyList<CraftRequire> requires)
    {
        foreach (var r in requires)
            if (r.Item is not { } m || !m.canAdd(-r.count)) return false;
        return true;
    }

    /// <summary>Takes every required material from the owned count.</summary>
    public static void process(IReadOnlyList<CraftRequire> requires)
    {
        foreach (var r in requires) r.Item?.add(-r.count, true, true);
    }
}

/// <summary>One requirement icon: the material, how many (shown above one), and whether the inventory holds them.</summary>
public sealed class MaterialRequireItem : Behaviour
{
    public Image? image;
    /// <summary>The count badge, shown when more than one is needed.</summary>
    public GameObject? quantityView;
    /// <summary>Shown while the requirement is not met.</summary>
    public Image? quantityImage;
    /// <summary>Shown while it is met.</summary>
    public Image? validImage;
    public Text? quantityText;
    public CraftRequire? require;

    public void build(CraftRequire r)
    {
        require = r;
        if (image != null) image.sprite = r.Item?.getSprite();
        quantityView?.SetActive(r.count > 1);
        bool met = r.valid();
        validImage?.gameObject.SetActive(met);
        quantityImage?.gameObject.SetActive(!met);
        if (quantityText != null) quantityText.text = Inv.Str(r.count);
    }

    public void build(string material, int count) => build(new CraftRequire(material, count));
}
