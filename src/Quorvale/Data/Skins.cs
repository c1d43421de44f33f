using Quorvale.Core;
using Quorvale.Engine.UI;
using Quorvale.Online;

namespace Quorvale.Data;

/// <summary>A skin item. Its price and discount come from its own remote settings, and the discount applies from the very start.</summary>
public sealed class Skin : ItemValues
{
    Sprite? _layout;

    internal Skin(ItemInfo info) : base(info) { }

    /// <summary>The frame of the player's card in battle.</summary>
    public Sprite? layoutSprite => _layout ??= info.Skin is { LayoutSprite.Length: > 0 } s ? Resources.Load<Sprite>(s.LayoutSprite) : null;

    public override int getValue() => RemoteConfig.getInt("skin_" + getAnalitycsName() + "_value", value);
    public override float getOff() => RemoteConfig.getFloat("skin_" + getAnalitycsName() + "_off", off);
}

/// <summary>The skin the captain wears. Every player owns the two starting skins.</summary>
[RunState]
public sealed class Skins : SaveLoad
{
    public const string Key = "psk=", DefaultSkin = "Man";

    public static Skins? instance;
    public static void ResetRunState() => instance = null;

    public string actual = DefaultSkin;
    // The top bar asks for the worn skin's picture every frame: look a name up once, so a stored name
    // that is no item (a skin taken out of the game) is logged once rather than every frame.
    string? resolvedFor;
    Skin? resolved;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    /// <summary>The worn skin; none when its name is no skin item.</summary>
    public static Skin? get()
    {
        if (instance is not { } s) return null;
        if (s.resolvedFor != s.actual)
        {
            s.resolvedFor = s.actual;
            s.resolved = ItemsAttrs.get(s.actual) as Skin;
        }
        return s.resolved;
    }
    public static Sprite? getSprite() => get()?.getSprite();
    public static bool isSelected(string name) => instance?.actual == name;

    /// <summary>Wears a skin (saved with the next save).</summary>
    public static void select(string name)
    {
        if (instance != null) instance.actual = name;
    }

    public override void load()
    {
        if (SecurePrefs.instance is { } p) actual = p.getString(Key, DefaultSkin, false) ?? DefaultSkin;
        foreach (var s in ItemInfo.GivenSkins) ItemsAttrs.get(s)?.setAvailable(true);
        loaded = true;
    }

    public override void save()
    {
        if (loaded) SecurePrefs.instance?.set(Key, actual, false);
    }
}

/// <summary>A label that shows the player's nickname.</summary>
[RunState]
public sealed class NickNameManager : Behaviour
{
    public static NickNameManager? instance;
    public static void ResetRunState() => instance = null;

    /// <summary>The label.</summary>
    public new Text? name;
    public bool active = true;

    protected override void Awake() => instance = this;

    public void set(string s)
    {
        if (name != null) name.text = s;
    }

    public string get() => name?.text ?? "";
    public void show() => active = true;
    public void hide() => active = false;
}
