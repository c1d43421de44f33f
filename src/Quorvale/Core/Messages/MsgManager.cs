using Quorvale.Core.Animations;
using Quorvale.Core.Widgets;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Core;

public enum MsgMode { None = 0, Msg = 1, Error = 2, Pay = 3, Ask = 4, Rate = 5, Visit = 6, NoMaterial = 7, RewardVideo = 8 }

/// <summary>One message: what it says and shows, and who hears the answer.</summary>
public sealed record MsgShowInfo(MsgMode mode, Sprite? sprite, string str, int value, bool instant, Action<bool>? action);

/// <summary>
/// The one modal message box. Every message waits its turn in <see cref="ScreenPriority"/>; the
/// player's answer reaches the caller as one bool. Closing a message releases the slot first, so
/// the next screen in line is drawn before the answered message's callback runs.
/// </summary>
[RunState]
public sealed class MsgManager : Behaviour
{
    public const int Priority = 2;
    public static MsgManager? instance;

    /// <summary>Starts the rewarded video of the free-credit offer.</summary>
    public static Action watchVideo = null!;

    static MsgManager() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        watchVideo = () => AdsManager.Show(AdType.Rewarded);
    }

    public GameObject? screen;
    public Image? image;
    public Text? text;
    public AudioSource? sound;
    public Sprite? defaultSprite;
    /// <summary>Types the label letter by letter; without one the whole text shows at once.</summary>
    public TypeWriter? typeWriter;

    public GameObject? okButton, yesButton, noButton, rateStart, afterButton, payButton, shopFrame, normalFrame, rewardFrame,
        visitButtom, nothanksButtom, noMaterialButtom, watchButton, watchOkButton, watchCooldown, toWinText, winIco, timeToRewatch;
    /// <summary>The price tag's label (credits).</summary>
    public Text? moneyView;

    public readonly List<MsgShowInfo> actual = new();

    protected override void Awake() => instance = this;

    public static void show(string text, MsgMode mode, Sprite? sprite = null, Action<bool>? action = null, int value = 0, bool instant = false)
    {
        var m = instance;
        if (m == null) { Debug.LogWarning("No message box for: " + text); return; }
        ScreenPriority.lockScreen(m, () =>
        {
            var info = new MsgShowInfo(mode, sprite, text, value, instant, action);
            m.actual.Add(info);
            m.show(info);
        }, Priority);
    }

    public static void showError(string text) => show(text, MsgMode.Error, null, null, 0, true);

    /// <summary>The objects each mode shows; every other one is hidden.</summary>
    public static readonly IReadOnlyDictionary<string, MsgMode[]> ModeObjects = new Dictionary<string, MsgMode[]>
    {
        ["okButton"] = new[] { MsgMode.Msg, MsgMode.Error, MsgMode.Pay },
        ["yesButton"] = new[] { MsgMode.Ask, MsgMode.Rate },
        ["noButton"] = new[] { MsgMode.Ask, MsgMode.NoMaterial },
        ["rateStart"] = new[] { MsgMode.Rate },
        ["afterButton"] = new[] { MsgMode.Rate },
        ["payButton"] = new[] { MsgMode.Pay },
        ["shopFrame"] = new[] { MsgMode.Visit },
        ["visitButtom"] = new[] { MsgMode.Visit },
        ["nothanksButtom"] = new[] { MsgMode.Visit },
        ["noMaterialButtom"] = new[] { MsgMode.NoMaterial },
        ["rewardFrame"] = new[] { MsgMode.RewardVideo },
    };

    IEnumerable<(string name, GameObject? go)> ModeParts() => new[]
    {
        ("okButton", okButton), ("yesButton", yesButton), ("noButton", noButton), ("rateStart", rateStart), ("afterButton", afterButton),
        ("payButton", payButton), ("shopFrame", shopFrame), ("visitButtom", visitButtom), ("nothanksButtom", nothanksButtom),
        ("noMaterialButtom", noMaterialButtom), ("rewardFrame", rewardFrame),
    };

    /// <summary>Draws the box for one message.</summary>
    public void show(MsgShowInfo msg)
    {
        // The error sound plays as the box shows, so it is switched before the box is.
        if (sound != null) sound.enabled = msg.mode == MsgMode.Error;
        screen?.SetActive(true);
        if (image != null) image.sprite = msg.sprite ?? defaultSprite;
        if (text != null) text.text = msg.str;
        if (msg.instant) typeWriter?.set();
        foreach (var (name, go) in ModeParts()) go?.SetActive(Array.IndexOf(ModeObjects[name], msg.mode) >= 0);
        normalFrame?.SetActive(msg.mode is not (MsgMode.Visit or MsgMode.RewardVideo));
        if (moneyView != null) moneyView.text = Inv.Str(msg.value);
        if (msg.mode == MsgMode.RewardVideo)
        {
            bool canWatch = Globals.rewardViews < 3;
            watchButton?.SetActive(canWatch);
            toWinText?.SetActive(canWatch);
            winIco?.SetActive(canWatch);
            watchOkButton?.SetActive(!canWatch);
            watchCooldown?.SetActive(!canWatch);
            timeToRewatch?.SetActive(!canWatch);
            if (!canWatch) watchCooldown?.GetComponentInChildren<BarView>(true)?.GetRewardVideoTime();
        }
    }

    /// <summary>Hides the box and releases its slot (the next waiting screen may show at once).</summary>
    public void hide()
    {
        screen?.SetActive(false);
        ScreenPriority.unlockScreen(this);
    }

    MsgShowInfo? Take()
    {
        if (actual.Count == 0) return null;
        var m = actual[0];
        actual.RemoveAt(0);
        return m;
    }

    /// <summary>In Pay mode OK is the refusal.</summary>
    public void ok()
    {
        if (Take() is not { } m) return;
        hide();
        m.action?.Invoke(m.mode != MsgMode.Pay);
    }

    /// <summary>A failed payment answers nothing; the box still closes.</summary>
    public void pay()
    {
        if (Take() is not { } m) return;
        hide();
        if (Data.MoneyView.buy(Data.MoneyType.Credit, m.value, 0, null, "")) m.action?.Invoke(true);
    }

    public void yes()
    {
        if (Take() is not { } m) return;
        hide();
        m.action?.Invoke(true);
    }

    public void no()
    {
        if (Take() is not { } m) return;
        hide();
        m.action?.Invoke(false);
    }

    public void watch()
    {
        if (actual.Count == 0) return;
        hide();
        var m = Take()!;
        m.action?.Invoke(true);
        watchVideo();
    }

    /// <summary>Closes the message on screen without an answer (every menu switch does).</summary>
    public static void forceHide()
    {
        var m = instance;
        if (m == null) return;
        if (m.actual.Count == 0) { m.screen?.SetActive(false); return; }
        m.actual.RemoveAt(0);
        m.hide();
    }
}
