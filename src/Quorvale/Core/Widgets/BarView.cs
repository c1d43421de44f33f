using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core.Widgets;

/// <summary>
/// A progress bar: the fill shown by a clipping mask's width scale, the fill's own width scale,
/// or (<see cref="noScale"/>) the fill's width. It can also follow the rewarded-video cool-down.
/// </summary>
public sealed class BarView : Behaviour
{
    public RectTransform? mask;
    public RectTransform? fill;
    public bool noScale;
    public Vector2 startSize;
    public bool isRewardVideoTime;
    public Text? textRewardSeconds;
    public float timeToReset = 300;

    protected override void OnEnable()
    {
        if (noScale && fill != null) startSize = fill.sizeDelta;
    }

    public void Build(float factor)
    {
        float f = float.IsNaN(factor) ? 0 : Mathf.Clamp01(factor);
        if (mask != null) mask.localScale = new Vector3(f, 1, 1);
        else if (fill == null) return;
        else if (noScale) fill.sizeDelta = new Vector2(f * startSize.X, startSize.Y);
        else fill.localScale = new Vector3(f, 1, 1);
    }

    /// <summary>Switches the bar to the rewarded-video cool-down.</summary>
    public void GetRewardVideoTime()
    {
        isRewardVideoTime = true;
        FollowCooldown();
    }

    protected override void Update()
    {
        if (!isRewardVideoTime) return;
        FollowCooldown();
        if (textRewardSeconds != null) textRewardSeconds.text = CooldownLabel(timeToReset - Globals.rewardVideoCurrentTime);
    }

    void FollowCooldown()
    {
        float f = Globals.rewardVideoCurrentTime / timeToReset;
        Build(f);
        if (f >= 1) Globals.rewardVideoRewatch = true;
    }

    /// <summary>Whole minutes and seconds left, never below zero: 59.7 s shows "00:59", not "00:60".</summary>
    public static string CooldownLabel(float remaining)
    {
        int s = float.IsNaN(remaining) ? 0 : Math.Max(0, (int)MathF.Floor(remaining));
        return (s / 60).ToString("00", Inv.Culture) + ":" + (s % 60).ToString("00", Inv.Culture);
    }
}
