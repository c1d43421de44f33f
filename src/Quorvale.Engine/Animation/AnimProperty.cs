/*
 * Registers the built-in names that clips can drive, each as a getter and setter over one number
 * of a component or game object. The registrations run as the static fields are initialised, and
 * their order matters where a name covers several types, because AnimatedProperty.Resolve takes
 * the first registered type the object has. Setters are reached through Binding.Set, which reads
 * first and skips a write that changes nothing.
 */
using Quorvale.Engine.UI;

namespace Quorvale.Engine;

/// <summary>The engine's own animated properties: transforms, rectangles, colours, fades, fills, switches.</summary>
public static class AnimProperty
{
    /// <summary>
    /// Writes one axis and keeps the others as they are at that moment, so x and y tracks can run
    /// side by side: (3, 5) with 7 written becomes (7, 5).
    /// </summary>
    public static readonly AnimatedProperty PositionX = AnimatedProperty.Register<Transform>("position.x",
        t => t.localPosition.X, (t, v) => t.localPosition = t.localPosition with { X = v });
    public static readonly AnimatedProperty PositionY = AnimatedProperty.Register<Transform>("position.y",
        t => t.localPosition.Y, (t, v) => t.localPosition = t.localPosition with { Y = v });
    public static readonly AnimatedProperty AnchoredX = AnimatedProperty.Register<RectTransform>("anchoredPosition.x",
        t => t.anchoredPosition.X, (t, v) => t.anchoredPosition = t.anchoredPosition with { X = v });
    public static readonly AnimatedProperty AnchoredY = AnimatedProperty.Register<RectTransform>("anchoredPosition.y",
        t => t.anchoredPosition.Y, (t, v) => t.anchoredPosition = t.anchoredPosition with { Y = v });
    public static readonly AnimatedProperty SizeX = AnimatedProperty.Register<RectTransform>("size.x",
        t => t.sizeDelta.X, (t, v) => t.sizeDelta = t.sizeDelta with { X = v });
    public static readonly AnimatedProperty SizeY = AnimatedProperty.Register<RectTransform>("size.y",
        t => t.sizeDelta.Y, (t, v) => t.sizeDelta = t.sizeDelta with { Y = v });
    /// <summary>
    /// Shares localScale with Scale below; a write here that leaves x and y different makes Scale
    /// read as not-a-number.
    /// </summary>
    public static readonly AnimatedProperty ScaleX = AnimatedProperty.Register<Transform>("scale.x",
        t => t.localScale.X, (t, v) => t.localScale = t.localScale with { X = v });
    public static readonly AnimatedProperty ScaleY = AnimatedProperty.Register<Transform>("scale.y",
        t => t.localScale.Y, (t, v) => t.localScale = t.localScale with { Y = v });
    /// <summary>Both x and y; reads as not-a-number while they differ, so the next value always lands.</summary>
    public static readonly AnimatedProperty Scale = AnimatedProperty.Register<Transform>("scale",
        t => t.localScale.X == t.localScale.Y ? t.localScale.X : float.NaN, (t, v) => t.localScale = t.localScale with { X = v, Y = v });
    public static readonly AnimatedProperty Rotation = AnimatedProperty.Register<Transform>("rotation",
        t => t.localEulerZ, (t, v) => t.localEulerZ = v);

    /// <summary>
    /// The number picks the colour channel, 0 to 3 for red, green, blue and alpha.
    /// </summary>
    public static readonly AnimatedProperty ColorR = Channel("color.r", 0);
    public static readonly AnimatedProperty ColorG = Channel("color.g", 1);
    public static readonly AnimatedProperty ColorB = Channel("color.b", 2);
    public static readonly AnimatedProperty ColorA = Channel("color.a", 3);

    /// <summary>A canvas group's fade where the object has one, else the colour alpha.</summary>
    public static readonly AnimatedProperty Alpha = Fade();

    public static readonly AnimatedProperty FillAmount = AnimatedProperty.Register<Image>("fillAmount",
        i => i.fillAmount, (i, v) => i.fillAmount = v);
    /// <summary>The object's own switch: on above one half.</summary>
    public static readonly AnimatedProperty Active = AnimatedProperty.Register<GameObject>("active",
        g => g.activeSelf ? 1 : 0, (g, v) => g.SetActive(v > 0.5f));
    /// <summary>A behaviour's switch (a track may name the component type); on above one half.</summary>
    public static readonly AnimatedProperty Enabled = AnimatedProperty.Register<Behaviour>("enabled",
        b => b.enabled ? 1 : 0, (b, v) => b.enabled = v > 0.5f);

    /// <summary>Runs the registrations above before any lookup by name.</summary>
    internal static void Ensure() { }

    /// <summary>
    /// Both calls use one name, so they add two bindings to the same property, and the second
    /// returns the object the first created. Graphic is tried before SpriteRenderer.
    /// </summary>
    static AnimatedProperty Channel(string name, int channel)
    {
        AnimatedProperty.Register<Graphic>(name, g => g.color.Channel(channel), (g, v) => g.color = g.color.WithChannel(channel, v));
        return AnimatedProperty.Register<SpriteRenderer>(name, s => s.color.Channel(channel), (s, v) => s.color = s.color.WithChannel(channel, v));
    }

    /// <summary>
    /// CanvasGroup must stay first: on an object with both a group and a graphic, "alpha" then
    /// fades the group and leaves the graphic's own colour alone.
    /// </summary>
    static AnimatedProperty Fade()
    {
        AnimatedProperty.Register<CanvasGroup>("alpha", g => g.alpha, (g, v) => g.alpha = v);
        // Channel 3 is alpha, so on a graphic without a group this drives the same value as
        // color.a, and the later write wins if both run.
        AnimatedProperty.Register<Graphic>("alpha", g => g.color.a, (g, v) => g.color = g.color.WithChannel(3, v));
        return AnimatedProperty.Register<SpriteRenderer>("alpha", s => s.color.a, (s, v) => s.color = s.color.WithChannel(3, v));
    }
}
