/*
 * Builds the layers that the online part of the game shows over the menus, each on a canvas of its
 * own with a fixed order number. The builders create the widgets, store them in the fields of a
 * component such as PlayerCreateScreen, VisitBanner or LoginFeedBackScreen, and leave the visible
 * part inactive until it is needed. BuildOnlineScreens makes the nickname, visit and cloud-save
 * layers in one go, while LoadingView returns its overlay to the caller and TransferRow adds a row
 * to a parent that it is given.
 */
using Quorvale.Core;
using Quorvale.Core.Visual;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Online;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The online account's screens: the nickname of a new captain, the visit banner, the cloud-save overlay, the wait overlay and the transfer code.</summary>
public static partial class MenusScene
{
    static void BuildOnlineScreens()
    {
        // The search includes inactive objects, so a disabled MultiplayerSocial is found too. When
        // the scene has none, the nickname screen is still built but is attached to nothing here.
        var social = Engine.Object.FindObjectOfType<MultiplayerSocial>(true);
        var nick = NicknameScreen();
        if (social != null) social.nickScreen = nick;
        VisitBannerLayer();
        FeedbackLayer();
    }

    /// <summary>The nickname of a new captain: a field and the two answers, under the message box so its errors show over it.</summary>
    static GameObject NicknameScreen()
    {
        var (_, dim) = ModalLayer("PlayerCreate", 48, "PlayerCreateScreen");
        var screen = dim.gameObject.AddComponent<PlayerCreateScreen>();
        var box = Panel(dim.transform, "Box", "blue");
        Centre(box.rectTransform, 0, 40, 1160, 600);
        var icon = Picture(box.transform, "Icon", "portraits/astronaut");
        Place(icon.rectTransform, 40, 36, 120, 120);
        var title = Label(box.transform, "nick_title", 52, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 190, 40, 930, 110);
        var rule = Label(box.transform, "nick_rule", 32, TextAnchor.MiddleLeft);
        Place(rule.rectTransform, 60, 170, 1040, 70);
        screen.nickInput = Field(box.transform, "NickInput", "nick_hint", 60, 250, 1040);
        // Longer nicknames are stopped while typing, as the field takes no more than 16
        // characters.
        screen.nickInput.characterLimit = 16;
        var ok = Button(box.transform, "NickConfirm", "ok", "green", screen.confirm);
        Place(ok.image!.rectTransform, 200, 420, 340, 130);
        var cancel = Button(box.transform, "NickCancel", "cancel", "red", screen.cancel);
        Place(cancel.image!.rectTransform, 620, 420, 340, 130);
        cancel.gameObject.AddComponent<BackButton>();
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }

    /// <summary>The strip across the top during a visit: whose base it is and the button home.</summary>
    static void VisitBannerLayer()
    {
        var c = UiBuild.Canvas("VisitBanner", 30);
        // Without a raycaster on this canvas the home button would receive no taps.
        c.gameObject.AddComponent<GraphicRaycaster>();
        var banner = c.gameObject.AddComponent<VisitBanner>();
        var strip = Panel(c.transform, "VisitStrip", "purple");
        strip.rectTransform.sizeDelta = new Vector2(1500, 130);
        // Just above the main menu's dock, whose 270 stand 20 above the bottom.
        banner.mainMenuBottom = 20 + 270 + 16;
        banner.bottom = 16;
        Place(Picture(strip.transform, "Icon", "icons/team"), 24, 15, 100, 100);
        banner.text = Plain(strip.transform, "", 40, TextAnchor.MiddleLeft, FontStyle.Bold);
        banner.text.color = Color.white;
        Place(banner.text.rectTransform, 150, 0, 930, 130);
        var home = Button(strip.transform, "GoHomeButton", "visit_home", "green", banner.goHome, "icons/home");
        Place(home.image!.rectTransform, 1100, 15, 380, 100);
        // The strip is what gets hidden, not the canvas: VisitBanner sits on the canvas and stays
        // active, so it can still run and bring the strip back.
        banner.view = strip.gameObject;
        strip.gameObject.SetActive(false);
    }

