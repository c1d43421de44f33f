using Quorvale.Core;
using Quorvale.Online;
using Quorvale.Engine.UI;

namespace Quorvale.Platform;

/// <summary>The local store's purchase dialog: the product, its made-up price and three ends (buy, cancel, fail).</summary>
public sealed class LocalStoreDialog : Behaviour, ILocalStoreDialog
{
    public GameObject? screen;
    public Text? productText, priceText;
    Action<LocalAnswer>? answer;

    protected override void Awake() => LocalStore.dialog = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(LocalStore.dialog, this)) LocalStore.dialog = null;
        // A dialog torn down with its scene cancels what it asked.
        Answer(LocalAnswer.Cancel);
    }

    public void Ask(StoreProduct product, Action<LocalAnswer> a)
    {
        answer = a;
        if (productText != null)
        {
            var title = TextLang.get(product.localizedTitle);
            productText.text = title.Length > 0 ? title : product.localizedTitle;
        }
        if (priceText != null) priceText.text = product.localizedPriceString;
        screen?.SetActive(true);
    }

    public void Buy() => Answer(LocalAnswer.Buy);
    public void Cancel() => Answer(LocalAnswer.Cancel);
    public void Fail() => Answer(LocalAnswer.Fail);

    void Answer(LocalAnswer a)
    {
        screen?.SetActive(false);
        var cb = answer;
        answer = null;
        cb?.Invoke(a);
    }

    public bool isAsking => answer != null;
}

/// <summary>
/// The local advert: a full-window overlay with a moving picture, a countdown and a close button.
/// An interstitial may be closed once its countdown ends; a rewarded video can be skipped at any
/// time (no reward) and pays once its countdown ends and the reward is taken.
/// </summary>
[RunState]
public sealed class AdOverlay : Behaviour, IAdOverlay
{
    public static AdOverlay? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public Text? countdownText;
    /// <summary>Spins and bobs while the advert runs.</summary>
    public RectTransform? picture;
    public GameObject? closeButton, skipButton, earnButton;
    public float interstitialSeconds = 3f, rewardedSeconds = 5f;

    AdType kind;
    float endsAt, started;
    int shownSeconds = -1;
    Action<bool>? closed;

    protected override void Awake()
    {
        instance = this;
        LocalAdService.overlay = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(LocalAdService.overlay, this)) LocalAdService.overlay = null;
        Finish(false);
    }

    public void Play(AdType k, Action<bool> onClosed)
    {
        kind = k;
        closed = onClosed;
        started = Time.unscaledTime;
        endsAt = started + (k == AdType.Rewarded ? rewardedSeconds : interstitialSeconds);
        shownSeconds = -1;
        screen?.SetActive(true);
        closeButton?.SetActive(false);
        earnButton?.SetActive(false);
        skipButton?.SetActive(k == AdType.Rewarded);
        Step();
    }

    public bool playing => closed != null;

    protected override void Update()
    {
        if (playing) Step();
    }

    void Step()
    {
        float now = Time.unscaledTime;
        if (picture != null)
        {
            float t = now - started;
            picture.localEulerAngles = new Vector3(0, 0, MathF.Sin(t * 2f) * 8f);
            picture.anchoredPosition = new Vector2(0, MathF.Sin(t * 3f) * 18f);
        }
        int left = (int)MathF.Ceiling(MathF.Max(0, endsAt - now));
        if (left == shownSeconds) return;
        shownSeconds = left;
        if (left > 0)
        {
            if (countdownText != null) countdownText.text = Inv.Format(TextLang.get(kind == AdType.Rewarded ? "ad_reward_in" : "ad_close_in"), left);
            return;
        }
        if (kind == AdType.Rewarded)
        {
            if (countdownText != null) countdownText.text = TextLang.get("ad_reward_earned");
            skipButton?.SetActive(false);
            earnButton?.SetActive(true);
        }
        else
        {
            if (countdownText != null) countdownText.text = "";
            closeButton?.SetActive(true);
        }
    }

    /// <summary>Close (an interstitial whose countdown ended) or skip (a rewarded video, without the reward).</summary>
    public void Close() => Finish(false);

    /// <summary>Takes the reward of a rewarded video whose countdown ended.</summary>
    public void Earn() => Finish(kind == AdType.Rewarded && Time.unscaledTime >= endsAt);

    void Finish(bool earned)
    {
        screen?.SetActive(false);
        var cb = closed;
        closed = null;
        cb?.Invoke(earned);
    }
}
