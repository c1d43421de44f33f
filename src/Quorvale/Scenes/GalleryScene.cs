/*
 * Builds a test screen of interface widgets. Build sets up a main camera, one canvas and three
 * side-by-side panels, then hands each panel to its own builder for controls, texts or images.
 * BuildImages also sets up a second camera whose picture ends in a raw image; layer 8 keeps its
 * subject out of the main view. Once built, the screen is driven by button and toggle listeners
 * and by three small behaviours: GalleryFills moves the fills it was handed, GallerySpin turns the
 * filmed creature, and GalleryBeat counts events raised by the star's animation clip.
 */
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>
/// Every interface control, text style, fill mode and an animator on one screen, usable with the
/// mouse: the place to look when a widget misbehaves, and the smoke test's picture of the UI.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    /// <summary>
    /// Holds Build as a delegate, so reading the property creates no objects. GameScenes.All lists
    /// it, but IsGameScene does not name it: this scene is reached with --scene.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    public static void Build()
    {
        var cam = MainCamera(new Color(0.09f, 0.11f, 0.17f));
        // Clears bit 8 only, so this camera draws every layer except the one the filmed octopus is
        // on. BuildImages uses the opposite mask; change the layer in both masks and on the
        // octopus together.
        cam.cullingMask = ~(1 << 8);

        var canvas = Canvas("Gallery Canvas", 0);
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var root = canvas.rectTransform;

        var title = Plain(root, "Quorvale — interface gallery", 54, TextAnchor.MiddleCenter, FontStyle.Bold);
        Place(title.rectTransform, 0, 18, 1920, 70);
        title.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.6f);

        // Panels are 600 wide with gaps of 30: 30 to 630, 660 to 1260 and 1290 to 1890, which
        // leaves 30 free at the right of the 1920 width.
        BuildControls(HeadedPanel(root, "Controls Panel", "Controls", 30, 100, 600, 960));
        BuildTexts(HeadedPanel(root, "Texts Panel", "Texts", 660, 100, 600, 960));
        BuildImages(HeadedPanel(root, "Images Panel", "Images", 1290, 100, 600, 960));
    }

    // Controls -----------------------------------------------------------------------------------------

    static void BuildControls(RectTransform panel)
    {
        // One source plays both sounds: the Play button and the radio toggles capture it, along
        // with clips loaded once here.
        var speaker = new GameObject("UI Sounds").AddComponent<AudioSource>();
        speaker.playOnAwake = false;
        var click = Resources.Load<AudioClip>("sounds/ui/click");
        var flip = Resources.Load<AudioClip>("sounds/ui/toggle");
        var clicks = Plain(panel, "Taps: 0", 30);
        clicks.gameObject.name = "Taps Label";
        Place(clicks.rectTransform, 30, 200, 540, 40);
        // Captured by the Play listener, so the count lives as long as that listener and starts at
        // 0 with each build. The increment comes before the text is made, so the first tap shows
        // 1.
        int n = 0;
        var play = Place(Button(panel, "Play Button", Words.Fixed("Play"), "green", () => { }), 30, 90, 260, 96);
        play.onClick.AddListener(() =>
        {
            clicks.SetText($"Taps: <color=#7CFC00>{++n}</color>");
            speaker.PlayOneShot(click);
        });
        var options = Place(Button(panel, "Options Button", Words.Fixed("Options"), "blue", () => { }), 310, 90, 260, 96);
        // Replaces the shown text but leaves n alone: after three taps on Play and one here, the
        // next Play tap shows 4.
        options.onClick.AddListener(() => clicks.text = "Options tapped");
        var locked = Place(Button(panel, "Locked Button", Words.Fixed("Locked"), "red", () => { }), 30, 250, 260, 96);
        locked.interactable = false;
        var tinted = Place(Button(panel, "Tint Button", Words.Fixed("Tint"), "purple", () => { }), 310, 250, 260, 96);
        tinted.transition = Selectable.Transition.ColorTint;
        var grey = Place(Button(panel, "Grey Button", Words.Fixed("Grey"), "yellow", () => { }), 30, 360, 260, 96);
        grey.image!.material = Material.Named("UI/Grey");
        var outlined = Place(Button(panel, "Outline Button", Words.Fixed("Outline"), "blue", () => { }), 310, 360, 260, 96);
        var om = Material.Named("UI/Default Outline");
        om.SetColor("_BorderColor", new Color(1f, 0.85f, 0.2f));
        om.SetFloat("_BorderSize", 3);
        outlined.image!.material = om;

        // A radio group and a check box.
        var group = Ui("Difficulty", panel).gameObject.AddComponent<ToggleGroup>();
        string[] names = { "Easy", "Normal", "Hard" };
        // A step of 185 against a width of 175 leaves gaps of 10: the toggles start at 30, 215 and
        // 400.
        for (int i = 0; i < 3; i++)
        {
            var tg = Toggle(panel, names[i] + " Toggle", Words.Fixed(names[i]), 30 + i * 185, 480, 175, 56, 30);
            tg.group = group;
            // Normal starts selected. The group is set before this and the listener added after
            // it, so the starting choice plays no sound.
            tg.isOn = i == 1;
            // Choosing another difficulty turns one toggle on and one off; reacting only to the
            // one turned on gives a single sound per choice.
            tg.onValueChanged.AddListener(on => { if (on) speaker.PlayOneShot(flip); });
        }
        var music = Toggle(panel, "Music Toggle", Words.Fixed("Music"), 30, 550, 175, 56, 30);
        music.isOn = true;

        // A one-line field for names.
        var fieldLabel = Plain(panel, "Captain's name:", 28);
        Place(fieldLabel.rectTransform, 30, 620, 540, 36);
        var field = Field(panel, "Name Field", Words.Fixed("Type a name…"), 30, 660, 540, 80, 34);
        field.characterLimit = 16; field.contentType = InputField.ContentType.Name;
        var echo = Plain(panel, "", 28);
        Place(echo.rectTransform, 30, 750, 540, 40);
        // Runs when editing ends, not on each key. An empty name clears the echo, so no greeting
        // appears without a name in it.
        field.onEndEdit.AddListener(s => echo.text = s.Length == 0 ? "" : "Welcome aboard, <b>" + s + "</b>!");

        // A group fading the row below, and a full-width tip.
        var row = Place(Ui("Faded Row", panel), 30, 800, 540, 130).gameObject;
        var cg = row.AddComponent<CanvasGroup>();
        // Set once on the group, so the slots and icons below need no colour changes of their own
        // to look faded.
        cg.alpha = 0.45f; cg.interactable = false;
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 12; h.childControlHeight = true; h.childForceExpandHeight = true;
        foreach (var icon in new[] { "icons/sword", "icons/shield", "icons/heart", "icons/star" })
        {
            var slot = Picture(row.transform, "Slot", "ui/slot", Image.Type.Sliced);
            Fill(Picture(slot.transform, "Icon", icon).rectTransform, 14);
        }
    }

    // Texts --------------------------------------------------------------------------------------------

    static void BuildTexts(RectTransform panel)
    {
        // The running top edge of the next item. Line and the boxes after it all read and advance
        // it, so the order of the calls is the order on screen.
        float y = 90;
        // Adds one label and moves y past it. With h left at 0 the height is 1.45 times the font
        // size: the first line, at 24, is 34.8 high, and with the gap of 6 y goes from 90 to
        // 130.8.
        Text Line(string s, int size, FontStyle style = FontStyle.Normal, float h = 0)
        {
            var t = Plain(panel, s, size, TextAnchor.UpperLeft, style);
            Place(t.rectTransform, 30, y, 540, h > 0 ? h : size * 1.45f);
            y += (h > 0 ? h : size * 1.45f) + 6;
            return t;
        }
        Line("Small 24 px: the quick brown fox", 24);
        Line("Regular 34 px with <b>bold</b> words", 34);
        Line("Bold 40 px heading", 40, FontStyle.Bold);
        Line("Ação, niño, Größe, façade, città", 36);
        // Covers colour names, six-digit hex and eight-digit hex, whose last two digits are the
        // opacity.
        Line("<color=green>+25</color> coins  <color=#FFD700>gold</color>  <color=teal>teal</color>  <color=orange>orange</color>  <color=#FF4040AA>faded</color>", 30);
        // Closing the inner colour must bring back the outer one, so "back" should be yellow
        // again. The sizes test both an absolute value and a percentage.
        Line("<color=yellow>Nested <color=#4FA3FF>blue</color> back</color> <size=44>big</size> <size=70%>small</size> <i>italic</i>", 30);
        var outlined = Line("Outlined label", 44, FontStyle.Bold);
        var o = outlined.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(0.55f, 0.1f, 0.6f); o.effectDistance = new Vector2(3, 3);

        var wrapBox = Picture(panel, "Wrap Box", "ui/rounded_white", Image.Type.Sliced);
        wrapBox.color = new Color(1, 1, 1, 0.08f);
        Place(wrapBox.rectTransform, 30, y, 540, 150);
        var wrap = Plain(wrapBox.transform, "Wrapping breaks at spaces and inside words that are longer than a line: Supercalifragilisticexpialidocious.", 28, TextAnchor.UpperLeft);
        Fill(wrap.rectTransform, 14, 10);
        wrap.lineSpacing = 1.1f;
        y += 160;

        var fitBox = Picture(panel, "Best Fit Box", "ui/rounded_white", Image.Type.Sliced);
        fitBox.color = new Color(1, 1, 1, 0.08f);
        Place(fitBox.rectTransform, 30, y, 540, 70);
        var fit = Plain(fitBox.transform, "Best fit shrinks this long sentence until it fits", 60, TextAnchor.MiddleCenter);
        fit.rectTransform.Stretch(); fit.resizeTextForBestFit = true; fit.resizeTextMinSize = 12; fit.resizeTextMaxSize = 60;
        y += 80;

        // The nine anchors.
        var grid = Picture(panel, "Anchors", "ui/rounded_white", Image.Type.Sliced);
        grid.color = new Color(1, 1, 1, 0.08f);
        // Takes whatever height is left above a bottom margin of 30. The items above bring y to
        // about 717, which leaves about 213; each line added above shrinks this box.
        Place(grid.rectTransform, 30, y, 540, 960 - y - 30);
        string[] names = { "UL", "UC", "UR", "ML", "MC", "MR", "LL", "LC", "LR" };
        for (int i = 0; i < 9; i++)
        {
            // The index is cast straight to the anchor, so the names must stay in the enum's
            // order, row by row from the upper left.
            var t = Plain(grid.transform, names[i], 26, (TextAnchor)i);
            t.color = new Color(0.6f, 0.85f, 1f);
            Fill(t.rectTransform, 12, 8);
        }
    }

    // Images -------------------------------------------------------------------------------------------

    static void BuildImages(RectTransform panel)
    {
        // Bars: a frame with a horizontal fill inside.
        var fills = panel.gameObject.AddComponent<GalleryFills>();
        // Each colour is also the ending of a sprite name, such as ui/bar_fill_green, so a new
        // entry needs a matching sprite.
        string[] colors = { "green", "blue", "red" };
        for (int i = 0; i < 3; i++)
        {
            var frame = Ui("Bar " + colors[i], panel).gameObject.AddComponent<Image>();
            frame.sprite = S("ui/bar_frame"); frame.type = Image.Type.Sliced;
            Place(frame.rectTransform, 30, 90 + i * 48, 360, 40);
            var fill = Ui("Fill", frame.transform).gameObject.AddComponent<Image>();
            fill.sprite = S("ui/bar_fill_" + colors[i]); fill.type = Image.Type.Filled; fill.fillMethod = Image.FillMethod.Horizontal;
            // Stretch first ties the fill to the whole frame; the offsets then pull it in by 6 on
            // each side, so the frame's border stays visible.
            fill.rectTransform.Stretch(); fill.rectTransform.offsetMin = new Vector2(6, 6); fill.rectTransform.offsetMax = new Vector2(-6, -6);
            // Gives 0.35, 0.60 and 0.85. GalleryFills overwrites the first each frame; the other
            // two keep these values.
            fill.fillAmount = 0.35f + 0.25f * i;
            fills.bars.Add(fill);
        }
        var label = Plain(panel, "fills", 24, TextAnchor.MiddleLeft);
        label.color = new Color(1, 1, 1, 0.6f);
        Place(label.rectTransform, 410, 90, 170, 40);
        fills.label = label;

        // Vertical and radial fills of one icon.
        var kinds = new (Image.FillMethod method, int origin, string caption)[]
        {
            (Image.FillMethod.Vertical, 0, "vertical"), (Image.FillMethod.Radial90, 0, "radial 90"),
            (Image.FillMethod.Radial180, 0, "radial 180"), (Image.FillMethod.Radial360, 2, "radial 360"),
        };
        for (int i = 0; i < kinds.Length; i++)
        {
            var back = Ui("Fill " + kinds[i].caption, panel).gameObject.AddComponent<Image>();
            // A faint copy of the same icon lies behind each fill, so the part not yet filled can
            // still be made out.
            back.sprite = S("icons/clock"); back.color = new Color(1, 1, 1, 0.15f); back.preserveAspect = true;
            Place(back.rectTransform, 30 + i * 140, 240, 120, 120);
            var fg = Ui("Fill", back.transform).gameObject.AddComponent<Image>();
            fg.sprite = S("icons/clock"); fg.type = Image.Type.Filled; fg.fillMethod = kinds[i].method; fg.fillOrigin = kinds[i].origin;
            fg.preserveAspect = true; fg.rectTransform.Stretch();
            fills.dials.Add(fg);
            var cap = Plain(panel, kinds[i].caption, 22, TextAnchor.UpperCenter);
            Place(cap.rectTransform, 30 + i * 140, 364, 120, 30);
        }

        // Sliced panels at three sizes, and the materials on an icon.
        string[] panels = { "panel_blue", "panel_green", "panel_purple" };
        float px = 30;
        for (int i = 0; i < 3; i++)
        {
            var p = Ui("Sliced " + panels[i], panel).gameObject.AddComponent<Image>();
            p.sprite = S("ui/" + panels[i]); p.type = Image.Type.Sliced;
            float w = 70 + 40 * i;
            // Tops of 450, 430 and 410 with heights of 70, 90 and 110 put all three bottoms at
            // 520. The widths grow too, so px adds up the real widths instead of using a fixed
            // step.
            Place(p.rectTransform, px, 410 + 20 * (2 - i), w, 70 + 20 * i);
            px += w + 12;
        }
        // A second camera films a spinning creature into a texture that a raw image shows.
        var rt = new RenderTexture(128, 128);
        var filmGo = new GameObject("Film Camera");
        // Camera and octopus share the same x of 100, away from the origin; move one and the other
        // must follow, or the raw image loses its subject.
        filmGo.transform.position = new Vector3(100, 0, 0);
        var film = filmGo.AddComponent<Camera>();
        film.orthographicSize = 0.6f; film.targetTexture = rt; film.cullingMask = 1 << 8;
        film.backgroundColor = new Color(0.2f, 0.3f, 0.5f);
        var actor = new GameObject("Filmed Octopus") { layer = 8 };
        actor.transform.position = new Vector3(100, 0, 0);
        actor.AddComponent<SpriteRenderer>().sprite = S("creatures/octopus");
        actor.AddComponent<GallerySpin>();
        var raw = Ui("Raw Image", panel).gameObject.AddComponent<RawImage>();
        raw.texture = rt;
        Place(raw.rectTransform, 400, 405, 80, 80);
        Place(Picture(panel, "Icon creatures/dragon", "creatures/dragon"), 490, 400, 90, 90).material = Material.Named("UI/Grey");

        // A list in a scroll view with a scroll bar.
        BuildList(panel, 30, 540, 540, 250);

        // An animator: a star that pulses and counts its beats with a clip event.
        var star = Place(Picture(panel, "Pulsing Star", "icons/star"), 40, 820, 110, 110);
        var starGo = star.gameObject;
        // The pulse and the tilt should turn about the star's middle, so the pivot moves there.
        // The next line makes up for it by half the size of 110: 40 + 55 = 95 across and 820 + 55
        // = 875 down.
        star.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        star.rectTransform.anchoredPosition = new Vector2(95, -875);
        // Scale and rotation end on the values they start with, so the loop has no jump. The event
        // fires at 0.35, the peak of the scale, and its name must match the method Beat in
        // GalleryBeat.
        var clip = new AnimationClip("Pulse", 1f, WrapMode.Loop)
            .Track(AnimProperty.Scale, new AnimationCurve(new Keyframe(0, 1, Ease.OutBack), new Keyframe(0.35f, 1.25f, Ease.InOutSine), new Keyframe(1, 1)))
            .Track(AnimProperty.Rotation, new AnimationCurve(new Keyframe(0, -8, Ease.InOutSine), new Keyframe(0.5f, 8, Ease.InOutSine), new Keyframe(1, -8)))
            .Event(0.35f, "Beat");
        var animator = starGo.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorController.FromClips("Star", clip);
        var beats = Plain(panel, "Beats: 0", 30);
        beats.gameObject.name = "Beats Label";
        Place(beats.rectTransform, 170, 850, 400, 50);
        starGo.AddComponent<GalleryBeat>().label = beats;
    }

    /// <summary>
    /// Builds the frame, then the scroll view in it, the thirty rows and last the scroll bar, which
    /// is joined to the view once its handle is set.
    /// </summary>
    static void BuildList(RectTransform panel, float x, float y, float w, float h)
    {
        var frame = Picture(panel, "List", "ui/slot", Image.Type.Sliced);
        frame.color = new Color(1, 1, 1, 0.7f);
        // Lets the pointer hit the frame itself, also in the gaps between rows.
        frame.raycastTarget = true;
        Place(frame.rectTransform, x, y, w, h);
        var viewGo = frame.gameObject;
        var (scroll, content) = ScrollList(frame.rectTransform, new Vector2(8, 8), new Vector2(34, 8), 6, 4);

        string[] monsters = { "dragon", "octopus", "alien", "ghost", "robot", "cactus", "owl", "frog", "bee", "crab" };
        // Ten names over thirty rows, so the remainder shows each monster three times. At 64 a row
        // they far exceed the height of 250 that BuildImages passes, so there is something to
        // scroll.
        for (int i = 0; i < 30; i++)
            ListRow(content.transform, i, monsters[i % monsters.Length]);

        var bar = Picture(viewGo.transform, "Scrollbar", "ui/rounded_white", Image.Type.Sliced);
        bar.color = new Color(1, 1, 1, 0.12f);
        bar.raycastTarget = true;
        var barGo = bar.gameObject;
        var brt = bar.rectTransform;
        // Pinned to the right edge over the full height. The negative height in sizeDelta makes
        // the bar 16 shorter than the frame, and with the pivot on its right side the -6 shifts it
        // inwards: 22 + 6 = 28 units are taken, within the 34 given to ScrollList.
        brt.anchorMin = new Vector2(1, 0); brt.anchorMax = new Vector2(1, 1); brt.pivot = new Vector2(1, 0.5f);
        brt.sizeDelta = new Vector2(22, -16); brt.anchoredPosition = new Vector2(-6, 0);
        var handle = Picture(barGo.transform, "Handle", "ui/rounded_white", Image.Type.Sliced);
        handle.color = new Color(1f, 0.85f, 0.35f, 0.9f);
        handle.raycastTarget = true;
        var sb = barGo.AddComponent<Scrollbar>();
        sb.handleRect = handle.rectTransform; sb.targetGraphic = handle;
        scroll.verticalScrollbar = sb;
    }

    static void ListRow(Transform content, int i, string monster)
    {
        var bg = Picture(content, "Row " + Inv.Str(i), "ui/rounded_white", Image.Type.Sliced);
        bg.color = i % 2 == 0 ? new Color(1, 1, 1, 0.10f) : new Color(1, 1, 1, 0.05f);
        bg.raycastTarget = true;
        var row = bg.gameObject;
        // The children are placed by hand for this height: 4 + 56 + 4 for the icon and 6 + 52 + 6
        // for the button. Change them together.
        row.AddComponent<LayoutElement>().preferredHeight = 64;
        Place(Picture(row.transform, "Icon", "creatures/" + monster), 8, 4, 56, 56);
        // Capitalises the first letter for display, which needs a name of at least one character;
        // the sprite path above uses the name unchanged.
        var name = Plain(row.transform, char.ToUpperInvariant(monster[0]) + monster[1..], 28, TextAnchor.MiddleLeft, FontStyle.Bold);
        Place(name.rectTransform, 74, 0, 200, 64);
        // Multiplication and remainder run first, from left to right, so levels stay within 1 to
        // 40: row 13 gives 39 + 1 = 40, and row 14 gives 42 % 40 + 1 = 3.
        var lvl = Plain(row.transform, "Lv " + Inv.Str(1 + i * 3 % 40), 24, TextAnchor.MiddleLeft);
        lvl.color = new Color(0.7f, 0.9f, 1f);
        Place(lvl.rectTransform, 270, 0, 90, 64);
        Place(Button(row.transform, "Row Button", Words.Fixed("Go"), "green", () => { }, null, 26), 380, 6, 100, 52);
    }
}

