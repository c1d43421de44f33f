/*
 * Keeps one pending callback: show stores it, and confirm or cancel takes it, closes the screen,
 * then calls it.
 */
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core;

/// <summary>A one-line text question (promotion codes): confirm answers the text, cancel answers none.</summary>
[RunState]
public sealed class WriteTextScreen : Behaviour
{
    public static WriteTextScreen? instance;
    public static void ResetRunState() => instance = null;
    public GameObject? screen;
    public Text? nametext;
    public InputField? input;
    [NonSerialized] public Action<string?>? action;

    protected override void Awake() => instance = this;

    public void show(string text, Action<string?> action)
    {
        if (nametext != null) nametext.text = text;
        // A question still open loses its callback here, unanswered.
        this.action = action;
        input?.SetTextWithoutNotify("");
        screen?.SetActive(true);
        input?.ActivateInputField();
    }

    public void confirm()
    {
        // Copied before hide clears it and called afterwards, so the callback can itself call show
        // without being closed again.
        var a = action;
        hide();
        a?.Invoke(input?.text ?? "");
    }

    public void cancel()
    {
        var a = action;
        hide();
        a?.Invoke(null);
    }

    public void hide()
    {
        // A repeated confirm or cancel then calls nothing.
        action = null;
        screen?.SetActive(false);
    }
}
