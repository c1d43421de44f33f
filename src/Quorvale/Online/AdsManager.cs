using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Platform;

namespace Quorvale.Online;

public enum AdType { None = 0, Interstitial = 1, Rewarded = 2, Banner = 3 }

/// <summary>Equality of advert kinds as map keys (hash: the value).</summary>
public sealed class AdTypeComparer : IEqualityComparer<AdType>
{
    public bool Equals(AdType x, AdType y) => x == y;
    public int GetHashCode(AdType t) => (int)t;
}

/// <summary>One kind of advert: who waits for its outcome, when it loads again, frames since an unrewarded close.</summary>
public sealed class AdInfo
{
    public Action<bool>? action;
    public float reloadTime;
    public int rewardCloseFrames;
}

/// <summary>One advert event waiting in the queue.</summary>
public readonly record struct AdCallbackInfo(AdType type, string name);

/// <summary>
/// Adverts. The provider's events may come from any thread: they are only appended to a locked
/// queue, which the frame step takes over whole and handles on the main thread. A rewarded video
/// tells its one waiting requester true when the reward is earned, false three frames after it
/// closed without one, and false when it could not show at all, so nobody waits for good.
/// Requests and outcomes run outside the lock, so a requester may ask for the next advert at once.
/// </summary>
[RunState]
public sealed class AdsManager : Behaviour
{
    public const int RETRY_DELAY = 10;
    public const string Closed = "OnAdClosed", FailedToLoad = "OnAdFailedToLoad", Opened = "OnAdOpenedEvent",
        Rewarded = "OnAdRewarded", ShowFailed = "OnAdShowFailed";

    public static AdsManager? instance;
    public static IAdService service = null!;
    /// <summary>The kinds in the order the frame step visits them.</summary>
    public static readonly AdType[] Kinds = { AdType.Interstitial, AdType.Banner, AdType.Rewarded };
    public static Dictionary<AdType, AdInfo>? hash;

    static AdsManager() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        service = new NoAdsService();
        hash = null;
    }

    /// <summary>The advert service's application key (a build setting from content).</summary>
    public string ADS_APP_KEY = "";
    /// <summary>Whether interstitials show at all (the switch beside the item that removes them).</summary>
    public bool interstitialVisible = true;

    // The queue and the lock; the frame step swaps in the other list and handles the full one outside the lock.
    List<AdCallbackInfo> callbacks = new();
    List<AdCallbackInfo> handling = new();
    readonly object gate = new();

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        instance = this;
        hash = new Dictionary<AdType, AdInfo>(new AdTypeComparer());
        foreach (var k in Kinds) hash[k] = new AdInfo();
    }

    protected override void Start()
    {
        if (instance != this) return;
        Debug.Log("Ads: client-side callbacks on; key " + ADS_APP_KEY);
        service.Init(ADS_APP_KEY, OnEvent);
        foreach (var k in Kinds) reload(k);
    }

    /// <summary>The provider's events (any thread): five are queued, every one is logged.</summary>
    void OnEvent(AdEvent e, string info)
    {
        switch (e)
        {
            case AdEvent.InterstitialClosed: addCallback(AdType.Interstitial, Closed); break;
            case AdEvent.InterstitialLoadFailed: addCallback(AdType.Interstitial, FailedToLoad); break;
            case AdEvent.InterstitialOpened: addCallback(AdType.Interstitial, Opened); break;
            case AdEvent.RewardedClosed: addCallback(AdType.Rewarded, Closed); break;
            case AdEvent.RewardedRewarded: addCallback(AdType.Rewarded, Rewarded); break;
            // Without this a requester whose video never showed would wait until the next request.
            case AdEvent.RewardedShowFailed: addCallback(AdType.Rewarded, ShowFailed); break;
        }
        MainThread.Post(() => Debug.Log("Ads event " + e + (info.Length > 0 ? ": " + info : "")));
    }

    /// <summary>Appends one event to the queue; callable from any thread.</summary>
    public void addCallback(AdType type, string name)
    {
        lock (gate) callbacks.Add(new AdCallbackInfo(type, name));
    }

    public static bool canShowAd(AdType type) =>
        Services.tutorialFinished() && !Data.ItemsAttrs.owns(Globals.RemoveAdsItem) && (type != AdType.Interstitial || instance is { interstitialVisible: true });

    public static void Show(AdType type, Action<bool>? action = null)
    {
        if (type != AdType.Rewarded && !Services.tutorialFinished())
        {
            action?.Invoke(false);
            return;
        }
        if (instance == null || hash == null)
        {
            action?.Invoke(false);
            return;
        }
        Debug.Log("Remove Ads " + (Data.ItemsAttrs.owns(Globals.RemoveAdsItem) ? "True" : "False"));
        switch (type)
        {
            case AdType.Interstitial:
                hash[AdType.Interstitial].action = action;
                if (canShowAd(AdType.Interstitial)) service.ShowInterstitial();
                break;
            case AdType.Rewarded:
                var info = hash[AdType.Rewarded];
                info.action = action;
                // A close still counting down belongs to the video before; it must not answer this one.
                info.rewardCloseFrames = 0;
                service.ShowRewardedVideo();
                break;
            default:
                action?.Invoke(false);
                break;
        }
    }

    public static bool adLoaded(AdType type) => instance != null && type switch
    {
        AdType.Interstitial => service.IsInterstitialReady(),
        AdType.Rewarded => service.IsRewardedVideoAvailable(),
        _ => false,
    };

    public static void reload(AdType type)
    {
        if (hash == null) return;
        if (type == AdType.Interstitial) service.LoadInterstitial();
        else if (type == AdType.Banner) service.LoadBanner();
        hash[type].reloadTime = 0;
    }

    protected override void Update()
    {
        if (hash == null || instance != this) return;
        float now = Time.unscaledTime;
        foreach (var kind in Kinds)
        {
            var info = hash[kind];
            if (info.reloadTime > 0 && now > info.reloadTime) reload(kind);
            if (info.rewardCloseFrames >= 1)
            {
                int v = info.rewardCloseFrames;
                info.rewardCloseFrames = v + 1;
                if (v == 3) Answer(info, false);
            }
        }
        lock (gate)
        {
            if (callbacks.Count == 0) return;
            (callbacks, handling) = (handling, callbacks);
        }
        foreach (var e in handling)
        {
            Debug.Log(e.type + "." + e.name);
            var info = hash[e.type];
            switch (e.type, e.name)
            {
                case (AdType.Interstitial, Closed or FailedToLoad):
                    info.reloadTime = now + RETRY_DELAY;
                    break;
                case (AdType.Interstitial, Opened):
                    Globals.CheckInterestialSeeCount();
                    break;
                case (AdType.Rewarded, Rewarded or ShowFailed):
                    Answer(info, e.name == Rewarded);
                    break;
                case (AdType.Rewarded, Closed):
                    info.rewardCloseFrames = 1;
                    break;
            }
        }
        handling.Clear();
    }

    /// <summary>Tells the waiting requester (if any) once; the kind is idle again.</summary>
    static void Answer(AdInfo info, bool rewarded)
    {
        var a = info.action;
        info.action = null;
        info.rewardCloseFrames = 0;
        try { a?.Invoke(rewarded); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected override void OnApplicationPause(bool paused) => service.OnApplicationPause(paused);
}
