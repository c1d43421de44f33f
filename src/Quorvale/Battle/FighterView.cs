using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using static Quorvale.Core.UiBuild;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Battle;

/// <summary>
/// One fighter on the battle screen: its picture (a monster's, or the skin of a player), its card
/// with the name, the bars and the size, its status icons, and what the fighter model tells it to
/// show (numbers, banners, a shake, a flash of its picture). The bars follow the fighter every frame,
/// their labels rewritten only when the numbers change.
/// </summary>
[Presentation]
public sealed class FighterView : Behaviour, IFighterView
{
    public BattleEntity? entity;
    public Image? picture, hp, mp;
    public Text? nameText, hpText, mpText, sizeText;
    public RectTransform? icons;
    public BattleFlash? numberFlash, bannerFlash;

    readonly Dictionary<EffectIcon, GameObject> shownIcons = new();
    int lastHP = -1, lastMaxHP = -1, lastMP = -1, lastMaxMP = -1;
    float hpShown, mpShown;
    float shakeLeft, shakeIntensity, flashLeft;
    Vector2 home;
    bool placed;

    static readonly Color Hurt = new(1f, 0.45f, 0.45f), Healed = new(0.55f, 1f, 0.6f), Casting = new(0.75f, 0.7f, 1f);
    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1);

    public void start(bool showMP)
    {
        mp?.transform.parent?.gameObject.SetActive(showMP);
        numberFlash?.hide();
        bannerFlash?.hide();
        shakeLeft = flashLeft = 0;
        if (picture != null) picture.color = Color.white;
        lastHP = lastMaxHP = lastMP = lastMaxMP = -1;
        hpShown = mpShown = 1;
    }

    public void card(in BattleEntityInfo info, float size)
    {
        var monster = MonsterAttrs.find(info.monsterName);
        if (nameText != null)
            nameText.text = !string.IsNullOrEmpty(info.specialName) ? info.specialName
                : monster != null ? monster.getShowName()
                : (info.playerName ?? "") + (info.level > 0 ? "  Lv. " + Inv.Str(info.level) : "");
        if (picture != null)
            picture.sprite = monster?.sprite ?? (info.playerSkin is { Length: > 0 } skin ? ItemsAttrs.get(skin)?.getSprite() : null) ?? S("portraits/mechanic");
        if (sizeText == null) return;
        var roll = entity?.battleMonsterSize;
        bool shown = roll is { shown: true } && monster != null;
        sizeText.gameObject.SetActive(shown);
        if (!shown) return;
        sizeText.text = roll!.text();
        sizeText.color = roll.isRecord ? Gold : Soft;
    }

    public void play(string state)
    {
        if (picture == null) return;
        picture.color = state switch
        {
            BattleEntity.HitState => Hurt,
            BattleEntity.CureState => Healed,
            BattleEntity.CastState => Casting,
            _ => Color.white,
        };
        flashLeft = state == BattleEntity.MissState ? 0 : 0.25f;
        if (flashLeft == 0) picture.color = Color.white;
    }

    public void shake(float intensity, float frequency, float duration)
    {
        shakeIntensity = MathF.Abs(intensity) * 24;
        shakeLeft = duration * 0.35f;
    }

    public void number(int d) => numberFlash?.show(Number(d), d < 0 ? Green : Red);

    /// <summary>Hits and heals up to a thousand have their text made once: effects over time show one every second.</summary>
    static readonly string?[] hits = new string?[1000], heals = new string?[1000];

    static string Number(int d)
    {
        if (d >= 0 && d < hits.Length) return hits[d] ??= Inv.Str(d);
        if (d < 0 && -d < heals.Length) return heals[-d] ??= "+" + Inv.Str(-d);
        return d < 0 ? "+" + Inv.Str(-d) : Inv.Str(d);
    }

    public void banner(int type, int effectiveness)
    {
        var key = type switch
        {
            BattleAction.Critical => "battle_critical",
            BattleAction.Miss => "battle_miss",
            BattleAction.Fatal => "battle_fatal",
            _ => effectiveness == 1 ? "battle_super" : effectiveness == 2 ? "battle_under" : null,
        };
        if (key != null) bannerFlash?.show(TextLang.get(key), type == BattleAction.Miss || effectiveness == 2 ? Soft : Gold);
    }

    public void immune() => bannerFlash?.show(TextLang.get("battle_immune"), Soft);

    public void cure(int d) { }

    public void stroke(StrokeAnimType anim) { }

    public void playEffect(EffectType e, int level) { }

    public void endEffect(EffectType e) { }

    public void iconAdded(EffectIcon icon)
    {
        if (icons == null) return;
        var img = Picture(icons, icon.name, null);
        img.sprite = icon.sprite;
        var label = Plain(img.transform, icon.label, 26, TextAnchor.LowerRight, FontStyle.Bold);
        label.color = Color.white;
        Fill(label.rectTransform);
        shownIcons[icon] = img.gameObject;
        Arrange();
    }

    public void iconChanged(EffectIcon icon, bool grew)
    {
        if (shownIcons.TryGetValue(icon, out var go) && go.GetComponentInChildren<Text>() is { } t) t.text = icon.label;
    }

    public void iconRemoved(EffectIcon icon)
    {
        if (!shownIcons.Remove(icon, out var go)) return;
        Destroy(go);
        Arrange();
    }

    /// <summary>The icons in the order the fighter holds them, left to right.</summary>
    void Arrange()
    {
        if (entity == null) return;
        int i = 0;
        foreach (var icon in entity.icons)
            if (shownIcons.TryGetValue(icon, out var go)) Place((RectTransform)go.transform, i++ * 74, 0, 66, 66);
    }

    protected override void Update()
    {
        if (entity == null) return;
        float dt = Time.unscaledDeltaTime;
        Paint(entity.hpBar, hp, hpText, ref lastHP, ref lastMaxHP, ref hpShown, dt);
        if (entity.mpBar != null) Paint(entity.mpBar, mp, mpText, ref lastMP, ref lastMaxMP, ref mpShown, dt);
        if (picture == null) return;
        var rt = picture.rectTransform;
        if (!placed) { home = rt.anchoredPosition; placed = true; }
        if (shakeLeft > 0)
        {
            shakeLeft -= dt;
            float s = shakeLeft > 0 ? shakeIntensity : 0;
            rt.anchoredPosition = home + new Vector2(Engine.Random.Cosmetic.Range(-s, s), Engine.Random.Cosmetic.Range(-s, s) * 0.5f);
        }
        if (flashLeft > 0 && (flashLeft -= dt) <= 0) picture.color = Color.white;
    }

    /// <summary>A bar's label, rewritten when its numbers change, and its fill easing a third of the way a step.</summary>
    static void Paint(BattleBar bar, Image? fill, Text? label, ref int lastValue, ref int lastMax, ref float shown, float dt)
    {
        if (label != null && (bar.value != lastValue || bar.maxValue != lastMax))
        {
            lastValue = bar.value;
            lastMax = bar.maxValue;
            label.text = Inv.Str(bar.value) + "/" + Inv.Str(bar.maxValue);
        }
        if (fill == null) return;
        float target = bar.factor();
        shown += (target - shown) * Math.Min(1f, dt * 10f);
        fill.fillAmount = shown;
    }
}
