using Quorvale.Data;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.World;

/// <summary>The icon of a material a map or a monster yields.</summary>
public sealed class MapMaterialInfoItem : Behaviour
{
    public Image? image;

    /// <summary>Shows the item's picture; a name the item table lacks leaves the icon as it is.</summary>
    public void build(string material)
    {
        if (image != null && ItemsAttrs.get(material) is { } item) image.sprite = item.getSprite();
    }
}
