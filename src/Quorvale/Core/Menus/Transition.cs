using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Online;

namespace Quorvale.Core;

/// <summary>
/// The screen change: showing this object plays its animation, whose events swap the screens —
/// <see cref="exit"/> hides the screen being left, <see cref="enter"/> shows the new one and
/// <see cref="finish"/> hides the animation. A new switch before the end cuts the running one short.
/// </summary>
[RunState]
public sealed class Transition : Behaviour
{
    public static Transition? t;
    /// <summary>The screen being left.</summary>
    public static GameObject? a;
    /// <summary>The current screen (the one being entered).</summary>
    public static GameObject? b;

    public bool showInterstitial;

    protected override void Awake()
    {
        t = this;
        gameObject.SetActive(false);
    }

    public static void ResetRunState()
    {
        t = null;
        a = b = null;
    }

    /// <summary>Makes <paramref name="screen"/> the current one at once, without the animation.</summary>
    public static void start(GameObject? screen)
    {
        b = screen;
        screen?.SetActive(true);
    }

    public static bool Play(GameObject? screen, bool showInterstitial)
    {
        var self = t;
        if (self != null && self.gameObject.activeSelf)
        {
            if (a != null && a.activeSelf) a.SetActive(false);
            if (b != null && b.activeSelf) b.SetActive(false);
            self.gameObject.SetActive(false);
        }
        a = b;
        b = screen;
        if (a != null && !a.activeSelf && a.name != MenuManager.MainMenuScreenName) a.SetActive(true);
        if (b != null && b.activeSelf && b.name != MenuManager.MainMenuScreenName) b.SetActive(false);
        if (self == null)
        {
            // No animation in the scene: the switch happens at once.
            exitScreen();
            b?.SetActive(true);
            return true;
        }
        self.gameObject.SetActive(true);
        self.showInterstitial = showInterstitial;
        return true;
    }

    public static GameObject? actual() => b;

    static void exitScreen()
    {
        if (a == null) return;
        a.SetActive(false);
        if (a.name == MenuManager.ShopScreenName)
        {
            if (a.GetComponent<Canvas>() is { } c) c.enabled = false;
            if (a.GetComponent<GraphicRaycaster>() is { } r) r.enabled = false;
        }
    }

    public void exit()
    {
        exitScreen();
        if (Services.tutorialFinished() && showInterstitial) AdsManager.Show(AdType.Interstitial);
    }

    public void enter() => b?.SetActive(true);

    public void finish() => gameObject.SetActive(false);
}
