using Quorvale.Battle;
using Quorvale.Data;

namespace Quorvale.Tests.Battle;

/// <summary>Words handed out in order; a draw past the script fails, so an unexpected roll shows.</summary>
public sealed class ScriptedRandom(params uint[] words) : IRandomSource
{
    readonly List<uint> words = words.ToList();
    /// <summary>How many words have been drawn.</summary>
    public int cursor;

    public void Push(params uint[] more) => words.AddRange(more);
    public uint NextUInt() => cursor < words.Count ? words[cursor++] : throw new InvalidOperationException($"draw {cursor + 1} is not scripted");
    public void Seed(int seed) { }

    /// <summary>The word <see cref="RandomStream.value"/> turns into <paramref name="v"/> (0 or 1 exactly, or near it).</summary>
    public static uint Value(float v) => (uint)MathF.Round(v * 8388607f);
}

public sealed record TestCaptain(float crit = 50, float multiply = 1.5f, float cooldownBonus = 0) : IBattleCaptain
{
    public float getTotalCriticalChance() => crit;
    public float criticalMultiplyBase => multiply;
    public float getCooldown() => cooldownBonus;
}

public static class TestMonster
{
    /// <summary>A catalogue row as the fighter reads it, with the size range 1 to 3 m unless given.</summary>
    public static MonsterInfo Row(string name = "Beast") => new() { Name = name, Sprite = "", Rarity = MonsterRarity.Alpha, MinSize = 1, MaxSize = 3 };
}

/// <summary>Writes down what a fighter shows, one short line per call.</summary>
public sealed class RecordingView : IFighterView
{
    public readonly List<string> lines = new();
    public readonly List<EffectIcon> shown = new();

    public void Clear() => lines.Clear();
    public void start(bool showMP) => lines.Add("start " + (showMP ? "mp" : "no mp"));
    public void card(in BattleEntityInfo info, float size) => lines.Add($"card {info.monsterName ?? info.playerName} {Inv.Str(size)}");
    public void play(string state) => lines.Add(state);
    public void shake(float intensity, float frequency, float duration) => lines.Add($"shake {Inv.Str(MathF.Abs(intensity))} {Inv.Str(frequency)}");
    public void number(int d) => lines.Add("number " + Inv.Str(d));
    public void banner(int type, int effectiveness) => lines.Add($"banner {type} {effectiveness}");
    public void immune() => lines.Add("immune");
    public void cure(int d) => lines.Add("+" + Inv.Str(d));
    public void stroke(StrokeAnimType anim) => lines.Add("stroke " + anim);
    public void playEffect(EffectType e, int level) => lines.Add($"play {e} {level}");
    public void endEffect(EffectType e) => lines.Add("end " + e);
    public void iconAdded(EffectIcon icon) { shown.Add(icon); lines.Add("icon+ " + icon.name); }
    public void iconChanged(EffectIcon icon, bool grew) => lines.Add($"icon {icon.name} \"{icon.label}\"{(grew ? " up" : "")}");
    public void iconRemoved(EffectIcon icon) { shown.Remove(icon); lines.Add("icon- " + icon.name); }
}

/// <summary>
/// Two fighters built against each other on a clock the test moves, drawing from a scripted
/// source: the player's side (with mana) and a monster's (with a size), as the battle screen has them.
/// </summary>
public sealed class Duel : IDisposable
{
    public float now;
    public readonly ScriptedRandom words = new();
    public readonly RandomStream random;
    public readonly BattleEntity player, monster;
    public readonly RecordingView playerView = new(), monsterView = new();
    public readonly Dictionary<string, MonsterValues> catalogue = new();

    public const float Frame = 1 / 60f;

    public static BattleEntityInfo Captain(int maxHP = 100) => new() { maxHP = maxHP, maxMP = 50, mp = 50, playerName = "Ann", damage = 1, power = 1 };
    public static BattleEntityInfo Beast(int maxHP = 100, string name = "Beast") => new() { maxHP = maxHP, maxMP = 999999, mp = 999999, isMonster = true, monsterName = name, damage = 1, power = 1 };

    public Duel(IBattleCaptain? captain = null)
    {
        random = new RandomStream(words);
        player = Fighter(playerView, captain, hasSize: false);
        monster = Fighter(monsterView, captain, hasSize: true);
        BattleEntity.catalogue = n => catalogue.TryGetValue(n, out var m) ? m : null;
    }

    BattleEntity Fighter(RecordingView view, IBattleCaptain? captain, bool hasSize) => new(hasMP: true, hasSize: hasSize)
    {
        view = view,
        captain = captain ?? new TestCaptain(),
        clock = () => now,
        random = random,
    };

    /// <summary>Builds both sides at the current time and forgets what the set-up showed.</summary>
    public Duel Build(BattleEntityInfo? a = null, BattleEntityInfo? b = null)
    {
        player.build(a ?? Captain(), monster, true);
        monster.build(b ?? Beast(), player, false);
        playerView.Clear();
        monsterView.Clear();
        return this;
    }

    /// <summary>Runs frames at 60 a second until <paramref name="until"/>, both fighters' clocks; times kept as whole frames so they do not drift.</summary>
    public void RunTo(float until, Action<float>? eachFrame = null)
    {
        int frame = (int)MathF.Round(now * 60);
        while (now < until - 1e-4f)
        {
            frame++;
            now = frame / 60f;
            player.frame(Frame);
            monster.frame(Frame);
            eachFrame?.Invoke(now);
        }
    }

    /// <summary>One frame of any length.</summary>
    public void Step(float dt)
    {
        now += dt;
        player.frame(dt);
        monster.frame(dt);
    }

    public void Dispose() => BattleEntity.ResetRunState();

    /// <summary>A snapshot of a kind as an action would carry it.</summary>
    public static EffectSnapshot Snap(EffectType e, int turns = 1, float duration = 1, float power = 0, float damage = 0, float perTurn = 0) =>
        new() { e = e, turns = turns, duration = duration, power = power, damage = damage, poisonDamage = perTurn };
}
