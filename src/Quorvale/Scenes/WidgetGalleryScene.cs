/*
 * Builds one canvas of five panels, each holding live widgets fed with sample data, then hands the
 * moving ones to a GalleryDriver on that canvas. Build must make the item and level tables, wire
 * each widget's references, and call Set and assign rewards before the driver first runs. The
 * driver fills the reward rows in Start. In Update it feeds the bars and star count each frame,
 * and every 1.5 seconds a beat flips the player level and sets off the one-shot animations. The
 * level reaches the lock through the shared Stars instance, not through a direct call.
 */
using Quorvale.Core;
using Quorvale.Core.Animations;
using Quorvale.Core.Lists;
using Quorvale.Core.Tutorial;
using Quorvale.Core.Visual;
using Quorvale.Core.Widgets;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// The shared widgets and animations side by side, moving on their own: bars filling, a level lock
/// opening and closing, reward rows, value changes, flying coins, a type writer, text swaps, press
/// pulses, a shake, a float and a grid list. The place to look when one of them misbehaves.
/// </summary>
public static class WidgetGalleryScene
{
    public const string Name = "widgets";
    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build()
    {
        MainCamera(new Color(0.08f, 0.1f, 0.16f));
        // The item table gives the reward row its picture; a level table of its own drives the lock.
        new GameObject("ItemsAttrs").AddComponent<ItemsAttrs>();
        new GameObject("Stars").AddComponent<Stars>().info = new StarsInfo { Levels = 30 };
        var canvas = UiBuild.Canvas("Widgets", 0);
        // Pointer input reaches the canvas through the raycaster; without it the "Press me" button
        // would get no clicks.
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var root = canvas.transform;
        UiBuild.Text(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(1400, 70), 52, TextAnchor.MiddleCenter).text = "Quorvale — widgets and animations";

        // The last four numbers are the panel's place and size. The panels keep 40 units apart:
        // this one spans 40 to 620, the next starts at 660 and the third at 1280. The lower row
        // starts at 100 + 420 + 40 = 560. Resizing one panel means moving its neighbours.
        var bars = HeadedPanel(root, "Bars", "Bars", 40, 100, 580, 420);
        var hp = Bar(bars, "HP", 0, "ui/bar_fill_red");
        var mp = Bar(bars, "MP", 1, "ui/bar_fill_blue");
        var xp = Bar(bars, "XP", 2, "ui/bar_fill_green");
        // The text sits 330 down, where a fourth bar would go: 90 + 3 * 80.
        var stars = UiBuild.Text(bars, "Stars", new Vector2(0, 1), new Vector2(30, -330), new Vector2(500, 50), 36, TextAnchor.MiddleLeft);
        var sv = stars.gameObject.AddComponent<StarsView>();
        sv.numberText = stars;

        var locks = HeadedPanel(root, "Lock", "Lock", 660, 100, 580, 420);
        var entry = UiBuild.Image(locks, "Entry", new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(220, 220), S("ui/slot"));
        // The ship is whichever picture the folder lists first, so the gallery doesn't depend on a
        // particular ship's name.
        UiBuild.Image(entry.transform, "Ship", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160), S("ships/" + FirstIn("ships")));
        entry.gameObject.AddComponent<BlackWhiteGroup>();
        var lv = entry.gameObject.AddComponent<LockedView>();
        // The driver's level alternates between 4 and 5, so a threshold of 5 is crossed on every
        // beat after the first. Another value here would leave the lock in one state unless the
        // driver's levels change with it.
        lv.rank = 5;
        lv.view = UiBuild.Image(entry.transform, "Padlock", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(70, 70), S("icons/lock")).gameObject;
        // The padlock is a child of the entry and so falls under its BlackWhiteGroup; this marker
        // exempts it.
        lv.view.AddComponent<IgnoreBlackWhite>();
        lv.rankText = UiBuild.Text(entry.transform, "Needed", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(200, 44), 32, TextAnchor.MiddleCenter);
        var levelText = UiBuild.Text(locks, "Level", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(500, 50), 32, TextAnchor.MiddleCenter);

        var rewards = HeadedPanel(root, "Rewards", "Rewards", 1280, 100, 600, 420);
        // An item's picture comes from the item table, as in the game: the rows are filled at the start.
        var rows = new List<(Reward, RewardAttr)>
        {
            RewardRow(rewards, 0, new RewardAttr(RewardType.Coins, 2500)),
            RewardRow(rewards, 1, new RewardAttr(RewardType.XP, 30)),
            RewardRow(rewards, 2, new RewardAttr(RewardType.Item, 3, "LaserPistol")),
        };

