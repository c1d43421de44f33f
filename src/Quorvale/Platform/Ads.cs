using Quorvale.Online;

namespace Quorvale.Platform;

/// <summary>The advert service's events the game listens to.</summary>
public enum AdEvent
{
    InterstitialReady, InterstitialLoadFailed, InterstitialOpened, InterstitialShowFailed, InterstitialClosed,
    RewardedAvailabilityChanged, RewardedOpened, RewardedShowFailed, RewardedRewarded, RewardedClosed,
}

/// <summary>
/// The advert provider. Its events may arrive on any thread, also while a call into it is still
/// running; the ads manager only queues them and handles them in its frame step.
/// </summary>
public interface IAdService
{
    void Init(string appKey, Action<AdEvent, string> events);
    void LoadInterstitial();
    void LoadBanner();
    bool IsInterstitialReady();
    bool IsRewardedVideoAvailable();
    void ShowInterstitial();
    void ShowRewardedVideo();
    void OnApplicationPause(bool paused);
}

/// <summary>An install where no advert is ever available: loads fail and every show fails.</summary>
public class NoAdsService : IAdService
{
    protected Action<AdEvent, string> raise = (_, _) => { };

    public virtual void Init(string appKey, Action<AdEvent, string> events) => raise = events;
    public virtual void LoadInterstitial() => raise(AdEvent.InterstitialLoadFailed, "no fill");
    public virtual void LoadBanner() { }
    public virtual bool IsInterstitialReady() => false;
    public virtual bool IsRewardedVideoAvailable() => false;
    public virtual void ShowInterstitial() => raise(AdEvent.InterstitialShowFailed, "no fill");
    public virtual void ShowRewardedVideo() => raise(AdEvent.RewardedShowFailed, "no fill");
    public virtual void OnApplicationPause(bool paused) { }
}

/// <summary>The overlay that plays a local advert; it answers once, on the main thread, whether a reward was earned.</summary>
public interface IAdOverlay
{
    void Play(AdType kind, Action<bool> closed);
}

/// <summary>
/// The local advert provider: a test advert drawn by the game's own overlay, with a countdown and
/// a close button. As a real provider does, it raises its events from a worker thread, after the
/// call that caused them has returned: rewarded then closed, or closed alone.
/// </summary>
[RunState]
public sealed class LocalAdService : NoAdsService
{
    /// <summary>The overlay the scene built; without one an advert cannot show.</summary>
    public static IAdOverlay? overlay;
    public static void ResetRunState() => overlay = null;

    volatile bool interstitialReady, playing;

    /// <summary>The developer switch: no advert is available (loads fail, shows fail).</summary>
    public bool noFill;

    /// <summary>Runs the provider's work off the main thread (tests run it in place).</summary>
    public Action<Action> worker = work => Task.Run(work);

    void Later(params (AdEvent e, string info)[] events) => worker(() => { foreach (var (e, info) in events) raise(e, info); });

    public override void Init(string appKey, Action<AdEvent, string> events)
    {
        raise = events;
        Debug.Log("Local adverts: started with key " + appKey + (noFill ? " (no fill)" : ""));
        if (!noFill) Later((AdEvent.RewardedAvailabilityChanged, "true"));
    }

    public override void LoadInterstitial()
    {
        if (noFill) { Later((AdEvent.InterstitialLoadFailed, "no fill")); return; }
        interstitialReady = true;
        Later((AdEvent.InterstitialReady, ""));
    }

    public override bool IsInterstitialReady() => interstitialReady && !noFill;
    public override bool IsRewardedVideoAvailable() => !noFill;

    public override void ShowInterstitial()
    {
        if (!IsInterstitialReady() || playing || overlay == null) { Later((AdEvent.InterstitialShowFailed, "not ready")); return; }
        interstitialReady = false;
        Play(AdType.Interstitial, _ => Later((AdEvent.InterstitialClosed, "")));
        Later((AdEvent.InterstitialOpened, ""));
    }

    public override void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable() || playing || overlay == null) { Later((AdEvent.RewardedShowFailed, noFill ? "no fill" : "not ready")); return; }
        Play(AdType.Rewarded, earned => Later(earned
            ? new[] { (AdEvent.RewardedRewarded, ""), (AdEvent.RewardedClosed, "") }
            : new[] { (AdEvent.RewardedClosed, "") }));
        Later((AdEvent.RewardedOpened, ""));
    }

    void Play(AdType kind, Action<bool> closed)
    {
        playing = true;
        overlay!.Play(kind, earned =>
        {
            playing = false;
            closed(earned);
        });
    }
}
