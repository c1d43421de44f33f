using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The monsters menu: its three pages of creatures.</summary>
public static partial class MenusScene
{
    /// <summary>The monsters menu's pages; page 1 is where a battle's shop prompt leads, page 2 the catalogue hints point at.</summary>
    public static readonly (string key, string icon)[] MonsterPages =
    {
        ("monsters_collection", "creatures/dragon"), ("monsters_loot", "icons/gift"), ("monsters_catalogue", "icons/search"),
    };

    static readonly string[] CreatureIcons = { "creatures/dragon", "creatures/octopus", "creatures/alien", "creatures/robot", "creatures/fox", "creatures/ghost", "creatures/golem", "creatures/unicorn", "creatures/shark", "creatures/spider", "creatures/owl", "creatures/troll" };

    static GameObject MonstersMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, "MonstersScreen", "menu_monsters", "creatures/dragon", mm.goMainMenu, music);
        var (swap, pages) = Tabs(body, "MonstersTab", MonsterPages, 400, i => MonsterPages[i].key + "_note",
            (content, i) => PlaceholderRows(content, CreatureIcons, i == 1 ? 8 : 32));
        mm.monsterSwap = swap;
        mm.allHunts = pages;
        return s.gameObject;
    }
}
