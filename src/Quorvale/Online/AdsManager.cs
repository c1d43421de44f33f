using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Platform;

namespace Quorvale.Online;

public enum AdType { None = 0, Interstitial = 1, Rewarded = 2, Banner = 3 }

/// <summary>
/// Adverts. Answers from the ad service may come from any thread; they are queued under a lock and
/// handed to the callers in the frame step.
/// </summary>
[RunState]
public sealed class AdsManager : Behaviour
{
    public static AdsManager? instance;
    public static IAdService service = null!;

    static AdsManager() => ResetRunState();
    public static void ResetRunState()
    {
        instance = null;
        service = new NoAdsService();
    }

    readonly Dictionary<AdType, Action<bool>?> pending = new();
    readonly List<(AdType type, bool rewarded)> answers = new();
    public bool interstitialVisible = true;

    protected override void Awake() => instance = this;

    public static bool canShowAd(AdType type) =>
        Services.tutorialFinished() && !Data.ItemsAttrs.owns(Globals.RemoveAdsItem) && (type != AdType.Interstitial || instance is { interstitialVisible: true });

    public static void Show(AdType type, Action<bool>? action = null)
    {
        if (instance != null && (type == AdType.Rewarded || Services.tutorialFinished()))
        {
            if (type == AdType.Interstitial && !canShowAd(type)) return;
            instance.pending[type] = action;
            var self = instance;
            service.Show(type, ok => { lock (self.answers) self.answers.Add((type, ok)); });
            return;
        }
        action?.Invoke(false);
    }

    public static bool adLoaded(AdType type) =>
        instance != null && type is AdType.Interstitial or AdType.Rewarded && service.IsLoaded(type);

    protected override void Update()
    {
        (AdType type, bool rewarded)[] done;
        lock (answers) { if (answers.Count == 0) return; done = answers.ToArray(); answers.Clear(); }
        foreach (var (type, ok) in done)
        {
            if (!pending.Remove(type, out var cb)) continue;
            try { cb?.Invoke(ok && type == AdType.Rewarded); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