        var anims = HeadedPanel(root, "Animations", "Animations", 40, 560, 900, 480);
        var counter = UiBuild.Text(anims, "Coins", new Vector2(1, 1), new Vector2(-40, -90), new Vector2(220, 60), 44, TextAnchor.MiddleRight);
        counter.text = "1,000";
        UiBuild.Image(anims, "CoinIcon", new Vector2(1, 1), new Vector2(-270, -90), new Vector2(60, 60), S("currency/coins"));
        var vca = counter.gameObject.AddComponent<ValueChangeAnim>();
        vca.animText = counter;
        vca.moneyFormat = true;
        vca.text = UiBuild.Text(anims, "Change", new Vector2(0, 0), Vector2.Zero, new Vector2(240, 60), 40, TextAnchor.MiddleCenter);
        vca.startDelay = 0.5f; vca.duration = 1.2f; vca.animDuration = 0.6f;
        vca.animScale = 1.4f;
        var chest = UiBuild.Image(anims, "Chest", new Vector2(0, 0), new Vector2(60, 40), new Vector2(110, 110), S("icons/gift"));
        // The change label and the flying coins both head for the counter, and the driver starts
        // both from the chest, so moving either object moves the two effects together.
        vca.endPos = counter.transform;
        // The floating label draws over the chest it starts from.
        vca.text.transform.SetAsLastSibling();

        var drops = anims.gameObject.AddComponent<DropsAnim>();
        drops.view = UiBuild.Rect(anims, "Flying", new Vector2(0, 0), Vector2.Zero, new Vector2(10, 10));
        drops.target = counter.transform;
        var coin = UiBuild.Image(anims, "CoinParticle", new Vector2(0, 0), Vector2.Zero, new Vector2(56, 56), S("currency/coins"));
        var particle = coin.gameObject.AddComponent<DropAnimParticle>();
        particle.minAcc = 1.5f; particle.maxAcc = 3f; particle.alphaSpeed = 0.6f;
        particle.speed = new Vector3(60, 260, 0);
        // This coin is only the template for the flying ones, so it is switched off and never
        // shows as a stray coin in the panel's corner.
        coin.gameObject.SetActive(false);
        drops.dropBase = particle;
        drops.radius = 40; drops.max = 8;

        var typed = UiBuild.Text(anims, "Typed", new Vector2(0, 1), new Vector2(30, -180), new Vector2(560, 120), 34, TextAnchor.UpperLeft);
        typed.text = "Incoming transmission: the quarry moons are open again, Captain.";
        typed.gameObject.AddComponent<TypeWriter>().charSpeed = 12;

