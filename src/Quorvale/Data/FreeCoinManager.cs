using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Engine.UI;
using Quorvale.Online;

namespace Quorvale.Data;

/// <summary>
/// The free-credits button of the main menu and the world screen: it alternates offer and resting
/// phases, asks for rewarded videos, and the third video of the shared three-video count pays the
/// credits. A remote "special" amount is paid once. Without a video to show (no advert provider,
/// as offline) the button says so, and nothing is paid for a video not seen.
/// </summary>
[RunState]
public sealed class FreeCoinManager : Behaviour
{
    public const string SpecialKey = "RewardedVideoSpecial", SpecialRemote = "rewarded_video_special", NormalRemote = "rewarded_video";
    public const int VideosToPay = 3;

    public static FreeCoinManager? f;
    public static void ResetRunState() => f = null;

    public GameObject? button;
    /// <summary>Seconds of the resting phase, then of the offer phase.</summary>
    public float interval = 600f, showDuration = 300f;
    public Text? valueText;
    public bool ignoreWatchCall;
    public GameObject? mainMenuObj, worldSelectObj;
    public bool canShow;
    /// <summary>1 resting, 0 offering.</summary>
    public int mode = 1;
    public int coins;
    public bool isSpecial;
    /// <summary>Unscaled time at which the phase ends.</summary>
    public float t;

    // What the label was last built for: the offer refreshes only when one of them changes.
    bool shownAvailable, shownLoaded, shownOnce;
    string shownLanguage = "";

    protected override void Awake()
    {
        f = this;
        mode = 1;
    }

    protected override void OnDestroy()
    {
        if (f == this) f = null;
    }

    protected override void Start()
    {
        if (gameObject.name != "FreeVideo") return;
        coins = 50;
        if (valueText != null) valueText.text = "50 " + TextLang.get("free");
    }

    public static void show()
    {
        if (f != null) f.canShow = !MultiplayerSocial.isView();
    }

    public static void hide()
    {
        if (f != null) f.canShow = false;
    }

    protected override void Update()
    {
        float now = Time.unscaledTime;
        if (mode == 1 && now > t) { mode = 0; t = now + showDuration; }
        else if (mode == 0 && now > t) { mode = 1; t = now + interval; }
        bool loaded = AdsManager.adLoaded(AdType.Rewarded);
        bool available = canShow && TutorialManager.isFinish() && loaded && mode == 0;
        if (!shownOnce || available != shownAvailable || loaded != shownLoaded || shownLanguage != Localization.currentLanguage)
        {
            shownOnce = true;
            shownAvailable = available;
            shownLoaded = loaded;
            shownLanguage = Localization.currentLanguage;
            refresh(loaded);
        }
        if (button != null)
        {
            bool on = (mainMenuObj != null && mainMenuObj.activeSelf) || (worldSelectObj != null && worldSelectObj.activeSelf);
            if (button.activeSelf != on) button.SetActive(on);
        }
    }

    /// <summary>Reads the offer's amount (the special one while it is unpaid) and writes the label.</summary>
    public void refresh(bool loaded)
    {
        int special = RemoteConfig.getInt(SpecialRemote, 0);
        int normal = RemoteConfig.getInt(NormalRemote, 50);
        int used = SecurePrefs.instance?.getInt(SpecialKey, 0, false) ?? 0;
        isSpecial = used == 0 && special != 0;
        coins = isSpecial ? special : normal;
        if (valueText != null) valueText.text = loaded ? Inv.Str(coins) + " " + TextLang.get("free") : TextLang.get("free_no_video");
        if (button != null && button.GetComponent<Animator>() is { } anim)
        {
            if (isSpecial) anim.SetTrigger("Special"); else anim.ResetTrigger("Special");
        }
    }

    public void press()
    {
        ignoreWatchCall = true;
        MsgManager.show(format("ask_rewarded_video", coins), MsgMode.RewardVideo);
    }

    /// <summary>Shows a rewarded video; each one watched counts, and the third pays the offer.</summary>
    public void watchVideo()
    {
        if (ignoreWatchCall)
        {
            ignoreWatchCall = false;
            return;
        }
        AdsManager.Show(AdType.Rewarded, watched);
    }

    void watched(bool ok)
    {
        if (!ok) return;
        if (Globals.rewardViews < 0) Globals.rewardViews = 0;
        Globals.rewardViews++;
        if (Globals.rewardViews < VideosToPay)
        {
            press();
            return;
        }
        RewardScreen.show(RewardAttr.build("credits=" + Inv.Str(coins)), true);
        Analytics.LogEvent("Ads", "Rewarded_Video", 1);
        if (!isSpecial) return;
        SecurePrefs.instance?.set(SpecialKey, 1, false);
        // The special amount is paid once: the next video pays the normal one.
        refresh(AdsManager.adLoaded(AdType.Rewarded));
    }

    public void testInternstitial() => AdsManager.Show(AdType.Interstitial);
    public void testRewarded() => AdsManager.Show(AdType.Rewarded);

    /// <summary>A localized text with one number in its "{0}" slot; a text whose slots do not read shows as it is.</summary>
    public static string format(string key, int n)
    {
        var text = TextLang.get(key);
        try { return string.Format(MonsterTexts.culture(), text, n); }
        catch (FormatException) { return text; }
    }
}

/// <summary>A button that pays a few credits for one rewarded video, after a yes.</summary>
public sealed class FreeItem : Behaviour
{
    public int credits = 2;

    public void press() =>
        MsgManager.show(FreeCoinManager.format("ask_rewarded_video", credits), MsgMode.Ask, null, yes =>
        {
            if (!yes) return;
            int n = credits;
            AdsManager.Show(AdType.Rewarded, ok => { if (ok) RewardScreen.show(RewardAttr.build("credits=" + Inv.Str(n)), true); });
        });
}

/// <summary>One check mark of the three-video progress.</summary>
[Serializable]
public sealed class ToggleButtonsReward
{
    public GameObject? view, checkImg, uncheckedImg;
}

/// <summary>The three-video progress as check marks, and the watch button, usable only while a video is ready.</summary>
public sealed class RewardViewManager : Behaviour
{
    public ToggleButtonsReward[] toggleButtons = Array.Empty<ToggleButtonsReward>();
    public Button? watchButton;

    protected override void OnEnable() => UpdateToggle();

    public void UpdateToggle()
    {
        for (int k = 0; k < toggleButtons.Length && k < FreeCoinManager.VideosToPay; k++)
        {
            bool done = k < Globals.rewardViews;
            toggleButtons[k].checkImg?.SetActive(done);
            toggleButtons[k].uncheckedImg?.SetActive(!done);
        }
    }

    protected override void Update()
    {
        bool ready = AdsManager.adLoaded(AdType.Rewarded);
        if (watchButton != null && watchButton.interactable != ready) watchButton.interactable = ready;
    }
}