    /// <summary>The cloud-save overlay: one panel per state, hidden by the end of its animation.</summary>
    static void FeedbackLayer()
    {
        var c = UiBuild.Canvas("LoginFeedback", 60);
        var fb = c.gameObject.AddComponent<LoginFeedBackScreen>();
        var screen = Panel(c.transform, "FeedbackScreen", "dark");
        var rt = screen.rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(1, 1);
        rt.anchoredPosition = new Vector2(-24, -170); rt.sizeDelta = new Vector2(640, 120);
        // Makes one state's panel, stretched over the whole strip. The six panels lie on top of
        // each other, so two active at once would overlap; they start inactive for that reason.
        GameObject State(string name, string key, string icon)
        {
            var p = Ui(name, screen.transform);
            Fill(p);
            Place(Picture(p, "Icon", icon), 20, 15, 90, 90);
            var t = Label(p, key, 36, TextAnchor.MiddleLeft, FontStyle.Bold);
            t.color = Color.white;
            Place(t.rectTransform, 130, 0, 490, 120);
            p.gameObject.SetActive(false);
            return p.gameObject;
        }
        fb.savingScreen = State("Saving", "feedback_saving", "icons/hourglass");
        fb.loadingScreen = State("Loading", "feedback_loading", "icons/hourglass");
        fb.savingComplete = State("SaveComplete", "feedback_save_complete", "icons/check");
        fb.loadingComplete = State("LoadComplete", "feedback_load_complete", "icons/check");
        fb.savingFailed = State("SaveFailed", "feedback_save_failed", "icons/warning");
        fb.loadingFailed = State("LoadFailed", "feedback_load_failed", "icons/warning");
        // Fades in over 0.3 seconds, holds until 2.1 and is gone at 2.5, where the event calls the
        // method that ends the display. The event time equals the clip length, so a change to the
        // duration has to be made in the last keyframe and in the event as well.
        var clip = new AnimationClip("Feedback", 2.5f)
            .Track(AnimProperty.Alpha, new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.3f, 1), new Keyframe(2.1f, 1), new Keyframe(2.5f, 0)))
            .Event(2.5f, nameof(AnimationState.EndLoadFeedBackAnimation));
        var anim = screen.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.FromClips("Feedback", clip);
        // Unscaled time keeps the feedback playing, and so lets it reach its closing event, even
        // while the game's time scale is zero.
        anim.updateMode = AnimatorUpdateMode.UnscaledTime;
        // Holds the method named by the clip's event, so it has to sit on the same object as the
        // animator.
        screen.gameObject.AddComponent<AnimationState>();
        fb.screen = screen.gameObject;
        screen.gameObject.SetActive(false);
    }

    /// <summary>The wait overlay of the online login (it hides itself when the wait runs out).</summary>
    public static GameObject LoadingView()
    {
        // The whole canvas is returned inactive, so the caller keeps the reference and switches
        // the overlay on through it.
        var c = UiBuild.Canvas("LoadingView", 65);
        c.gameObject.AddComponent<GraphicRaycaster>();
        var dim = Cover(c.transform, "Dim", new Color(0, 0, 0, 0.45f));
        var box = Panel(dim.transform, "Box", "blue");
        Centre(box.rectTransform, 0, 0, 640, 200);
        var glass = Picture(box.transform, "Hourglass", "icons/hourglass");
        Place(glass.rectTransform, 40, 45, 110, 110);
        var t = Label(box.transform, "please_wait", 44, TextAnchor.MiddleLeft, FontStyle.Bold);
        t.color = Color.white;
        Place(t.rectTransform, 180, 0, 430, 200);
        c.gameObject.SetActive(false);
        return c.gameObject;
    }

    /// <summary>The transfer code row of the options: this captain's code, and the button to take a captain over from another device.</summary>
    static void TransferRow(Transform parent, float x, float y, float w)
    {
        // The width is shared out from the right: 520 for the button, a gap of 40, and the rest
        // for the code. With the options' width of 1760 the text gets 1200 and the button starts
        // at 1240. A width of 560 or less would leave the text no room.
        var view = Place(Ui("CloudView", parent), x, y, w, 110);
        var cv = view.gameObject.AddComponent<CloudView>();
        cv.text = Plain(view, "", 38, TextAnchor.MiddleLeft, FontStyle.Bold);
        cv.text.color = Gold;
        Place(cv.text.rectTransform, 0, 0, w - 560, 110);
        var redeem = Button(view, "RedeemButton", "redeem_code", "blue", cv.reddem, "icons/mail");
        Place(redeem.image!.rectTransform, w - 520, 5, 520, 100);
    }
}
