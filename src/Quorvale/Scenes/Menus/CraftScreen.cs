/*
 * Builds the crafting screen and the smaller craft widgets from code, leaving their behaviour to
 * the components it attaches. BuildCraftScreen makes the dialog and gives an ItemGenerator the
 * recipe names and one hidden row from RecipeRow. That row carries the parts for all its states at
 * once, laid over each other, and its CraftItemView holds references to them and receives the
 * button presses. IngredientIcon, RecipeAnimation and ProgressBar supply pieces of the row.
 * CraftMenuButton, CraftTableOverlay and MaterialStrip stand apart and return their widgets to the
 * caller.
 */
using Quorvale.Core;
using Quorvale.Core.Lists;
using Quorvale.Core.Widgets;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Tiles;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The crafting screen (a row per recipe over the main craft table), the spaceship menu's craft
/// button, the progress bar over a placed craft table and the material strip of purchases.
/// </summary>
public static partial class MenusScene
{
    /// <summary>The size of one recipe row in the list.</summary>
    public const float RecipeWidth = 1620, RecipeHeight = 176;
    /// <summary>
    /// Handed to each row's view as its two button colours. White leaves the button picture as it
    /// is, and the other tints it grey.
    /// </summary>
    static readonly Color CanCraft = Color.white, CannotCraft = new(0.55f, 0.58f, 0.65f);

    /// <summary>Every item with a recipe is a row of the crafting screen, in the item table's order (the rows sort themselves).</summary>
    public static string[] RecipeNames() => GameContent.Items.All.Where(i => i.CraftRecipe.Count > 0).Select(i => i.Name).ToArray();

    static void BuildCraftScreen(RectTransform root)
    {
        // Made before the dialog, because the dialog needs screen.hide for closing. It has its own
        // object, so it stays active while the dialog is hidden.
        var screen = new GameObject("Craft").AddComponent<CraftScreen>();
        var (dim, box) = Dialog(root, "Craft", "menu_craft", "furniture/craft_workbench", 1720, 960, screen.hide);
        screen.screen = dim.gameObject;

        var bonus = Panel(box.transform, "Bonus", "purple");
        Place(bonus.rectTransform, 1130, 34, 440, 76);
        // The panel is only a display, so it lets pointer events through.
        bonus.raycastTarget = false;
        var table = Picture(bonus.transform, "Icon", "furniture/craft_workbench");
        Place(table.rectTransform, 10, 6, 64, 64);
        var tv = bonus.gameObject.AddComponent<CraftTableView>();
        tv.nameText = OneLine(Plain(bonus.transform, "", 36, TextAnchor.MiddleLeft, FontStyle.Bold), 36);
        tv.nameText.color = Color.white;
        Place(tv.nameText.rectTransform, 86, 6, 340, 64);
        screen.tableView = tv;

        var list = Panel(box.transform, "Recipes", "dark");
        Place(list.rectTransform, 30, 140, 1660, 790);
        var (_, content) = ScrollList(list.rectTransform, new Vector2(10, 10), new Vector2(10, 10), 8, 10);
        var gen = list.gameObject.AddComponent<ItemGenerator>();
        gen.group = content;
        // The template is a child of the list panel, beside the scrolled content and not in it, so
        // it is never laid out as a row.
        gen.itemBase = RecipeRow(list.transform);
        gen.names = RecipeNames();
        screen.recipeItems = gen;
        dim.gameObject.SetActive(false);
    }