        var swapHolder = UiBuild.Rect(anims, "Swap", new Vector2(0, 1), new Vector2(30, -80), new Vector2(300, 60));
        var swapText = UiBuild.Text(swapHolder, "Value", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 60), 44, TextAnchor.MiddleLeft);
        swapText.text = "Wave 1";
        var swap = swapHolder.gameObject.AddComponent<TextSwapAnim>();
        swap.text = swapText; swap.height = 30; swap.duration = 0.35f; swap.n = 4;

        var fx = HeadedPanel(root, "Behaviours", "Behaviours", 980, 560, 900, 480);
        // The click does nothing by design of the scene: the pulse comes from the ButtonAnim added
        // below, which the driver also presses on each beat.
        var pulse = Button(fx, "Pulse", Words.Fixed("Press me"), "blue", () => { });
        At(pulse.image!.rectTransform, new Vector2(0, 1), new Vector2(40, -90), new Vector2(280, 90));
        pulse.gameObject.AddComponent<ButtonAnim>().toSize = 1.2f;
        var shaker = UiBuild.Image(fx, "Shaker", new Vector2(0, 1), new Vector2(360, -90), new Vector2(130, 130), S("creatures/" + FirstIn("creatures")));
        var shake = shaker.gameObject.AddComponent<Shake>();
        var floater = UiBuild.Image(fx, "Floater", new Vector2(0, 1), new Vector2(560, -90), new Vector2(110, 110), S("icons/star"));
        var fl = floater.gameObject.AddComponent<Floating>(); fl.size = 14; fl.speed = 3;
        var important = UiBuild.Image(fx, "Important", new Vector2(0, 1), new Vector2(720, -100), new Vector2(90, 90), S("icons/warning"));
        var ia = important.gameObject.AddComponent<ImportantAnim>(); ia.offset = new Vector3(10, 0, 0); ia.frequency = 8; ia.unscaled = true;

        var grid = UiBuild.Rect(fx, "Grid", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(840, 200));
        grid.pivot = new Vector2(0.5f, 0);
        // The grid stays off while its components are added and is switched on once the template,
        // group and names are set, so nothing is enabled half configured.
        grid.gameObject.SetActive(false);
        var glg = grid.gameObject.AddComponent<GridLayoutGroup>();
        glg.cellSize = new Vector2(110, 80); glg.spacing = new Vector2(0, 10);
        grid.gameObject.AddComponent<AutoGridLayout>().view = grid;
        var rowTemplate = UiBuild.Image(grid, "Row", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 80), S("ui/slot")).gameObject.AddComponent<BaseItem>();
        // The template moves out of the grid so that it isn't laid out as a cell or counted among
        // the generated rows. It is then hidden, as only its copies should show.
        rowTemplate.transform.SetParent(fx, false);
        rowTemplate.gameObject.SetActive(false);
        var gen = grid.gameObject.AddComponent<ItemGenerator>();
        gen.itemBase = rowTemplate; gen.group = grid; gen.multiple = 6;
        gen.names = Enumerable.Range(1, 9).Select(i => "Slot" + Inv.Str(i)).ToArray();
        grid.gameObject.SetActive(true);
        // Generates the nine slots, Slot1 to Slot9, at once; this needs the template and names set
        // above.
        gen.ForceGeneration();

        var driver = canvas.gameObject.AddComponent<GalleryDriver>();
        // Set must run before the driver's first Update, which uses these references without null
        // checks. The reward rows likewise have to be in place before its Start.
        driver.Set(hp, mp, xp, sv, lv, levelText, vca, chest.transform, drops, swapText, shake, pulse);
        driver.rewards = rows;
    }

    /// <summary>The first picture (by name) directly in a sprite folder.</summary>
    static string FirstIn(string folder)
    {
        // A further slash after the prefix means a subfolder, so "sprites/ships/a" qualifies and
        // "sprites/ships/x/a" doesn't. The extension test skips resources that aren't PNG
        // pictures. The result drops the prefix, giving "a", and callers put "ships/" back in
        // front; with no match it is an empty string.
        var prefix = "sprites/" + folder + "/";
        var first = Resources.List(prefix).FirstOrDefault(p => p.IndexOf('/', prefix.Length) < 0 && Resources.Find(p)?.Extension == ".png");
        return first == null ? "" : first[prefix.Length..];
    }

    /// <summary>
    /// Row i sits 90 + 80 * i down, so the three bars are at 90, 170 and 250. The mask is 422 by 36
    /// inside a frame of 430 by 44, which leaves a 4 unit rim all round. The fill has the mask's
    /// size and is clipped by it, so the two sizes must change together.
    /// </summary>
    static BarView Bar(RectTransform parent, string name, int i, string fillSprite)
    {
        var frame = UiBuild.Image(parent, name, new Vector2(0, 1), new Vector2(110, -90 - i * 80), new Vector2(430, 44), S("ui/bar_frame"));
        frame.type = Image.Type.Sliced;
        var label = UiBuild.Text(parent, name + " Label", new Vector2(0, 1), new Vector2(24, -90 - i * 80), new Vector2(80, 44), 30, TextAnchor.MiddleLeft);
        label.text = name;
        var mask = UiBuild.Rect(frame.transform, "Mask", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(422, 36));
        mask.gameObject.AddComponent<RectMask2D>();
        var fill = UiBuild.Image(mask, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(422, 36), S(fillSprite));
        fill.type = Image.Type.Sliced;
        var bar = frame.gameObject.AddComponent<BarView>();
        bar.mask = mask; bar.fill = fill.rectTransform;
        return bar;
    }

    /// <summary>
    /// Makes the parts for every reward type whatever r is; the money, star and item pictures share
    /// one spot on the left. The row isn't built here but returned with its reward for the driver's
    /// Start. Rows are 105 apart and 90 high, so the third ends at 90 + 210 + 90 = 390, inside the
    /// 420 panel.
    /// </summary>
    static (Reward, RewardAttr) RewardRow(RectTransform parent, int i, RewardAttr r)
    {
        var rowImg = UiBuild.Image(parent, "Reward " + r.type, new Vector2(0.5f, 1), new Vector2(0, -90 - i * 105), new Vector2(520, 90), S("ui/panel_grey"));
        rowImg.type = Image.Type.Sliced;
        var row = rowImg.gameObject.AddComponent<Reward>();
        row.valueText = UiBuild.Text(rowImg.transform, "Value", new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(300, 70), 40, TextAnchor.MiddleLeft);
        row.moneyImage = UiBuild.Image(rowImg.transform, "Money", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(70, 70), S("currency/coins")).gameObject;
        row.starImage = UiBuild.Image(rowImg.transform, "Star", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(70, 70), S("icons/star")).gameObject;
        row.itemImage = UiBuild.Image(rowImg.transform, "Item", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(76, 76), null);
        row.quantityView = UiBuild.Image(rowImg.transform, "Quantity", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(90, 60), S("ui/panel_blue")).gameObject;
        row.quantityText = UiBuild.Text(row.quantityView.transform, "Count", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 60), 36, TextAnchor.MiddleCenter);
        return (row, r);
    }
}

