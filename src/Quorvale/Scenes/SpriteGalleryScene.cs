/*
 * Builds a scrollable catalogue of the sprite paths in the resource manifest in one pass, with no
 * per-frame code of its own. Build lays out a title bar and a scroll list, groups the paths by
 * folder, then adds a header row and a grid for each group, with one cell per path. The title's
 * text object is made first but filled in later, because its totals come from the groups.
 * Definition ties the scene's name to Build.
 */
using Quorvale.Core;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>Every picture the game ships, group by group, in a scroll view (development scene "sprites").</summary>
public static class SpriteGalleryScene
{
    public const string Name = "sprites";
    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build()
    {
        MainCamera(new Color(0.11f, 0.13f, 0.2f));
        var root = (RectTransform)Canvas("Canvas", 0).transform;

        var title = Ui("Title", root);
        // The bar stretches across the top, so the -80 on its width leaves 40 units free on each
        // side. It ends 10 + 90 = 100 units down, and the scroll view starts at 110 to clear it.
        title.anchorMin = new Vector2(0, 1); title.anchorMax = new Vector2(1, 1); title.pivot = new Vector2(0.5f, 1);
        title.sizeDelta = new Vector2(-80, 90); title.anchoredPosition = new Vector2(0, -10);
        var titleText = title.gameObject.AddComponent<Text>();
        titleText.fontSize = 48; titleText.alignment = TextAnchor.MiddleLeft; titleText.fontStyle = FontStyle.Bold;

        var view = Ui("Scroll View", root);
        view.anchorMin = Vector2.Zero; view.anchorMax = Vector2.One;
        view.offsetMin = new Vector2(40, 30); view.offsetMax = new Vector2(-40, -110);
        var bg = view.gameObject.AddComponent<Image>();
        bg.sprite = S("ui/panel_dark");
        bg.type = Image.Type.Sliced;
        var (_, content) = ScrollList(view, new Vector2(16, 16), new Vector2(16, 16), 12, 12);

        // The second path segment names the group, so "sprites/ui/panel_dark" falls under "ui",
        // and pictures in deeper folders stay with their top folder. Each path therefore needs at
        // least one slash. Ordinal sorting keeps the order the same in every culture.
        var groups = Resources.Manifest.SpritePaths
            .GroupBy(p => p.Split('/')[1])
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();
        titleText.text = $"Sprites: {groups.Sum(g => g.Count())} pictures in {groups.Count} groups (wheel or drag to scroll)";
        foreach (var g in groups)
        {
            var header = Ui(g.Key, content);
            var ht = header.gameObject.AddComponent<Text>();
            ht.text = $"<color=#FFD166>{g.Key}</color>  <color=#9AA5B1>{g.Count()}</color>";
            ht.fontSize = 36;
            header.gameObject.AddComponent<LayoutElement>().preferredHeight = 48;

            var grid = Ui(g.Key + " grid", content);
            var gl = grid.gameObject.AddComponent<GridLayoutGroup>();
            gl.cellSize = new Vector2(128, 150); gl.spacing = new Vector2(10, 10);
            foreach (var path in g.OrderBy(p => p, StringComparer.Ordinal))
            {
                var cell = Ui(path, grid);
                var pic = Ui("picture", cell);
                pic.anchorMin = new Vector2(0, 1); pic.anchorMax = new Vector2(1, 1); pic.pivot = new Vector2(0.5f, 1);
                // In a cell of 128 by 150 this gives a 112 unit square that ends 116 below the
                // top. The label takes the bottom 30, from 120 on, so the two never overlap.
                pic.sizeDelta = new Vector2(-16, 112); pic.anchoredPosition = new Vector2(0, -4);
                var img = pic.gameObject.AddComponent<Image>();
                img.sprite = Resources.Load<Sprite>(path);
                img.preserveAspect = true;
                // A sprite with a border is drawn sliced, so its corners aren't stretched with the
                // rest. A null sprite skips this and still gets its cell and name.
                if (img.sprite != null && img.sprite.border != Vector4.Zero) img.type = Image.Type.Sliced;
                var label = Ui("name", cell);
                label.anchorMin = Vector2.Zero; label.anchorMax = new Vector2(1, 0); label.pivot = new Vector2(0.5f, 0);
                label.sizeDelta = new Vector2(0, 30);
                var lt = label.gameObject.AddComponent<Text>();
                lt.text = path[(path.LastIndexOf('/') + 1)..];
                lt.fontSize = 18; lt.alignment = TextAnchor.MiddleCenter;
                lt.resizeTextForBestFit = true; lt.resizeTextMinSize = 10; lt.resizeTextMaxSize = 18;
                lt.color = new Color(0.85f, 0.88f, 0.92f);
            }
        }
    }
}