    /// <summary>The row of one recipe: the product, its ingredients or its running craft, and the buttons its state asks for.</summary>
    static CraftRecipeItem RecipeRow(Transform parent)
    {
        var bg = Picture(parent, "RecipeRow", "ui/slot", Image.Type.Sliced);
        Place(bg.rectTransform, 0, 0, RecipeWidth, RecipeHeight);
        // A layout group that sizes its children reads the height from here and not from the
        // rectangle set above.
        bg.gameObject.AddComponent<LayoutElement>().preferredHeight = RecipeHeight;
        // Two components share the row: CraftRecipeItem is what the generator copies, and
        // CraftItemView holds the widgets and the button handlers.
        var row = bg.gameObject.AddComponent<CraftRecipeItem>();
        var v = bg.gameObject.AddComponent<CraftItemView>();
        row.itemView = v;

        var frame = Picture(bg.transform, "Result", "ui/slot", Image.Type.Sliced);
        Place(frame.rectTransform, 12, 12, 152, 152);
        row.result = frame.gameObject;
        // The name "Picture" is the path the clips in RecipeAnimation move, looked up below the
        // Animator on the frame. Renaming this child would stop the pulse.
        v.itemImage = Picture(frame.transform, "Picture", null);
        Fill(v.itemImage.rectTransform, 14);
        v.itemAnim = frame.gameObject.AddComponent<Animator>();
        v.itemAnim.runtimeAnimatorController = RecipeAnimation();
        // Unscaled time keeps the pulse going when the game's time scale is zero.
        v.itemAnim.updateMode = AnimatorUpdateMode.UnscaledTime;

        v.nameText = OneLine(Plain(bg.transform, "", 40, TextAnchor.MiddleLeft, FontStyle.Bold), 40);
        v.nameText.color = Gold;
        Place(v.nameText.rectTransform, 180, 16, 400, 60);
        var clock = Picture(bg.transform, "Clock", "icons/clock");
        Place(clock.rectTransform, 180, 98, 44, 44);
        v.durationText = Plain(bg.transform, "", 32);
        Place(v.durationText.rectTransform, 234, 92, 340, 56);

        var recipe = Picture(bg.transform, "RecipeBG", "ui/rounded_white", Image.Type.Sliced);
        recipe.color = new Color(1, 1, 1, 0.06f);
        Place(recipe.rectTransform, 590, 12, 600, 152);
        v.recipeBG = recipe.gameObject;
        // The ingredients take the same 600 by 152 area as the timer and progress bar below, so a
        // row is readable only with one of the two sets showing.
        v.view = Place(Ui("Ingredients", bg.transform), 590, 12, 600, 152);

        v.craftTimeText = Plain(bg.transform, "", 52, TextAnchor.MiddleCenter, FontStyle.Bold);
        v.craftTimeText.color = Color.white;
        v.craftTimeText.gameObject.name = "Timer";
        Place(v.craftTimeText.rectTransform, 590, 16, 600, 76);
        v.progressBar = ProgressBar(bg.transform, "Progress", 620, 104, 540, 40);

        var craft = Guided(Button(bg.transform, "RecipeCraft", "craft_make", "green", v.craft, "weapons/hammer_and_wrench", 38));
        // This button covers the area that the pay, video, done and queue parts divide among
        // themselves, from 1214 to 1604, so it and they belong to different states of the row.
        Place(craft.image!.rectTransform, 1214, 38, 390, 100);
        v.craftButton = craft.gameObject;
        v.buttonImg = craft.image;
        v.canCraftColor = CanCraft;
        v.normalColor = CannotCraft;

        var pay = Guided(Button(bg.transform, "RecipePay", null, "yellow", v.pay));
        Place(pay.image!.rectTransform, 1214, 12, 262, 92);
        v.moneyView = PriceTag(pay.transform, 20, 12, 222, 68, 40);
        v.payButton = pay.gameObject;
        var video = Guided(Button(bg.transform, "RecipeVideo", null, "purple", v.video, "icons/video"));
        // Fills what the pay button leaves: 1214 + 262 = 1476, a gap of 10, then 1486 + 118 =
        // 1604, the right edge of the craft button.
        Place(video.image!.rectTransform, 1486, 12, 118, 92);
        v.videoButton = video.gameObject;
        var take = Picture(bg.transform, "RecipeDone", "icons/check");
        Place(take.rectTransform, 1214, 12, 92, 92);
        v.takeButton = take.gameObject;

        var sub = Guided(Button(bg.transform, "RecipeLess", null, "red", v.removeFromQueue, "icons/minus"));
        // The queue controls form a second line from 110 to 168, under the pay line that ends at
        // 104. Less, count and more run from left to right up to the same right edge at 1604.
        Place(sub.image!.rectTransform, 1320, 110, 80, 58);
        v.queueSubButton = sub.gameObject;
        var count = Picture(bg.transform, "Queued", "ui/panel_blue", Image.Type.Sliced);
        Place(count.rectTransform, 1408, 110, 100, 58);
        v.queueCountView = count.gameObject;
        v.queueCountText = Plain(count.transform, "", 36, TextAnchor.MiddleCenter, FontStyle.Bold);
        v.queueCountText.color = Color.white;
        Fill(v.queueCountText.rectTransform, 4);
        var add = Guided(Button(bg.transform, "RecipeMore", null, "green", v.addToQueue, "icons/plus"));
        Place(add.image!.rectTransform, 1516, 110, 88, 58);
        v.queueAddButton = add.gameObject;

        // The pieces a panel copies for each recipe line; kept outside the ingredient strip, which each build empties.
        var templates = Ui("Templates", bg.transform);
        // Switching off the parent hides the pieces while they stay active themselves, so a copy
        // placed under an active parent shows without being switched on.
        templates.gameObject.SetActive(false);
        // The sizes of the icon and of the plus sign come from the view's own itemWidth and
        // moreWidth, so a change of width is made there and not here.
        v.itemBase = IngredientIcon(templates, v.itemWidth);
        var plus = Plain(templates, "+", 96, TextAnchor.MiddleCenter, FontStyle.Bold);
        plus.gameObject.name = "More";
        plus.color = Gold;
        Centre(plus.rectTransform, 0, 0, v.moreWidth, 120);
        v.moreBase = plus.gameObject;

        // Hides the parts of a running or finished craft, which leaves the ingredients and the
        // craft button: a fresh copy starts out looking like an idle recipe.
        foreach (var shown in new GameObject?[] { v.payButton, v.videoButton, v.takeButton, v.queueSubButton, v.queueCountView, v.queueAddButton, v.craftTimeText.gameObject, v.progressBar.gameObject })
            shown?.SetActive(false);
        // Hidden last, as this is the template for the other rows and no recipe of its own.
        bg.gameObject.SetActive(false);
        return row;
    }

