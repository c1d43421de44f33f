/*
 * Builds the hidden one-line question box and gives its WriteTextScreen component the caption, the
 * input field and the screen to switch, with OK and Cancel bound to that component's confirm and
 * cancel.
 */
using Quorvale.Core;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Scenes;

/// <summary>The one-line text question (promotion codes).</summary>
public static partial class MenusScene
{
    static void BuildTextQuestion()
    {
        var (c, dim) = ModalLayer("TextQuestion", 55, "WriteTextScreen");
        // The component goes on the layer, and only the dimmed screen is switched off at the end,
        // so its own object is not deactivated with the question.
        var w = c.gameObject.AddComponent<WriteTextScreen>();
        var box = Panel(dim.transform, "Box", "blue");
        Centre(box.rectTransform, 0, 40, 1100, 520);
        w.nametext = Plain(box.transform, "", 48, TextAnchor.MiddleCenter, FontStyle.Bold);
        w.nametext.color = Gold;
        Place(w.nametext.rectTransform, 40, 30, 1020, 90);
        w.input = Field(box.transform, "Input", "promo_hint", 80, 150, 940);
        var ok = Button(box.transform, "Confirm", "ok", "green", w.confirm);
        Place(ok.image!.rectTransform, 180, 330, 340, 130);
        var cancel = Button(box.transform, "Cancel", "cancel", "red", w.cancel);
        Place(cancel.image!.rectTransform, 580, 330, 340, 130);
        cancel.gameObject.AddComponent<BackButton>();
        w.screen = dim.gameObject;
        dim.gameObject.SetActive(false);
    }
}
