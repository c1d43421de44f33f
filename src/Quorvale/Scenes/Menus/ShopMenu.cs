using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The shop: a page per kind of goods.</summary>
public static partial class MenusScene
{
    /// <summary>The shop's pages, in the order links number them ("2,8,0" is the credits page).</summary>
    public static readonly (string key, string icon)[] ShopPages =
    {
        ("shop_items", "items/backpack"), ("shop_weapons", "icons/sword"), ("shop_skins", "portraits/astronaut"),
        ("shop_spaceships", "ships/rocket"), ("shop_consumables", "items/potion_red"), ("shop_materials", "items/package"),
        ("shop_offers", "icons/gift"), ("shop_points", "icons/star"), ("shop_credits", "currency/credits"),
    };

    static readonly string[] ShopIcons = { "items/potion_red", "items/backpack", "icons/sword", "items/key", "items/elixir", "items/package", "icons/shield", "items/scroll" };

    static GameObject ShopMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, MenuManager.ShopScreenName, "menu_shop", "icons/cart", mm.goMainMenu, music);
        OwnCanvas(s.gameObject);
        var (swap, pages) = Tabs(body, "ShopTab", ShopPages, 199, i => ShopPages[i].key + "_note",
            (content, i) => { if (!StorePage(content, i)) PlaceholderRows(content, ShopIcons, 24); });
        mm.shopSwap = swap;
        mm.allShops = pages;
        s.gameObject.SetActive(false);
        return s.gameObject;
    }
}