    /// <summary>One ingredient: its picture, the count a craft takes and a mark for whether the bag holds it.</summary>
    static CraftRequireItem IngredientIcon(Transform parent, float size)
    {
        var root = Ui("Ingredient", parent);
        Centre(root, 0, 0, size, size);
        var it = root.gameObject.AddComponent<CraftRequireItem>();
        it.animDuration = 0.6f;
        // What is drawn hangs under this inner view, so it can be moved or scaled without shifting
        // the root that holds the icon's place.
        it.view = Fill(Ui("View", root));
        it.image = Picture(it.view, "Picture", null);
        Place(it.image.rectTransform, 10, 10, size - 20, size - 20);
        var badge = Picture(it.view, "Count", "ui/panel_dark", Image.Type.Sliced);
        // Offsets are counted back from the size, so the badge ends 4 short of the right and
        // bottom edges. With a size of 130 it starts at 34 and 66 and ends at 126 on both axes.
        Place(badge.rectTransform, size - 96, size - 64, 92, 60);
        it.quantView = badge.gameObject;
        it.quantText = Plain(badge.transform, "", 44, TextAnchor.MiddleCenter, FontStyle.Bold);
        it.quantText.color = Color.white;
        Fill(it.quantText.rectTransform, 2);
        it.quantityImageBG = Picture(it.view, "Enough", "icons/check");
        Place(it.quantityImageBG.rectTransform, size - 60, 0, 60, 60);
        return it;
    }

