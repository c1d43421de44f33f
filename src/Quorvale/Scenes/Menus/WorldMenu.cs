using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.World;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The world menu: one button per map, and what the maps will hold.</summary>
public static partial class MenusScene
{
    static GameObject WorldMenu(RectTransform root, MenuManager mm, SoundFade music)
    {
        var (s, body) = MenuScreen(root, "WorldScreen", "menu_world", "icons/map", mm.goMainMenu, music);
        // Below the free-credits offer, which shows on this screen too.
        var list = Panel(body, "Maps", "dark");
        Place(list.rectTransform, 40, 300, 900, 740);
        var maps = Engine.Object.FindObjectOfType<Maps>(true);
        int i = 0;
        foreach (var m in maps?.definitions ?? new List<MapValues>())
        {
            var name = m.name;
            var b = Guided(Button(list.transform, "Map " + name, null, "green", () => mm.goMapMenu(name)));
            Place(b.image!.rectTransform, 40, 40 + i * 150, 820, 130);
            Place(Picture(b.transform, "Flag", "icons/flag").rectTransform, 40, 15, 100, 100);
            var label = Plain(b.transform, MapName(m), 44, TextAnchor.MiddleLeft, FontStyle.Bold);
            label.color = Color.white;
            Place(label.rectTransform, 200, 10, 600, 110);
            var title = label.gameObject.AddComponent<MapTitle>();
            title.label = label;
            title.map = name;
            if (++i >= 5) break;
        }
        if (i == 0) Note(list.transform, "world_no_maps", 40, 40, 820, 200);
        Note(body, "world_note", 980, 190, 900, 850, 38);
        return s.gameObject;
    }

    /// <summary>A map's shown name from the "Maps" table (the name itself until the table has it).</summary>
    static string MapName(MapValues m) => m.showName.Length > 0 ? TextLang.get("Maps", ',', m.showName) : m.name;

    /// <summary>Shows a map's name (the loaded map's when none is named) in the language of the moment it shows.</summary>
    sealed class MapTitle : Behaviour
    {
        public Text? label;
        public string map = "";
        protected override void OnEnable()
        {
            if (label == null) return;
            var m = map.Length > 0 ? Maps.get(map) : Maps.get();
            label.text = m == null ? "" : MapName(m);
        }
    }
}
