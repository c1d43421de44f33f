using Quorvale.Core;
using Quorvale.Engine.UI;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

public enum ConsumableType { None = 0, Bait = 1, Day = 2, Night = 3, Lucky = 4 }

/// <summary>A consumable's rules: the group slot its effect occupies, what it does, how long and how strongly.</summary>
public sealed class ConsumableValues
{
    public readonly string name;
    public readonly ConsumableInfo info;

    public ConsumableValues(string name, ConsumableInfo info)
    {
        this.name = name;
        this.info = info;
    }

    public int group => info.Group;
    public ConsumableType type => info.Type;
    public MonsterRarity rarity => info.Rarity;
    public float duration => info.Duration;
    public int boost => info.Boost;
}

/// <summary>
/// Decides whether a consumable may be used now and starts its effect. A timed effect occupies its
/// group slot, shown by a countdown, until it runs out; a Day or Night charm switches the clock.
/// Nothing here is saved: a restart frees every group.
/// </summary>
[RunState]
public sealed class ConsumableManager : Behaviour
{
    public const int Groups = 10;

    public static ConsumableManager? instance;
    /// <summary>The effect running in each group, or none.</summary>
    public static readonly ConsumableValues?[] useGroup = new ConsumableValues?[Groups];

    public static void ResetRunState()
    {
        instance = null;
        Array.Clear(useGroup);
    }

    /// <summary>The countdown copied for each timed effect (kept hidden).</summary>
    public ConsumableCounter? counterBase;
    /// <summary>Where the countdowns stand.</summary>
    public Transform? view;
    /// <summary>The running countdowns, also those whose view is hidden.</summary>
    public readonly List<ConsumableCounter> counters = new();

    protected override void Awake() => instance = this;

    // A countdown under a hidden view (the top bar on the map screen) gets no frame of its own, and its
    // effect must still end on time: the manager ticks every one.
    protected override void Update()
    {
        for (int i = counters.Count - 1; i >= 0; i--) counters[i].Step();
    }

    static ConsumableValues? Of(string name) => ItemsAttrs.get(name)?.consumable;

    /// <summary>A Night charm only by day, a Day charm only at night, and only while its group is free.</summary>
    public static bool canUse(string name)
    {
        if (Of(name) is not { } b) return false;
        if (b.type == ConsumableType.Night && TimeSystem.isNight()) return false;
        if (b.type == ConsumableType.Day && !TimeSystem.isNight()) return false;
        return (uint)b.group < Groups && useGroup[b.group] == null;
    }

    /// <summary>Starts the effect; the caller has taken the copy (<see cref="ItemValues.use"/>).</summary>
    public static void use(string name)
    {
        if (Of(name) is not { } b) return;
        if (b.duration > 0 && instance is { counterBase: { } template } m)
        {
            var c = Instantiate(template, m.view ?? m.transform, false);
            c.transform.localScale = Vector3.One;
            c.transform.localEulerZ = 0;
            c.build(name);
            c.gameObject.SetActive(true);
        }
        if (b.type == ConsumableType.Day) TimeSystem.setToDay();
        else if (b.type == ConsumableType.Night) TimeSystem.setToNight();
    }

    public static ConsumableValues? inUse(int group) => (uint)group < Groups ? useGroup[group] : null;
}

/// <summary>The countdown of one running effect, in minutes and seconds on the device clock.</summary>
public sealed class ConsumableCounter : Behaviour
{
    public Text? timeText;
    public Image? image;
    public ConsumableValues? b;
    /// <summary>When the effect ends (local time).</summary>
    public DateTime t0;
    int shown = -1;
    bool ended;

    public void build(string name)
    {
        var item = ItemsAttrs.get(name);
        b = item?.consumable;
        if (b == null) return;
        t0 = Globals.now().AddSeconds(b.duration);
        if (image != null) image.sprite = item!.getSprite();
        ConsumableManager.useGroup[b.group] = b;
        ConsumableManager.instance?.counters.Add(this);
        Step();
    }

    protected override void Update() => Step();

    public void Step()
    {
        if (b == null || ended) return;
        var left = t0 - Globals.now();
        if (left <= TimeSpan.Zero)
        {
            ended = true;
            Free();
            Destroy(gameObject);
            return;
        }
        // Minutes and seconds without padding; whole hours are not shown (4 min 5 s reads 4:5).
        int key = left.Minutes * 60 + left.Seconds;
        if (key == shown || timeText == null) return;
        shown = key;
        timeText.text = Inv.Str(left.Minutes) + ":" + Inv.Str(left.Seconds);
    }

    // A countdown that goes with its scene (a reload for a visit) ends its effect too; otherwise its
    // group would stay taken with nothing left to free it.
    protected override void OnDestroy() => Free();

    void Free()
    {
        ConsumableManager.instance?.counters.Remove(this);
        if (b != null && ConsumableManager.useGroup[b.group] == b) ConsumableManager.useGroup[b.group] = null;
    }
}
