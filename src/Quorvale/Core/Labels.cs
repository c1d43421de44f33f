using Quorvale.Engine;

namespace Quorvale.Core;

/// <summary>A piece of on-screen text the game writes (the HUD clock, the loader's percentage).</summary>
public interface ILabel
{
    string text { get; set; }
}

/// <summary>An on-screen picture the game tints (the HUD clock's face).</summary>
public interface ITinted
{
    Color color { get; set; }
}

/// <summary>
/// Holds the text a screen wants shown. The interface layer's text control takes its place on
/// screen; until then this keeps the last text so tests and the development overlay can read it.
/// </summary>
public sealed class TextLabel : Behaviour, ILabel
{
    public string text { get; set; } = "";
    /// <summary>How many times the text was set (a label is rebuilt only when its value changes).</summary>
    public int writes { get; private set; }
    string ILabel.text { get => text; set { text = value; writes++; } }
}

/// <summary>Tints the sprite on its own object; stands in for an interface image until that layer lands.</summary>
public sealed class SpriteTint : Behaviour, ITinted
{
    public Color color
    {
        get => GetComponent<SpriteRenderer>()?.color ?? Color.white;
        set { if (GetComponent<SpriteRenderer>() is { } sr) sr.color = value; }
    }
}
