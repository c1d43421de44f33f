using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;

namespace Quorvale.Scenes;

/// <summary>The help and player screens.</summary>
public static partial class MenusScene
{
    static void HelpAndPlayerScreens(RectTransform root)
    {
        var help = new GameObject("HelpScreen").AddComponent<HelpScreen>();
        help.screen = Overlay(root, "Help", "help_title", "icons/question", "help_text", () => HelpScreen.instace?.hide());
        var player = new GameObject("PlayerScreen").AddComponent<PlayerScreen>();
        player.screen = Overlay(root, "Player", "player_title", "portraits/astronaut", null, () => PlayerScreen.instance?.hide());
        StatusPanel(player.screen.transform.Find("Box")!);
    }

    /// <summary>The captain's status: the points to spend and what the stats make of the battle numbers.</summary>
    static void StatusPanel(Transform box)
    {
        var s = box.gameObject.AddComponent<Data.StatusInfoView>();
        var points = OneLine(Label(box, "status_points", 36, TextAnchor.MiddleLeft, FontStyle.Bold), 36);
        points.color = Gold;
        Place(points.rectTransform, 50, 170, 420, 56);
        s.pointsText = OneLine(Plain(box, "0", 40, TextAnchor.MiddleLeft, FontStyle.Bold), 40);
        s.pointsText.color = Color.white;
        Place(s.pointsText.rectTransform, 480, 170, 200, 56);
        Text Stat(int col, int line)
        {
            var t = OneLine(Plain(box, "", 32, TextAnchor.MiddleLeft), 32);
            t.color = Color.white;
            Place(t.rectTransform, 50 + col * 510, 246 + line * 66, 490, 56);
            return t;
        }
        s.damageText = Stat(0, 0);
        s.defenceText = Stat(0, 1);
        s.powerText = Stat(0, 2);
        s.magicDefenceText = Stat(0, 3);
        s.agilityText = Stat(1, 0);
        s.speedText = Stat(1, 1);
        s.atkCooldown = Stat(1, 2);
        s.criticalChance = Stat(1, 3);
    }

    /// <summary>A dimmed panel over the screen that the back key closes.</summary>
    static GameObject Overlay(RectTransform root, string name, string titleKey, string icon, string? textKey, Action close)
    {
        var dim = Cover(root, name + "Screen", new Color(0, 0, 0, 0.6f));
        var box = Panel(dim.transform, "Box", "blue");
        Centre(box.rectTransform, 0, 0, 1100, 680);
        var ic = Picture(box.transform, "Icon", icon);
        Place(ic.rectTransform, 40, 36, 110, 110);
        var title = Label(box.transform, titleKey, 56, TextAnchor.MiddleLeft, FontStyle.Bold);
        title.color = Gold;
        Place(title.rectTransform, 180, 40, 860, 100);
        if (textKey != null) Place(Label(box.transform, textKey, 36, TextAnchor.UpperLeft).rectTransform, 50, 180, 1000, 340);
        var ok = Button(box.transform, "Close", "close", "green", close);
        Place(ok.image!.rectTransform, 400, 540, 300, 100);
        dim.gameObject.AddComponent<BackHide>();
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}