    /// <summary>The product's slow pulse while its craft runs.</summary>
    static AnimatorController RecipeAnimation()
    {
        // Idle holds the scale at 1 instead of leaving it alone, so a pulse broken off halfway
        // does not leave the picture enlarged.
        var idle = new AnimationClip("Idle", 1f, WrapMode.Loop).Track("Picture", AnimProperty.Scale, AnimationCurve.Constant(0, 1, 1));
        // The pulse goes from 1 to 1.1 at 0.6 s and back to 1 at 1.2 s; equal ends make the loop
        // seamless. The picture is 152 - 28 = 124 wide, so at its peak it is about 136 and stays
        // within the frame.
        var busy = new AnimationClip("Busy", 1.2f, WrapMode.Loop).Track("Picture", AnimProperty.Scale,
            new AnimationCurve(new Keyframe(0, 1, Ease.InOutSine), new Keyframe(0.6f, 1.1f, Ease.InOutSine), new Keyframe(1.2f, 1)));
        // Parameter and transitions use the constant from CraftItemView, so the name the view sets
        // and the one tested here cannot drift apart.
        var c = new AnimatorController("Recipe").AddParameter(CraftItemView.CraftingBool, AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer("Base Layer");
        layer.AddState("Idle", idle, true).AddTransition("Busy").When(CraftItemView.CraftingBool);
        // The way back tests the same flag for false, so the single bool drives both directions.
        layer.AddState("Busy", busy).AddTransition("Idle").When(CraftItemView.CraftingBool, AnimatorConditionMode.IfNot);
        return c;
    }

    /// <summary>A bar in its frame; the fill is cut by a mask whose width follows the value.</summary>
    static BarView ProgressBar(Transform parent, string name, float x, float y, float w, float h)
    {
        var frame = Picture(parent, name, "ui/bar_frame", Image.Type.Sliced);
        Place(frame.rectTransform, x, y, w, h);
        // The mask starts at the left rim, 4 inside the frame. The row's 540 by 40 bar has an
        // inside of 532 by 32, so at half progress the mask is 266 wide.
        var mask = Rect(frame.transform, "Mask", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(w - 8, h - 8));
        mask.gameObject.AddComponent<RectMask2D>();
        // The fill keeps its full width inside the mask. It is cut off and not squeezed, so its
        // rounded left end keeps its shape at small values.
        var fill = UiBuild.Image(mask, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(w - 8, h - 8), S("ui/bar_fill_green"));
        fill.type = Image.Type.Sliced;
        var bar = frame.gameObject.AddComponent<BarView>();
        bar.mask = mask; bar.fill = fill.rectTransform;
        return bar;
    }

    /// <summary>The spaceship menu's way to the crafting screen, with its marker for finished items (and where flying loot lands).</summary>
    static Button CraftMenuButton(RectTransform parent, float x, float y, float w, float h)
    {
        // Starts with an empty action because the handler belongs to a component that can be added
        // only once the button exists; press is attached just below.
        var b = Guided(Button(parent, "CraftButton", "menu_craft", "green", () => { }, "furniture/craft_workbench", 40));
        Place(b.image!.rectTransform, x, y, w, h);
        // The tag is how other code can find this button without a reference, so its spelling has
        // to match the lookup.
        b.gameObject.tag = "CraftButtonBase";
        var cb = b.gameObject.AddComponent<CraftButton>();
        b.onClick.AddListener(cb.press);
        var badge = Picture(b.transform, "Done", "ui/dot");
        badge.color = new Color(0.9f, 0.2f, 0.25f);
        // The badge overhangs the corner by 8: it starts at w - 36 and is 44 wide, and it begins 8
        // above the top edge.
        Place(badge.rectTransform, w - 36, -8, 44, 44);
        var mark = Plain(badge.transform, "!", 32, TextAnchor.MiddleCenter, FontStyle.Bold);
        mark.color = Color.white;
        Fill(mark.rectTransform);
        // Starts hidden; CraftButton holds it as doneView to switch it on.
        badge.gameObject.SetActive(false);
        cb.doneView = badge.gameObject;
        return b;
    }

    /// <summary>
    /// The widget floating over a placed craft table: a short bar filling as its craft runs. A
    /// template for the map editor's widget slots.
    /// </summary>
    public static CraftTableUI CraftTableOverlay()
    {
        var go = Resources.BuildTemplate(() =>
        {
            var frame = new GameObject("CraftProgress", typeof(RectTransform)).AddComponent<Image>();
            frame.sprite = S("ui/bar_frame");
            frame.type = Image.Type.Sliced;
            // The bar floats over the map, so it must not catch taps meant for what lies beneath.
            frame.raycastTarget = false;
            frame.rectTransform.sizeDelta = new Vector2(160, 30);
            var fill = Picture(frame.transform, "Fill", "ui/bar_fill_green", Image.Type.Sliced);
            // The fill has to stretch to the bar's long shape, not keep the proportions of its
            // picture.
            fill.preserveAspect = false;
            var rt = fill.rectTransform;
            // Stretched over the frame with the pivot at the left, the fill shortens from its
            // right end when scaled across. With the margins of 4 below, a full bar is 152 by 22.
            rt.anchorMin = new Vector2(0, 0); rt.anchorMax = new Vector2(1, 1); rt.pivot = new Vector2(0, 0.5f);
            rt.offsetMin = new Vector2(4, 4); rt.offsetMax = new Vector2(-4, -4);
            var ui = frame.gameObject.AddComponent<CraftTableUI>();
            ui.bar = rt;
            return frame.gameObject;
        });
        // Cannot be null, since the builder above adds the component to the object it returns.
        return go.GetComponent<CraftTableUI>()!;
    }

    /// <summary>
    /// A strip of the materials a purchase needs, placed from the top-left of its parent; the shop's
    /// weapon and spaceship rows build theirs with it.
    /// </summary>
    public static MaterialRequiresView MaterialStrip(Transform parent, float x, float y, float w, float h)
    {
        var strip = Place(Ui("Materials", parent), x, y, w, h);
        var row = strip.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 8;
        // The layout leaves the icons at the size the template gives them, so they remain squares
        // of side h.
        row.childControlWidth = false; row.childControlHeight = false; row.childForceExpandWidth = false;
        var v = strip.gameObject.AddComponent<MaterialRequiresView>();
        v.view = strip;
        // Kept beside the strip and not in it, so the layout reserves no place for the template.
        var templates = Ui("Templates", parent);
        templates.gameObject.SetActive(false);
        var icon = Ui("Material", templates);
        icon.sizeDelta = new Vector2(h, h);
        var it = icon.gameObject.AddComponent<MaterialRequireItem>();
        it.image = Picture(icon, "Picture", null);
        Fill(it.image.rectTransform, 4);
        var count = Picture(icon, "Count", "ui/panel_dark", Image.Type.Sliced);
        // The parts scale with the strip's height. For h = 100 the badge starts at 45 and 60 and
        // measures 55 by 40, ending exactly in the bottom right corner, with text of size 30.
        Place(count.rectTransform, h * 0.45f, h * 0.6f, h * 0.55f, h * 0.4f);
        it.quantityView = count.gameObject;
        it.quantityText = Plain(count.transform, "", (int)(h * 0.3f), TextAnchor.MiddleCenter, FontStyle.Bold);
        it.quantityText.color = Color.white;
        Fill(it.quantityText.rectTransform, 1);
        it.validImage = Picture(icon, "Valid", "icons/check");
        Place(it.validImage.rectTransform, h * 0.6f, 0, h * 0.4f, h * 0.4f);
        // Tick and cross take the same top right corner, so they are alternatives: with both
        // active the cross, made later, would cover the tick.
        it.quantityImage = Picture(icon, "Invalid", "icons/cross");
        Place(it.quantityImage.rectTransform, h * 0.6f, 0, h * 0.4f, h * 0.4f);
        v.baseItem = it;
        return v;
    }
}
