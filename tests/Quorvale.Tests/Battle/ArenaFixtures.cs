using Quorvale.Battle;
using Quorvale.Data;
using Quorvale.Tests.Data;
using Quorvale.Tests.Support;

namespace Quorvale.Tests.Battle;

/// <summary>
/// A battle without a screen: the store, the captain, the spell book, the items and the weapon
/// carried, the effect table, a monster catalogue and the controller, on the headless backend at
/// 60 frames a second. The shipped content unless rows are given.
/// </summary>
public sealed class Arena : IDisposable
{
    public readonly EngineHost host;
    public readonly List<(BattleAction action, int dealt, int playerHP, int monsterHP)> applied = new();

    Arena(EngineHost host) => this.host = host;

    public MonsterCatchManager f => MonsterCatchManager.f!;
    public BattleEntity player => f.player;
    public BattleEntity monster => f.monster;
    public static float Now => Time.unscaledTime;

    public static Arena Start(MonsterInfo[]? monsters = null, ItemInfo[]? items = null, SpellInfo[]? spells = null, bool auto = false,
        Action<MonsterCatchManager>? setUp = null, string? dataDir = null, HeadlessBackend? backend = null)
    {
        // An empty spell book and item registry fill themselves from the content when they wake.
        var host = BattleHosts.Book(spells ?? [], items: items, dataDir: dataDir, backend: backend, more: () =>
        {
            if (items == null)
            {
                var inventory = new GameObject("Items");
                inventory.AddComponent<ItemsAttrs>();
                inventory.AddComponent<Weapons>();
            }
            if (monsters == null)
            {
                var a = new GameObject("Catalogue").AddComponent<MonsterAttrs>();
                a.set(GameContent.Catalogue.Value, GameContent.Monsters.All);
            }
            else CollectionFixtures.Catalogue(monsters);
            var go = new GameObject("Battle");
            var c = go.AddComponent<MonsterCatchManager>();
            c.set(GameContent.Battle.Value);
            setUp?.Invoke(c);
            if (auto) go.AddComponent<BattleAutoPlayer>();
        });
        var arena = new Arena(host);
        host.Step();
        BattleEntity.catalogue = name => MonsterAttrs.find(name);
        arena.f.applied = (a, dealt) => arena.applied.Add((a, dealt, arena.player.hp, arena.monster.hp));
        return arena;
    }

    /// <summary>Frames until the condition holds; false when it never did within the frames given.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.Step();
        }
        return condition();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    /// <summary>Until play has begun (the start delay is over).</summary>
    public void Started() => RunUntil(() => f.started, 600);

    public void Dispose()
    {
        host.Dispose();
        BattleEntity.ResetRunState();
    }

    /// <summary>A monster of one skill list (or phases), with its damage range and timing.</summary>
    public static MonsterInfo Beast(string name = "Beast", int maxHP = 100, int min = 10, int max = 20, float skillInterval = 1,
        MonsterSkill[]? skills = null, MonsterPhase[]? phases = null, float miss = 0, float critical = 0, int agility = 0, bool boss = false,
        Element element = Element.Neutral, bool immuneSleep = false) =>
        CollectionFixtures.Monster(name, boss: boss, element: element) with
        {
            MaxHP = maxHP, MinNumber = min, MaxNumber = max, SkillInterval = skillInterval, MissChance = miss, CriticalChance = critical,
            Agility = agility, Skills = skills ?? (phases == null ? [new MonsterSkill()] : []), Phases = phases ?? [], ImmuneSleep = immuneSleep,
        };
}

/// <summary>Writes down what the battle shows besides the fighters, one short line per call (the timer's fill and the stop notice only when they change).</summary>
public sealed class RecordingHud : IBattleHud
{
    public readonly List<string> lines = new();
    public bool actionsShown, potionsShown, timerShown;
    public float fill;
    string lastStop = "";

    public bool Has(string line) => lines.Contains(line);
    public void start(Weapon? weapon, bool replay) => lines.Add("start " + (weapon?.name ?? "no weapon") + (replay ? " replay" : ""));
    public void attackButton(Weapon? weapon, WeaponSkill skill, int boost) => lines.Add($"attack button {boost}");
    public void actions(bool shown, bool potions)
    {
        actionsShown = shown;
        potionsShown = potions;
        lines.Add(shown ? "actions" + (potions ? " potions" : "") : "no actions");
    }
    public void rate(int grade) => lines.Add("rate " + Inv.Str(grade));
    public void critical() => lines.Add("critical");
    public void log(string entityName, string powerName, int type, int dealt) => lines.Add($"log {entityName}|{powerName}|{type}|{dealt}");
    public void stop(bool shown, int kind, float seconds, bool asleep)
    {
        var s = shown ? $"stop {kind}{(asleep ? " asleep" : "")}" : "no stop";
        if (s != lastStop) lines.Add(lastStop = s);
    }
    public void monsterTimer(bool shown) { timerShown = shown; lines.Add(shown ? "timer" : "no timer"); }
    public void monsterTimerFill(float f) => fill = f;
    public void attackBar(bool shown, float speed) => lines.Add(shown ? "bar" : "no bar");
    public void potion() => lines.Add("potion");
    public void end(int panel, string caption) => lines.Add($"end {panel} {caption}");
}
