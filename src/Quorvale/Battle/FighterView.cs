/*
 * Shows one fighter by splitting the work between calls and frames. The fighter model calls in
 * with events such as a hit, a shake, a stroke or a new icon, and those methods mostly store a
 * countdown, a colour or a sprite and return. Update then runs the countdowns down, moves and
 * fades the pictures, and reads the bars straight from the entity. A call of start clears the
 * countdowns and cached values, so it belongs before the events of a battle. Scene references are
 * optional: a missing one skips its part of the display.
 */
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
    /// <summary>
    /// Update does nothing while this is unset, and card finds no size to show, so assign it before
    /// either matters.
    /// </summary>
    public BattleEntity? entity;
    public Image? picture, hp, mp;
    public Text? nameText, hpText, mpText, sizeText;
    public RectTransform? icons;
    public BattleFlash? bannerFlash;
    /// <summary>The floating numbers' labels, one per slot of <see cref="numbers"/>.</summary>
    public readonly Text?[] numberLabels = new Text?[DamageNumbers.Capacity];
    public readonly Outline?[] numberOutlines = new Outline?[DamageNumbers.Capacity];
    public readonly DamageNumbers numbers = new();
    public readonly BarEase hpEase = new(), mpEase = new();
    /// <summary>The stroke animation (a ring and a flash) and the running effect's picture over the fighter.</summary>
    public Image? strokeRing, strokeFlash, effectPicture;

    readonly Dictionary<EffectIcon, GameObject> shownIcons = new();
    /// <summary>
    /// The last numbers painted on each bar; -1 stands for nothing painted yet.
    /// </summary>
    int lastHP = -1, lastMaxHP = -1, lastMP = -1, lastMaxMP = -1;
    float shakeLeft, shakeIntensity, flashLeft;
    /// <summary>
    /// Seconds left. effectLeft is the whole life of the effect's picture, while effectEnding stays
    /// 0 until endEffect starts an early fade.
    /// </summary>
    float strokeLeft, effectLeft, effectEnding;
    EffectType effectShown = EffectType.None;
    /// <summary>
    /// The resting place of the picture, to which shaking and sinking add their offsets, so that
    /// movement doesn't build up from frame to frame.
    /// </summary>
    Vector2 home, numberHome;
    bool placed;
    /// <summary>
    /// The number last written to each label, with int.MinValue for an empty slot.
    /// </summary>
    readonly int[] shownValue = new int[DamageNumbers.Capacity];

    public const float StrokeTime = 0.45f, EffectEndTime = 0.4f;
    static readonly Color HitOutline = new(0.372f, 0, 0, 1), HealOutline = new(0.043f, 0.372f, 0, 1);

    static readonly Color Hurt = new(1f, 0.45f, 0.45f), Healed = new(0.55f, 1f, 0.6f), Casting = new(0.75f, 0.7f, 1f);
    static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1);

    public void start(bool showMP)
    {
        // Switches the parent of the MP fill, so the bar's frame goes with it.
        mp?.transform.parent?.gameObject.SetActive(showMP);
        bannerFlash?.hide();
        numbers.start();
        for (int i = 0; i < numberLabels.Length; i++)
        {
            shownValue[i] = int.MinValue;
            numberLabels[i]?.gameObject.SetActive(false);
        }
        shakeLeft = flashLeft = strokeLeft = effectLeft = effectEnding = 0;
        effectShown = EffectType.None;
        strokeRing?.gameObject.SetActive(false);
        strokeFlash?.gameObject.SetActive(false);
        effectPicture?.gameObject.SetActive(false);
        if (picture != null) picture.color = Color.white;
        // Forgetting the painted numbers makes the next Paint write the label and size the frame
        // even if the new values equal the old ones.
        lastHP = lastMaxHP = lastMP = lastMaxMP = -1;
    }

    public void card(in BattleEntityInfo info, float size)
    {
        var monster = MonsterAttrs.find(info.monsterName);
        // A special name wins over the monster's own, and a player's name comes last. The level is
        // added only above 0: a player Ann at level 5 reads "Ann  Lv. 5", at level 0 just "Ann".
        if (nameText != null)
            nameText.text = !string.IsNullOrEmpty(info.specialName) ? info.specialName
                : monster != null ? monster.getShowName()
                : (info.playerName ?? "") + (info.level > 0 ? "  Lv. " + Inv.Str(info.level) : "");
        // Falls back from the monster's sprite to the player's skin, then to a stock portrait, so
        // a missing row or sprite still leaves a picture.
        if (picture != null)
            picture.sprite = monster?.sprite ?? (info.playerSkin is { Length: > 0 } skin ? ItemsAttrs.get(skin)?.getSprite() : null) ?? S("portraits/mechanic");
        if (sizeText == null) return;
        var roll = entity?.battleMonsterSize;
        // Needs both a roll marked as shown and a known monster; past the return below, roll can't
        // be null.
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
        // The tint lasts a quarter of a second, after which Update turns the picture white again.
        // A miss gets no tint time.
        flashLeft = state == BattleEntity.MissState ? 0 : 0.25f;
        if (flashLeft == 0) picture.color = Color.white;
    }

    public void shake(float intensity, float frequency, float duration)
    {
        // The absolute value keeps the random range in Update ordered from -s to s. An intensity
        // of 0.5 gives offsets of up to 12 units, and a duration of 1 shakes for 0.35 seconds.
        shakeIntensity = MathF.Abs(intensity) * 24;
        shakeLeft = duration * 0.35f;
    }

    public void number(int d) => numbers.damage(d);


    public void banner(int type, int effectiveness)
    {
        // Critical, miss and fatal take precedence; effectiveness picks the text only for other
        // types, and a value besides 1 or 2 then shows no banner.
        var key = type switch
        {
            BattleAction.Critical => "battle_critical",
            BattleAction.Miss => "battle_miss",
            BattleAction.Fatal => "battle_fatal",
            _ => effectiveness == 1 ? "battle_super" : effectiveness == 2 ? "battle_under" : null,
        };
        // The colour weighs effectiveness separately from the text: a critical hit with
        // effectiveness 2 keeps its critical text but appears in the soft colour.
        if (key != null) bannerFlash?.show(TextLang.get(key), type == BattleAction.Miss || effectiveness == 2 ? Soft : Gold);
    }

    public void immune() => bannerFlash?.show(TextLang.get("battle_immune"), Soft);

    /// <summary>
    /// Healing shares the queue with damage under the opposite sign: cure(30) passes -30.
    /// </summary>
    public void cure(int d) => numbers.damage(-d);

    public void stroke(StrokeAnimType anim)
    {
        if (strokeRing == null || strokeFlash == null) return;
        var c = StrokeColor(anim);
        strokeRing.color = c;
        strokeFlash.color = new Color(c.r, c.g, c.b, 0.8f);
        strokeLeft = StrokeTime;
        strokeRing.gameObject.SetActive(true);
        strokeFlash.gameObject.SetActive(true);
        strokeRing.rectTransform.SetAsLastSibling();
    }

    /// <summary>Each stroke kind's colour: the ring and the flash over the fighter hit.</summary>
    public static Color StrokeColor(StrokeAnimType anim) => anim switch
    {
        StrokeAnimType.Blue or StrokeAnimType.Water_Impact => new Color(0.35f, 0.6f, 1f),
        StrokeAnimType.Yellow or StrokeAnimType.Laser2 => new Color(1f, 0.9f, 0.3f),
        StrokeAnimType.Red or StrokeAnimType.Laser4 => new Color(1f, 0.3f, 0.25f),
        StrokeAnimType.Impact => new Color(1f, 0.6f, 0.2f),
        StrokeAnimType.Bite => new Color(0.85f, 0.4f, 1f),
        StrokeAnimType.Laser or StrokeAnimType.Laser3 => new Color(0.3f, 1f, 0.95f),
        StrokeAnimType.Green => new Color(0.4f, 1f, 0.4f),
        StrokeAnimType.Ice_Impact => new Color(0.7f, 0.95f, 1f),
        _ => Color.white,
    };

    public void playEffect(EffectType e, int level)
    {
        // An effect with no row or no sprite leaves the picture already showing untouched.
        if (effectPicture == null || EffectTypesAttrs.get(e) is not { } row) return;
        var sprite = row.getSprite() ?? row.getBattleIcon();
        if (sprite == null) return;
        effectPicture.sprite = sprite;
        effectShown = e;
        // Level 3 gives 1.8 seconds. The picture goes when this runs out, even if endEffect is not
        // called.
        effectLeft = 1.2f + 0.2f * level;
        // Cancels a fade begun for the previous effect, since one picture serves them all.
        effectEnding = 0;
        effectPicture.gameObject.SetActive(true);
        effectPicture.rectTransform.SetAsLastSibling();
    }

    public void endEffect(EffectType e)
    {
        // Ignores an effect that another has replaced on the picture, and a repeated call can't
        // restart a fade under way.
        if (e == effectShown && effectPicture != null && effectPicture.gameObject.activeSelf && effectEnding == 0) effectEnding = EffectEndTime;
    }

    public void iconAdded(EffectIcon icon)
    {
        if (icons == null) return;
        var img = Picture(icons, icon.name, null);
        img.sprite = icon.sprite;
        var label = Plain(img.transform, icon.label, 26, TextAnchor.LowerRight, FontStyle.Bold);
        label.color = Color.white;
        Fill(label.rectTransform);
        shownIcons[icon] = img.gameObject;
        // Arrange walks the entity's own list, so the icon must already be in it to be placed now.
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
        // The index advances only for icons that have a picture, so the row has no holes: they
        // start at 0, 74, 148, with 8 units between them.
        foreach (var icon in entity.icons)
            if (shownIcons.TryGetValue(icon, out var go)) Place((RectTransform)go.transform, i++ * 74, 0, 66, 66);
    }

    protected override void Update()
    {
        if (entity == null) return;
        // Unscaled time keeps the display moving whatever the game's time scale.
        float dt = Time.unscaledDeltaTime;
        Paint(entity.hpBar, hp, hpText, hpEase, ref lastHP, ref lastMaxHP, dt);
        if (entity.mpBar != null) Paint(entity.mpBar, mp, mpText, mpEase, ref lastMP, ref lastMaxMP, dt);
        Numbers(dt);
        Animations(dt);
        if (picture == null) return;
        var rt = picture.rectTransform;
        // Taken once, before the first shake or sink can move the picture.
        if (!placed) { home = rt.anchoredPosition; placed = true; }
        if (shakeLeft > 0)
        {
            shakeLeft -= dt;
            // On the last frame the offset is zero, which puts the picture exactly back home.
            float s = shakeLeft > 0 ? shakeIntensity : 0;
            rt.anchoredPosition = home + new Vector2(Engine.Random.Cosmetic.Range(-s, s), Engine.Random.Cosmetic.Range(-s, s) * 0.5f);
        }
        if (flashLeft > 0 && (flashLeft -= dt) <= 0) picture.color = Color.white;
        // A fallen fighter fades out and sinks a little.
        if (entity.isDead() && flashLeft <= 0 && shakeLeft <= 0)
        {
            // Waiting for the tint to end matters because its end sets the colour to white, which
            // would undo a fade in progress.
            var c = picture.color;
            if (c.a > 0.3f) picture.color = new Color(c.r, c.g, c.b, Math.Max(0.3f, c.a - dt * 1.5f));
            // The sink follows the alpha: 20 units down at 0.65, the full 40 at the floor of 0.3.
            rt.anchoredPosition = home - new Vector2(0, 40 * (1 - picture.color.a) / 0.7f);
        }
    }

    /// <summary>
    /// A bar's label, rewritten when its numbers change; its frame as wide as its maximum earns (set
    /// when the maximum changes); its fill easing toward the amount.
    /// </summary>
    static void Paint(BattleBar bar, Image? fill, Text? label, BarEase ease, ref int lastValue, ref int lastMax, float dt)
    {
        if (bar.value != lastValue || bar.maxValue != lastMax)
        {
            // Must compare before lastMax is overwritten below, or the frame would never be
            // resized.
            if (bar.maxValue != lastMax && fill?.transform.parent is RectTransform frame)
                frame.sizeDelta = new Vector2(ease.width(bar.maxValue), frame.sizeDelta.Y);
            lastValue = bar.value;
            lastMax = bar.maxValue;
            if (label != null) label.text = Inv.Str(bar.value) + "/" + Inv.Str(bar.maxValue);
        }
        if (fill == null) return;
        float range = bar.maxValue - bar.minValue;
        // An eased amount of 50 between 0 and 200 fills a quarter. An empty range gives an empty
        // bar instead of a division by zero.
        fill.fillAmount = range > 0 ? Math.Clamp((ease.ease(bar.value, dt) - bar.minValue) / range, 0f, 1f) : 0f;
    }

    /// <summary>The floating numbers rise and fade; a label's text is rewritten only when its number changed.</summary>
    void Numbers(float dt)
    {
        numbers.step(dt);
        for (int i = 0; i < numberLabels.Length; i++)
        {
            var label = numberLabels[i];
            if (label == null) continue;
            ref readonly var n = ref numbers.numbers[i];
            if (label.gameObject.activeSelf != n.live) label.gameObject.SetActive(n.live);
            if (!n.live) { shownValue[i] = int.MinValue; continue; }
            if (shownValue[i] != n.value)
            {
                shownValue[i] = n.value;
                label.text = DamageNumbers.text(n.value);
                if (numberOutlines[i] is { } o) o.effectColor = n.heal ? HealOutline : HitOutline;
            }
            // The share of its life the number has used. It stays opaque up to 0.6, then fades
            // evenly: at 0.8 it is half transparent.
            float k = n.age / numbers.life;
            var c = n.heal ? Green : Red;
            label.color = new Color(c.r, c.g, c.b, k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f);
            // A fresh number pops in big, then rises.
            float pop = n.age < 0.12f ? 1.35f - n.age / 0.12f * 0.35f : 1f;
            label.rectTransform.localScale = new Vector3(pop, pop, 1);
            // Lane 1 rises straight above the start, lane 0 runs 70 units to its left and lane 2
            // 70 to its right.
            label.rectTransform.anchoredPosition = numberHome + new Vector2((n.lane - 1) * 70, 110 * k);
        }
    }

    /// <summary>The stroke's ring widens and fades; the effect's picture pulses, then fades at its end.</summary>
    void Animations(float dt)
    {
        if (strokeLeft > 0 && strokeRing != null && strokeFlash != null)
        {
            strokeLeft -= dt;
            // Runs from 0 to 1 over the stroke; the clamp stops a long frame from overshooting.
            float k = 1 - Math.Max(0, strokeLeft) / StrokeTime;
            float s = 0.3f + 1.1f * k;
            strokeRing.rectTransform.localScale = new Vector3(s, s, 1);
            var c = strokeRing.color;
            strokeRing.color = new Color(c.r, c.g, c.b, 1 - k);
            var fc = strokeFlash.color;
            // Squaring makes the flash die faster than the ring: halfway through, the ring's alpha
            // is 0.5 and the flash's 0.2.
            strokeFlash.color = new Color(fc.r, fc.g, fc.b, 0.8f * (1 - k) * (1 - k));
            if (strokeLeft <= 0)
            {
                strokeRing.gameObject.SetActive(false);
                strokeFlash.gameObject.SetActive(false);
            }
        }
        if (effectPicture == null || !effectPicture.gameObject.activeSelf) return;
        effectLeft -= dt;
        float alpha = 1;
        if (effectEnding > 0)
        {
            effectEnding -= dt;
            alpha = Math.Max(0, effectEnding / EffectEndTime);
        }
        else if (effectLeft < 0.3f) alpha = Math.Max(0, effectLeft / 0.3f);
        float pulse = 1 + 0.08f * MathF.Sin(Time.unscaledTime * 9f);
        effectPicture.rectTransform.localScale = new Vector3(pulse, pulse, 1);
        effectPicture.color = new Color(1, 1, 1, alpha * 0.9f);
        // Whichever countdown ends first hides the picture; clearing effectShown keeps a late
        // endEffect from matching it.
        if (alpha <= 0 || effectLeft <= 0)
        {
            effectPicture.gameObject.SetActive(false);
            effectShown = EffectType.None;
        }
    }

    /// <summary>Where the floating numbers start from (their labels' first place).</summary>
    public void PlaceNumbers(Vector2 at) => numberHome = at;
}
