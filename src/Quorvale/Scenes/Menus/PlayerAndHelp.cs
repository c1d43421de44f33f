/*
 * Builds the help overlay and starts the building of the player screen. HelpAndPlayerScreens gives
 * the overlay to a HelpScreen component, whose hide method is also what the close button calls.
 */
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
        // The component lives on an object of its own, which stays active while the overlay it
        // controls is switched off.
        var help = new GameObject("HelpScreen").AddComponent<HelpScreen>();
        help.screen = Overlay(root, "Help", "help_title", "icons/question", "help_text", () => HelpScreen.instace?.hide());
        BuildPlayerScreen(root);
    }

    /// <summary>A dimmed panel over the screen that the back key closes.</summary>
    static GameObject Overlay(RectTransform root, string name, string titleKey, string icon, string? textKey, Action close)
    {
        // Returns the dim cover with the box inside it, already inactive, so switching that one
        // object shows or hides the whole. The box has no text when textKey is null.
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
