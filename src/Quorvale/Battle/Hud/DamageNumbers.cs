using Quorvale.Core;

namespace Quorvale.Battle;

/// <summary>
/// A fighter's floating numbers: hits landing within the merge window add up into the newest
/// number, a heal always shows as a number of its own, and a hit after a heal starts a new one (a
/// number never mixes hit points taken and given back). Numbers live a moment and are reused; the
/// window runs on unscaled time, so it does not depend on the frame rate.
/// </summary>
public sealed class DamageNumbers
{
    public const int Capacity = 6;

    public struct Number
    {
        /// <summary>Hit points taken; negative for a heal.</summary>
        public int value;
        public bool live;
        /// <summary>Seconds since it appeared or last grew.</summary>
        public float age;
        /// <summary>Where it floats: each new number a little aside from the one before.</summary>
        public int lane;
        public bool heal => value < 0;
    }

    /// <summary>Seconds after a number appears during which the next hit adds to it.</summary>
    public float timeToCount = 1f;
    /// <summary>Seconds a number stays on screen after its last change.</summary>
    public float life = 1.2f;
    public float currentTimeToCount = float.PositiveInfinity;
    public readonly Number[] numbers = new Number[Capacity];
    public int newest { get; private set; } = -1;
    int lanes;

    /// <summary>A new battle: every number gone, no window open.</summary>
    public void start()
    {
        Array.Clear(numbers);
        newest = -1;
        lanes = 0;
        currentTimeToCount = float.PositiveInfinity;
    }

    /// <summary>Shows <paramref name="d"/> hit points taken (negative: healed); the slot of the number that shows it.</summary>
    public int damage(int d)
    {
        if (d >= 0 && currentTimeToCount <= timeToCount && newest >= 0 && numbers[newest] is { live: true, heal: false })
        {
            ref var n = ref numbers[newest];
            n.value += d;
            n.age = 0;
            currentTimeToCount += 0.01f;
            return newest;
        }
        int slot = 0;
        for (int i = 0; i < numbers.Length; i++)
        {
            if (!numbers[i].live) { slot = i; break; }
            if (numbers[i].age > numbers[slot].age) slot = i;
        }
        numbers[slot] = new Number { value = d, live = true, lane = lanes++ % 3 };
        newest = slot;
        currentTimeToCount = 0;
        return slot;
    }

    /// <summary>Time passes: the window closes, old numbers go.</summary>
    public void step(float dt)
    {
        currentTimeToCount += dt;
        for (int i = 0; i < numbers.Length; i++)
        {
            ref var n = ref numbers[i];
            if (!n.live) continue;
            n.age += dt;
            if (n.age > life) n.live = false;
        }
    }

    /// <summary>How many numbers show now.</summary>
    public int count
    {
        get
        {
            int c = 0;
            foreach (var n in numbers) if (n.live) c++;
            return c;
        }
    }

    /// <summary>Hits and heals up to a thousand have their text made once: effects over time show one every second.</summary>
    static readonly string?[] hits = new string?[1000], heals = new string?[1000];

    /// <summary>The number's text: the hit points taken, or "+" and those given back.</summary>
    public static string text(int d)
    {
        if (d >= 0 && d < hits.Length) return hits[d] ??= Inv.Str(d);
        if (d < 0 && -d < heals.Length) return heals[-d] ??= "+" + Inv.Str(-d);
        return d < 0 ? "+" + Inv.Str(-(long)d) : Inv.Str(d);
    }
}

/// <summary>
/// A drawn hit-point or mana bar: its width follows the range's maximum (so a stronger fighter has a
/// longer bar) within the bounds, and its fill eases toward the amount, a third of the gap every
/// fixed step, whatever the frame rate.
/// </summary>
public sealed class BarEase
{
    public float minWidth = 25, maxWidth = 425, barSizeFactor = 1;
    /// <summary>Seconds of one easing step.</summary>
    public float fixedStep = 1 / 60f;
    /// <summary>The amount shown.</summary>
    public float toValue;
    float acc;

    public float width(int max) => Math.Clamp(barSizeFactor * max, minWidth, maxWidth);

    /// <summary>Runs the easing steps that <paramref name="dt"/> seconds hold and answers the amount shown.</summary>
    public float ease(int value, float dt)
    {
        acc += dt;
        while (acc >= fixedStep)
        {
            toValue += (value - toValue) / 3f;
            acc -= fixedStep;
        }
        return toValue;
    }
}
