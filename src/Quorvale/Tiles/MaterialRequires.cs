using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Tiles;

/// <summary>One material a purchase needs: its picture, the count when more than one, and whether the bag holds enough.</summary>
public sealed class MaterialRequireItem : Behaviour
{
    public Image? image;
    public GameObject? quantityView;
    /// <summary>Shown while the requirement is not met.</summary>
    public Image? quantityImage;
    /// <summary>Shown while it is met.</summary>
    public Image? validImage;
    public Text? quantityText;

    public void build(string material, int count, ItemValues? item)
    {
        var need = new CraftRequire(material, count) { item = item };
        if (image != null) image.sprite = need.Item?.getSprite();
        quantityView?.SetActive(count > 1);
        bool met = need.valid();
        validImage?.gameObject.SetActive(met);
        quantityImage?.gameObject.SetActive(!met);
        if (quantityText != null) quantityText.text = Inv.Str(count);
    }
}

/// <summary>
/// The strip of materials a purchase needs besides its price (weapons, spaceships), and the check
/// and the taking of them when it is bought.
/// </summary>
public sealed class MaterialRequiresView : Behaviour
{
    public MaterialRequireItem? baseItem;
    public RectTransform? view;

    public void build(IReadOnlyList<CraftRequire> requires)
    {
        if (view == null) return;
        for (int i = view.childCount - 1; i >= 0; i--) Destroy(view.GetChild(i).gameObject);
        if (baseItem == null) return;
        foreach (var r in requires)
        {
            var icon = Instantiate(baseItem.gameObject, view).GetComponent<MaterialRequireItem>()!;
            icon.gameObject.name = r.material;
            icon.build(r.material, r.count, r.Item);
            icon.gameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Every material can be taken: the owned count stays at 0 or more. Copies merely queued at the
    /// craft table do not count (<see cref="ItemValues.canAdd"/>), so a purchase never passes on
    /// materials the player does not hold.
    /// </summary>
    public static bool valid(IReadOnlyList<CraftRequire> requires)
    {
        foreach (var r in requires)
            if (r.Item is not { } m || !m.canAdd(-r.count)) return false;
        return true;
    }

    /// <summary>Takes each material's count from the player.</summary>
    public static void process(IReadOnlyList<CraftRequire> requires)
    {
        foreach (var r in requires) r.Item?.add(-r.count, true, true);
    }
}
