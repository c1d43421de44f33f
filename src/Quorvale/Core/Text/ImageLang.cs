using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>A picture with words in it: the Portuguese one on Portuguese systems, else the English one.</summary>
public sealed class ImageLang : Behaviour
{
    public Sprite? pt;
    public Sprite? en;

    protected override void OnEnable()
    {
        var sprite = LanguageController.systemLanguage().Equals("pt", StringComparison.OrdinalIgnoreCase) ? pt : en;
        if (GetComponent<SpriteRenderer>() is { } sr) sr.sprite = sprite;
        else if (GetComponent<Engine.UI.Image>() is { } img) img.sprite = sprite;
    }
}
