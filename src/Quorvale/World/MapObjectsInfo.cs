using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Engine.Content;
using Quorvale.Online;

namespace Quorvale.World;

/// <summary>
/// What the working objects of the world maps are made of (content/data/mapobjects.json): the loot
/// containers' timer and each map's container loot, the mines (a row per mine template), the prize
/// wheels (a row per wheel, exactly one prize per sector), the wheel's speeds, the workers (a row per
/// worker item) and the storm world's effects.
/// </summary>
public sealed record MapObjectsInfo
{
    /// <summary>Seconds of play (unscaled) between two loot containers.</summary>
    public float ContainerSpawnDelay { get; init; } = 300;
    public IReadOnlyList<ContainerLootInfo> Containers { get; init; } = [];
    public IReadOnlyList<MineInfo> Mines { get; init; } = [];
    public IReadOnlyList<WheelInfo> Wheels { get; init; } = [];
    public WheelSpeedInfo WheelSpeed { get; init; } = new();
    public IReadOnlyList<WorkerInfo> Workers { get; init; } = [];
    public StormEffectsInfo Storm { get; init; } = new();

    public MineInfo? mine(string template) => Mines.FirstOrDefault(m => m.Name == template);
    public WheelInfo? wheel(string name) => Wheels.FirstOrDefault(w => w.Name == name);
    public WorkerInfo? worker(string item) => Workers.FirstOrDefault(w => w.Name == item);
    public IReadOnlyList<Drop>? containerLoot(string map) => Containers.FirstOrDefault(c => c.Map == map)?.Drops;

    public static void Check(MapObjectsInfo o, EntryCheck c)
    {
        c.Range(nameof(ContainerSpawnDelay), o.ContainerSpawnDelay, 1);
        c.Each(nameof(Containers), o.Containers, (b, bc) =>
        {
            bc.Ref(nameof(ContainerLootInfo.Map), b.Map, GameContent.WorldMaps);
            if (o.Containers.Count(x => x.Map == b.Map) > 1) bc.Fail(nameof(ContainerLootInfo.Map), $"\"{b.Map}\" has another loot list; one a map");
            if (b.Drops.Count == 0) bc.Fail(nameof(ContainerLootInfo.Drops), "a container with no loot gives nothing when opened");
            CheckDrops(b.Drops, bc, nameof(ContainerLootInfo.Drops));
        });
        c.Each(nameof(Mines), o.Mines, (m, mc) =>
        {
            mc.Ref(nameof(MineInfo.Name), m.Name, GameContent.TileObjects);
            mc.Range(nameof(MineInfo.MaxCapacity), m.MaxCapacity, 1, 99);
            mc.Range(nameof(MineInfo.ResetDelay), m.ResetDelay, 1);
            mc.Asset(nameof(MineInfo.Sound), m.Sound);
            if (m.Drops.Count == 0) mc.Fail(nameof(MineInfo.Drops), "a mine with no loot gives nothing when emptied");
            CheckDrops(m.Drops, mc, nameof(MineInfo.Drops));
        });
        c.Each(nameof(Wheels), o.Wheels, (w, wc) =>
        {
            if (o.Wheels.Count(x => x.Name == w.Name) > 1) wc.Fail(nameof(WheelInfo.Name), $"another wheel is named \"{w.Name}\"");
            wc.Asset(nameof(WheelInfo.Sprite), w.Sprite);
            wc.Range(nameof(WheelInfo.Price), w.Price, 1);
            // The wheel stops in one of its sixteen sectors: each must have its prize.
            if (w.Prizes.Count != RouletteScreen.Sectors)
                wc.Fail(nameof(WheelInfo.Prizes), $"holds {Inv.Str(w.Prizes.Count)} prizes; a wheel has {Inv.Str(RouletteScreen.Sectors)} sectors, one prize each (sector k from 22.5 × k degrees)");
            for (int i = 0; i < w.Prizes.Count; i++) RewardTexts.Check(w.Prizes[i], wc.In(nameof(WheelInfo.Prizes), i), GameContent.Items);
        });
        var s = c.In(nameof(WheelSpeed));
        s.Range(nameof(WheelSpeedInfo.Accel), o.WheelSpeed.Accel, 0.01);
        s.Range(nameof(WheelSpeedInfo.MinSpeed), o.WheelSpeed.MinSpeed, 0.01);
        s.Range(nameof(WheelSpeedInfo.MaxSpeed), o.WheelSpeed.MaxSpeed, o.WheelSpeed.MinSpeed);
        s.Range(nameof(WheelSpeedInfo.Friction), o.WheelSpeed.Friction, 0.01);
        s.Range(nameof(WheelSpeedInfo.VideoWait), o.WheelSpeed.VideoWait, 0);
        c.Each(nameof(Workers), o.Workers, (w, wc) =>
        {
            wc.Ref(nameof(WorkerInfo.Name), w.Name, GameContent.TileObjects);
            wc.Ref(nameof(WorkerInfo.Name), w.Name, GameContent.Items);
            wc.Range(nameof(WorkerInfo.Lines), w.Lines, 1, 64);
            wc.Range(nameof(WorkerInfo.Cols), w.Cols, 1, 64);
            wc.Range(nameof(WorkerInfo.I), w.I, 0, w.Lines - 1);
            wc.Range(nameof(WorkerInfo.J), w.J, 0, w.Cols - 1);
            wc.Range(nameof(WorkerInfo.HuntSpeed), w.HuntSpeed, 0.01);
            wc.Range(nameof(WorkerInfo.Capacity), w.Capacity, 1);
            wc.Range(nameof(WorkerInfo.PriceFactor), w.PriceFactor, 0);
            if (w.Rarity is MonsterRarity.None) wc.Fail(nameof(WorkerInfo.Rarity), "a worker hunts monsters of one rarity: name it");
        });
        var st = c.In(nameof(Storm));
        st.Range(nameof(StormEffectsInfo.Effects), o.Storm.Effects, 0, 64);
        st.Range(nameof(StormEffectsInfo.MinTimeToTryActiveEffect), o.Storm.MinTimeToTryActiveEffect, 0.01);
        st.Range(nameof(StormEffectsInfo.MaxTimeToTryActiveEffect), o.Storm.MaxTimeToTryActiveEffect, o.Storm.MinTimeToTryActiveEffect);
        st.Range(nameof(StormEffectsInfo.ChanceToActive), o.Storm.ChanceToActive, 0, 1);
        st.Asset(nameof(StormEffectsInfo.Sprite), o.Storm.Sprite);
    }