/// <summary>Moves the gallery along on a loop so every widget shows its states.</summary>
public sealed class GalleryDriver : Behaviour
{
    BarView hp = null!, mp = null!, xp = null!;
    StarsView stars = null!;
    Text levelText = null!, swapText = null!;
    ValueChangeAnim change = null!;
    Transform chest = null!;
    DropsAnim drops = null!;
    Shake shake = null!;
    Button pulse = null!;
    /// <summary>
    /// The -1 matches no real level, so the first Update always writes the level text.
    /// </summary>
    int level = 3, wave = 1, shownLevel = -1;
    /// <summary>
    /// Starts at zero, so the first beat comes on the first Update instead of 1.5 seconds in.
    /// </summary>
    float nextBeat;
    /// <summary>Reward rows and what they show, filled at the start, once the item table is awake.</summary>
    public List<(Reward row, RewardAttr reward)> rewards = new();

    protected override void Start()
    {
        // Set here, not while building: the content check may still run on a worker thread then, and its
        // rules read rewards through this lookup.
        EconomyHooks.item = GameSeams.OwnedItemNamed;
        foreach (var (row, reward) in rewards) row.build(reward);
    }

    public void Set(BarView hp, BarView mp, BarView xp, StarsView stars, LockedView lv, Text levelText, ValueChangeAnim change,
        Transform chest, DropsAnim drops, Text swapText, Shake shake, Button pulse)
    {
        (this.hp, this.mp, this.xp, this.stars, this.levelText, this.change, this.chest, this.drops, this.swapText, this.shake, this.pulse) =
            (hp, mp, xp, stars, levelText, change, chest, drops, swapText, shake, pulse);
    }

    protected override void Update()
    {
        // Unscaled time keeps the gallery moving even when the game's time scale is zero.
        float t = Time.unscaledTime;
        // The sine's -1 to 1 is mapped to 0 to 1, so HP swings smoothly through the full bar about
        // every 7 seconds. MP climbs from empty to full in 4 seconds and then drops straight back,
        // while XP holds still at 0.72.
        hp.Build(0.5f + 0.5f * MathF.Sin(t * 0.9f));
        mp.Build(Mathf.Repeat(t * 0.25f, 1));
        xp.Build(0.72f);
        // The count grows by 10 a second from 12345, so after 2 seconds it reads 12365.
        stars.Build(12345 + (int)(t * 10));
        // The rank is written before the beat below changes the level, so the lock and the level
        // text follow one frame after the animations start.
        if (Stars.instance != null) Stars.instance.rank = level;
        if (level != shownLevel) { shownLevel = level; levelText.SetText($"Player level {level}"); }
        if (t < nextBeat) return;
        // The next beat is counted from this frame, not from the missed due time, so a long stall
        // gives one late beat and not a burst of them.
        nextBeat = t + 1.5f;
        // The starting 3 goes to 4 on the first beat, and from then on the level alternates 5, 4,
        // 5.
        level = level == 4 ? 5 : 4;
        // Reaching 5 shows a gain of 1250 and falling back to 4 a loss of 40, so both signs of the
        // change animation are seen in turn.
        change.Animate(level == 5 ? 1250 : -40, chest);
        drops.play(5, chest, level != 5);
        // The wave is raised before it is shown, so the first beat swaps the initial "Wave 1" for
        // "Wave 2".
        swapText.SetText($"Wave {++wave}");
        shake.shake(1, 25, 0.6f);
        pulse.GetComponent<ButtonAnim>()?.Press();
    }
}