/// <summary>Keeps the gallery's fills moving so every fill mode shows its range.</summary>
public sealed class GalleryFills : Behaviour
{
    /// <summary>
    /// Filled by BuildImages in order from the top. Update moves only the first, so the order of
    /// adding decides which bar is animated.
    /// </summary>
    public readonly List<Image> bars = new();
    public readonly List<Image> dials = new();
    public Text? label;
    /// <summary>
    /// Lies outside the possible 0 to 100, so the first Update with a label always writes it.
    /// </summary>
    int shownPercent = -1;

    protected override void Update()
    {
        float t = Time.unscaledTime;
        // Maps the sine from -1..1 to 0..1; one full swing takes 2π / 1.3, about 4.8 seconds.
        float k = 0.5f + 0.5f * MathF.Sin(t * 1.3f);
        // Each dial climbs from 0 towards 1.05 in 4.2 seconds and drops back to 0, with 0.18
        // between neighbours. At t = 4 the first is at 1.0, while the second has wrapped from 1.18
        // to 0.13.
        for (int i = 0; i < dials.Count; i++) dials[i].fillAmount = Mathf.Repeat(t * 0.25f + i * 0.18f, 1.05f);
        int percent = (int)MathF.Round(k * 100);
        // The text is set only when the whole percent changes, not in each frame.
        if (label != null && percent != shownPercent) { shownPercent = percent; label.SetText($"fill {percent}%"); }
        if (bars.Count > 0) bars[0].fillAmount = k;
    }
}

/// <summary>Turns the filmed creature so the raw image shows a live texture.</summary>
public sealed class GallerySpin : Behaviour
{
    /// <summary>
    /// Scaling by the frame time keeps the speed at 90 degrees a second, a full turn in 4 seconds,
    /// whatever the frame rate.
    /// </summary>
    protected override void Update() => transform.localEulerZ += 90 * Time.deltaTime;
}

/// <summary>Counts the star's beats from its clip's event.</summary>
public sealed class GalleryBeat : Behaviour
{
    public Text? label;
    int beats;
    /// <summary>
    /// Reached by name through the clip's "Beat" event, not by a call in code, so renaming it means
    /// renaming the event too. The count goes up even while no label is set.
    /// </summary>
    void Beat()
    {
        beats++;
        label?.SetText($"Beats: {beats}");
    }
}
