using Quorvale.Core;
using Quorvale.Data;
using Quorvale.Tests.Support;

namespace Quorvale.Tests.Data;

/// <summary>Small catalogues for tests: monsters made in code, a catalogue that holds only them, a scripted random source.</summary>
public static class CollectionFixtures
{
    public static MonsterInfo Monster(string name, MonsterRarity rarity = MonsterRarity.Alpha, float award = 1f, bool fixedPrice = false,
        bool boss = false, int dungeonLevel = 0, Element element = Element.Neutral, IReadOnlyList<Drop>? drops = null) => new()
        {
            Name = name, Sprite = "sprites/creatures/wolf", Rarity = rarity, AwardFactor = award, FixedPrice = fixedPrice, Boss = boss,
            DungeonLevel = dungeonLevel, Element = element, Drops = drops ?? [], Skills = [new MonsterSkill()], MinSize = 0.5f, MaxSize = 2f,
        };

    public static readonly MonstersInfo Tuning = new()
    {
        BossLayoutSprite = "sprites/ui/panel_red",
        Rarities = Enum.GetValues<MonsterRarity>().Skip(1).Select(r => new MonsterRarityAttrs { rarity = r, prob = r == MonsterRarity.Lendary ? 5 : 100, layoutSprite = "sprites/ui/panel_grey" }).ToArray(),
    };

    /// <summary>Adds a catalogue of the given monsters to the scene being built (it loads when the scene starts).</summary>
    public static MonsterAttrs Catalogue(params MonsterInfo[] monsters)
    {
        var a = new GameObject("Catalogue").AddComponent<MonsterAttrs>();
        a.set(Tuning, monsters);
        return a;
    }

    /// <summary>A store and a catalogue of the given monsters (and whatever else <paramref name="more"/> adds), started and loaded.</summary>
    public static EngineHost Start(string? dir, MonsterInfo[] monsters, Action? more = null)
    {
        var host = SaveHosts.Store(dir, () => { Catalogue(monsters); more?.Invoke(); });
        host.Step();
        return host;
    }

    public static MonsterValues M(string name) => MonsterAttrs.find(name)!;
}

/// <summary>Random draws given in advance as values in [0, 1] (whole-number draws take the same word: a + word mod range).</summary>
public sealed class ScriptedRandom : IRandomSource
{
    readonly Queue<uint> words = new();
    public int Drawn { get; private set; }

    public ScriptedRandom(params float[] values)
    {
        foreach (var v in values) Value(v);
    }

    public ScriptedRandom Value(float v)
    {
        words.Enqueue((uint)MathF.Round(Math.Clamp(v, 0, 1) * 8388607f));
        return this;
    }

    /// <summary>A word whose whole-number draw of [0, range) gives <paramref name="k"/>.</summary>
    public ScriptedRandom Int(int k)
    {
        words.Enqueue((uint)k);
        return this;
    }

    public uint NextUInt()
    {
        Drawn++;
        return words.Count > 0 ? words.Dequeue() : throw new InvalidOperationException("the script ran out of draws");
    }

    public void Seed(int seed) { }

    /// <summary>Makes the engine's generator draw from the script until the host is reset.</summary>
    public ScriptedRandom Install()
    {
        Engine.Random.Main.Source = this;
        return this;
    }
}
