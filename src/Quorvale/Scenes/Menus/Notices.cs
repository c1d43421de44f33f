/*
 * Builds one canvas with a NoticeList and a single NoticeItem panel for it. The panel gets its
 * icon, count, limit mark, fade group and animator first, and is hidden and handed to the list as
 * noticeBase at the end, so the list receives it complete.
 */
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The notices of items and monsters gained, stacked at the right edge.</summary>
public static partial class MenusScene
{
    static void BuildNotices()
    {
        var c = UiBuild.Canvas("Notices", 45);
        var holder = UiBuild.Rect(c.transform, "NoticeList", new Vector2(1, 0.8f), new Vector2(-30, 0), new Vector2(380, 10));
        var list = holder.gameObject.AddComponent<NoticeList>();
        list.maxChilds = 3;
        list.space = 5;

        var t = Panel(holder, "Notice", "dark");
        var rt = t.rectTransform;
        // The pivot is the panel's own centre, so the ScaleY track of the end clip squeezes it
        // towards its middle line and not towards an edge.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1); rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(360, 110);
        t.raycastTarget = false;
        t.gameObject.AddComponent<CanvasGroup>();
        var item = t.gameObject.AddComponent<NoticeItem>();
        item.fadeDelay = 2.5f;
        item.image = Picture(t.transform, "Icon", null);
        Place(item.image.rectTransform, 16, 12, 86, 86);
        var back = Picture(t.transform, "CountBack", "ui/slot", Image.Type.Sliced);
        Place(back.rectTransform, 130, 20, 140, 70);
        item.quantityBack = back;
        item.quantity = Plain(back.transform, "0", 40, TextAnchor.MiddleCenter, FontStyle.Bold);
        Fill(item.quantity.rectTransform);
        var max = Picture(t.transform, "Max", "icons/warning");
        Place(max.rectTransform, 290, 28, 54, 54);
        item.limitDialogView = max.gameObject;
        var show = new AnimationClip("Show", 0.25f).Track(AnimProperty.Alpha, AnimationCurve.Linear(0, 0, 0.25f, 1));
        // Named through NoticeItem.EndState so that the clip and the item share one name. Over 0.4
        // seconds the panel fades out while its height shrinks to 60 percent.
        var end = new AnimationClip(NoticeItem.EndState, 0.4f).Track(AnimProperty.Alpha, AnimationCurve.Linear(0, 1, 0.4f, 0))
            .Track(AnimProperty.ScaleY, AnimationCurve.Linear(0, 1, 0.4f, 0.6f));
        t.gameObject.AddComponent<Animator>().runtimeAnimatorController = AnimatorController.FromClips("Notice", show, end);
        t.gameObject.SetActive(false);
        list.noticeBase = t.gameObject;
    }
}
