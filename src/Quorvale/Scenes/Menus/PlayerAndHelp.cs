using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;

namespace Quorvale.Scenes;

/// <summary>The captain's panel and free-credit offer, and the help and player screens they open.</summary>
public static partial class MenusScene
{
    /// <summary>The captain's panel in the top-left corner (name, rank, the free-credit offer); a tap opens the player screen.</summary>
    static GameSeams.Parts PlayerPanel(RectTransform root)
    {
        var panel = Panel(root, "PlayerPanel", "dark");
        Place(panel.rectTransform, 24, 24, 520, 130);
        var portrait = Picture(panel.transform, "Portrait", "portraits/astronaut");
        Place(portrait.rectTransform, 14, 14, 102, 102);
        var name = Label(panel.transform, "captain", 40, TextAnchor.MiddleLeft, FontStyle.Bold);
        name.color = Gold;
        Place(name.rectTransform, 132, 12, 300, 56);
        var rank = Picture(panel.transform, "Rank", "icons/star");
        Place(rank.rectTransform, 132, 72, 44, 44);
        var rankText = Plain(panel.transform, "1", 34);
        Place(rankText.rectTransform, 184, 70, 120, 48);
        var open = panel.gameObject.AddComponent<Button>();
        open.onClick.AddListener(() => { Sounds.PlayButton(0); PlayerScreen.instance?.show(); });
        panel.gameObject.SetActive(false);

        var free = Button(root, "FreeCoin", "free_credits", "purple",
            () => MsgManager.show(TextLang.get("free_credits_offer"), MsgMode.RewardVideo, S("icons/video"), null, 0, false), "icons/video", 30);
        Place(free.image!.rectTransform, 560, 40, 330, 100);
        free.gameObject.SetActive(false);
        return new GameSeams.Parts(panel.gameObject, free.gameObject);
    }

    static void HelpAndPlayerScreens(RectTransform root)
    {
        var help = new GameObject("HelpScreen").AddComponent<HelpScreen>();
        help.screen = Overlay(root, "Help", "help_title", "icons/question", "help_text", () => HelpScreen.instace?.hide());
        var player = new GameObject("PlayerScreen").AddComponent<PlayerScreen>();
        player.screen = Overlay(root, "Player", "player_title", "portraits/astronaut", "player_text", () => PlayerScreen.instance?.hide());
    }

    /// <summary>A dimmed panel over the screen that the back key closes.</summary>
    static GameObject Overlay(RectTransform root, string name, string titleKey, string icon, string textKey, Action close)
    {
        var dim = Cover(root, name + "Screen", new Color(0, 0, 0, 0.6f));
        var box = Panel(dim.transform, "Box", "blue");
        Centre(box.rectTransform, 0, 0, 1100, 680);
        var ic = Picture(box.transform, "Icon", icon);
        Place(ic.rectTransform, 40, 36, 110, 110);
        var title = Label(box.transform, titleKey, 56, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 180, 40, 860, 100);
        var text = Label(box.transform, textKey, 36, TextAnchor.UpperLeft);
        Place(text.rectTransform, 50, 180, 1000, 340);
        var ok = Button(box.transform, "Close", "close", "green", close);
        Place(ok.image!.rectTransform, 400, 540, 300, 100);
        dim.gameObject.AddComponent<BackHide>();
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}
