using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.UI;

namespace Quorvale.Online;

/// <summary>
/// The offer of three rewarded videos in a row: after the third, credits. The count is the one the
/// free-credit offers share (<see cref="Globals.rewardViews"/>); it is kept in the device's plain
/// settings, and a new series can start at once after the reward.
/// </summary>
[RunState]
public sealed class TreeVideoManager : Behaviour
{
    public static TreeVideoManager? instance;
    public static void ResetRunState() => instance = null;

    /// <summary>The offer panel.</summary>
    public GameObject? screen;
    public int credits = 50;

    protected override void Awake() => instance = this;

    public void Show() => screen?.SetActive(true);
    public void Hide() => screen?.SetActive(false);

    /// <summary>The panel's watch button.</summary>
    public void Watch()
    {
        Hide();
        AdsManager.Show(AdType.Rewarded, OnVideo);
    }

    protected override void Update()
    {
        if (MultiplayerSocial.isView())
        {
            if (screen is { activeSelf: true }) Hide();
            return;
        }
        if (!Globals.rewardVideoRewatch) return;
        Globals.rewardViews = -1;
        Globals.rewardVideoRewatch = false;
        Globals.rewardVideoCurrentTime = 0;
        if (screen is { activeSelf: true })
        {
            // Hidden and shown again, so the marks read the new count.
            Hide();
            Show();
        }
    }

    void OnVideo(bool rewarded)
    {
        if (!rewarded) return;
        if (Globals.rewardViews < 0) Globals.rewardViews = 0;
        Globals.rewardViews++;
        if (Globals.rewardViews < 3) Show();
        else
        {
            RewardScreen.show(RewardAttr.build("credits=" + Inv.Str(credits)), true);
            Analytics.LogEvent("Ads", "Rewarded_Video", 1);
            Globals.rewardVideoRewatch = true;
        }
        SaveView();
    }

    public static void SaveView()
    {
        if (Globals.rewardViews <= 2)
        {
            PlayerSettings.SetInt(Globals.RewardViewsKey, Globals.rewardViews);
            return;
        }
        PlayerSettings.SetString(Globals.LastTimeKey, Inv.Str(Globals.now().ToBinary()));
        PlayerSettings.SetInt(Globals.RewardViewsKey, Globals.rewardViews);
        PlayerSettings.SetFloat(Globals.RewardVideoTimeKey, Globals.rewardVideoCurrentTime);
    }
}

/// <summary>The offer panel's marks, one per video watched toward the reward, and its watch button, usable while a video is loaded.</summary>
public sealed class VideoMarks : Behaviour
{
    public GameObject[] done = [];
    public Button? watch;

    protected override void OnEnable()
    {
        for (int k = 0; k < done.Length; k++) done[k]?.SetActive(k < Globals.rewardViews);
    }

    protected override void Update()
    {
        bool ready = AdsManager.adLoaded(AdType.Rewarded);
        if (watch != null && watch.interactable != ready) watch.interactable = ready;
    }
}
