using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Core.Tutorial;

/// <summary>
/// Composes the tutorial's screen (blocker, dimming, text panel with the skip button, next button,
/// arrow and a yes/no box) with its steps from content/data/tutorial.json and the English texts of
/// its keys from tutorial-en.json.
/// </summary>
public static class TutorialBuild
{
    public const string StepsPath = "data/tutorial.json", TextsPath = "data/tutorial-en.json";

    public static TutorialManager Build() => Build(GameContent.Tutorial.Value, GameContent.TutorialTexts.Value);

    public static TutorialManager Build(TutorialInfo info, IReadOnlyDictionary<string, string> texts)
    {
        // Under the message box (50 and up would cover it): a box shown during a step must stay answerable.
        var canvas = UiBuild.Canvas("Tutorial", 45);
        canvas.gameObject.AddComponent<GraphicRaycaster>();
        var root = canvas.transform;
        var tm = canvas.gameObject.AddComponent<TutorialManager>();

        var block = UiBuild.Image(root, "Blocker", Vector2.Zero, Vector2.Zero, Vector2.Zero, null);
        ((RectTransform)block.transform).Stretch();
        block.color = new Color(0, 0, 0, 0);
        block.raycastTarget = true;
        tm.blockImage = block.gameObject;

        var dim = UiBuild.Image(root, "Background", Vector2.Zero, Vector2.Zero, Vector2.Zero, null);
        ((RectTransform)dim.transform).Stretch();
        dim.color = new Color(0, 0, 0, 0.45f);
        tm.background = dim.gameObject;

        var panel = UiBuild.Image(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 260), S("ui/panel_blue"));
        panel.type = Image.Type.Sliced;
        panel.raycastTarget = true;
        tm.screen = panel.rectTransform;
        // The text takes the panel a step gives it, above the skip and next buttons, and shrinks to
        // fit there: a longer language never loses a line.
        var label = UiBuild.Text(panel.transform, "Text", new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, 38, TextAnchor.UpperCenter);
        label.rectTransform.Stretch();
        label.rectTransform.offsetMin = new Vector2(40, 100);
        label.rectTransform.offsetMax = new Vector2(-40, -24);
        BestFit(label, 38, 24);
        tm.text = label;
        var skip = Button(panel.transform, "Skip", new Vector2(0, 0), new Vector2(24, 20), new Vector2(260, 70), "grey", "tutorial_skip");
        skip.onClick.AddListener(tm.skip);

        // Where a step has no panel; with one, the next button moves into the panel's corner.
        var next = Button(root, "Next", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(220, 70), "green", "tutorial_next");
        next.onClick.AddListener(tm.nextStep);
        tm.nextButton = next.gameObject;

        // The arrow stands on the target's edge; its picture, a child turned with it, has its point
        // there and nudges to and fro along the way it points. A gold arrow without a frame, so it
        // is not taken for one of the screens' back buttons.
        var arrowRoot = Rect(root, "Arrow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
        var arrowImg = UiBuild.Image(arrowRoot, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), S("ui/pointer"));
        arrowImg.rectTransform.pivot = new Vector2(1, 0.5f);
        var nudge = arrowImg.gameObject.AddComponent<Visual.ImportantAnim>();
        nudge.offset = new Vector3(-12, 0, 0);
        nudge.frequency = 6;
        nudge.unscaled = true;
        tm.arrow = arrowRoot.gameObject.AddComponent<Arrow>();

        tm.askBox = AskBox(root);
        tm.delay = info.Delay;
        tm.arrowDelay = info.ArrowDelay;
        tm.steps.AddRange(info.Steps.Select(s => s.ToStep()));
        foreach (var (k, v) in texts) tm.fallbackTexts[k] = v;
        tm.hide();
        block.gameObject.SetActive(false);
        return tm;
    }

    /// <summary>A kit button with a localized caption, placed at one point of its parent.</summary>
    static Button Button(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string color, string key)
    {
        var b = UiBuild.Button(parent, name, key, color, () => { });
        At(b.image!.rectTransform, anchor, pos, size);
        return b;
    }

    static void BestFit(Text t, int max, int floor)
    {
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = max;
        t.resizeTextMinSize = floor;
    }

    static TutorialAsk AskBox(Transform root)
    {
        var box = UiBuild.Image(root, "AskBox", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 320), S("ui/panel_dark"));
        box.type = Image.Type.Sliced;
        box.raycastTarget = true;
        box.gameObject.AddComponent<TutorialIgnore>();
        var ask = box.gameObject.AddComponent<TutorialAsk>();
        ask.label = UiBuild.Text(box.transform, "Question", new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(700, 160), 36, TextAnchor.UpperCenter);
        BestFit(ask.label, 36, 22);
        ask.yes = Button(box.transform, "Yes", new Vector2(0.5f, 0), new Vector2(-150, 30), new Vector2(240, 80), "green", "yes");
        ask.no = Button(box.transform, "No", new Vector2(0.5f, 0), new Vector2(150, 30), new Vector2(240, 80), "red", "no");
        box.gameObject.SetActive(false);
        return ask;
    }
}