    static void CheckDrops(IReadOnlyList<Drop> drops, EntryCheck c, string field) => c.Each(field, drops, (d, dc) =>
    {
        if (d.itemName.Trim().Length == 0) dc.Fail(nameof(Drop.itemName), "must name an item or a reward (Coins, XP, credits, ...)");
        else if (!Drops.isRewardKey(d.itemName)) dc.Ref(nameof(Drop.itemName), d.itemName, GameContent.Items);
        dc.Range(nameof(Drop.chance), d.chance, 0, 1);
        dc.Range(nameof(Drop.min), d.min, 1);
        dc.Range(nameof(Drop.max), d.max, d.min);
    });
}

/// <summary>The loot of one map's containers.</summary>
public sealed record ContainerLootInfo
{
    public required string Map { get; init; }
    public IReadOnlyList<Drop> Drops { get; init; } = [];
}

/// <summary>A mine: its tile template (the row's name), the taps it takes, its refill and its loot.</summary>
public sealed record MineInfo
{
    public required string Name { get; init; }
    public int MaxCapacity { get; init; } = 3;
    /// <summary>Seconds from being emptied to full again, on the device's clock.</summary>
    public float ResetDelay { get; init; } = 100;
    public string Sound { get; init; } = "";
    public IReadOnlyList<Drop> Drops { get; init; } = [];
}

/// <summary>A prize wheel: its picture, the price of a spin in coins, and a reward text per sector.</summary>
public sealed record WheelInfo
{
    public required string Name { get; init; }
    public string Sprite { get; init; } = "";
    public int Price { get; init; }
    public IReadOnlyList<string> Prizes { get; init; } = [];
}

/// <summary>How the wheel turns: speeds in degrees per frame, gained and lost per second; the wait between two video spins.</summary>
public sealed record WheelSpeedInfo
{
    public float Accel { get; init; } = 10;
    public float MinSpeed { get; init; } = 1;
    public float MaxSpeed { get; init; } = 2;
    public float Friction { get; init; } = 1;
    public float VideoWait { get; init; } = 120;
}

/// <summary>A worker item's hunt: the rectangle around it (its own place in it), speed, catch size, rarity and pay.</summary>
public sealed record WorkerInfo
{
    public required string Name { get; init; }
    public int I { get; init; }
    public int J { get; init; }
    public int Lines { get; init; } = 1;
    public int Cols { get; init; } = 1;
    public float HuntSpeed { get; init; } = 1;
    public int Capacity { get; init; } = 3;
    public MonsterRarity Rarity { get; init; } = MonsterRarity.Alpha;
    public bool ConvertToMoney { get; init; }
    public float PriceFactor { get; init; } = 2;
}

/// <summary>The storm world's flashes: how many, how often one may light, and its picture.</summary>
public sealed record StormEffectsInfo
{
    public int Effects { get; init; }
    public float MinTimeToTryActiveEffect { get; init; } = 0.1f;
    public float MaxTimeToTryActiveEffect { get; init; } = 0.2f;
    public float ChanceToActive { get; init; } = 0.2f;
    public string Sprite { get; init; } = "sprites/ui/glow";
}
