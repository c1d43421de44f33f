using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Core;

/// <summary>Keeps a label in the current language: pre text, the key's text, post text.</summary>
public sealed class TextLangUI : Behaviour
{
    public string keyName = "";
    public string preText = "";
    public string posText = "";
    [NonSerialized] public Text? text;
    [NonSerialized] bool subscribed;

    protected override void Start()
    {
        text = GetComponent<Text>();
        if (!subscribed) { Localization.languageChanged += OnChange; subscribed = true; }
        refresh();
    }

    void OnChange(string _) => refresh();

    /// <summary>A key the service does not hold leaves the label as it was.</summary>
    public void refresh()
    {
        if (text == null || !Localization.has(keyName)) return;
        text.text = preText + Localization.get(keyName) + posText;
    }

    /// <summary>Changes the key and shows it at once.</summary>
    public void set(string key)
    {
        keyName = key;
        refresh();
    }

    protected override void OnDestroy()
    {
        if (subscribed) Localization.languageChanged -= OnChange;
        subscribed = false;
    }
}
