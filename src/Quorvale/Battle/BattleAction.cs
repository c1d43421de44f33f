using Quorvale.Data;

namespace Quorvale.Battle;

/// <summary>
/// What an action did to its target on the device that applied it: the hit points the target took
/// (negative for a heal) and whether the hit was critical there. A replay applies this instead of
/// resolving the hit again, so the viewer's own critical chance and random draws cannot change how
/// the recorded battle ends.
/// </summary>
public record struct BattleOutcome
{
    public int dealt;
    public bool critical;
}

/// <summary>One resolved action of either side, as the battle applies it and a recording keeps it.</summary>
public record struct BattleAction
{
    /// <summary>Carried and stored; the battle always makes it false.</summary>
    public bool pass;
    /// <summary>Made by the player's side of the device that made it.</summary>
    public bool isSelf;
    /// <summary>Mana the action costs its maker.</summary>
    public int mp;
    public string? selfName;
    /// <summary>Physical damage.</summary>
    public int pd;
    /// <summary>0 hit, 1 critical, 2 miss, 3 fatal.</summary>
    public int type;
    public StrokeAnimType strokeAnim;
    public int power;
    /// <summary>Text key of the effect's display name.</summary>
    public string? effectName;
    public EffectSnapshot effect;
    /// <summary>
    /// Set once the action has been applied in a recorded battle; none in an action that came from a
    /// record of the older form, which leaves the hit to be resolved again.
    /// </summary>
    public BattleOutcome? outcome;

    public const int Hit = 0, Critical = 1, Miss = 2, Fatal = 3;

    /// <summary>The older form, which leaves out most of the snapshot's flags and the outcome: 56 bytes with two empty texts.</summary>
    public const int ShortForm = 2;
    /// <summary>The form that carries the whole snapshot and the outcome: 74 bytes with two empty texts.</summary>
    public const int FullForm = 3;
    public const int EmptyShortSize = 56, EmptyFullSize = 74;

    /// <summary>The short form, which live battle messages carry.</summary>
    public readonly byte[] serialize() => serialize(ShortForm);

    /// <summary>The form of a record of <paramref name="version"/>: the full form from version 3 on.</summary>
    public readonly byte[] serialize(int version) => RecordWriter.Build((this, version), static (w, a) => a.Item1.write(w, a.version));

    internal readonly void write(RecordWriter w, int version)
    {
        w.Write(pass);
        w.Write(isSelf);
        w.Write(mp);
        w.Text(selfName);
        w.Write(pd);
        w.Write(type);
        w.Write((int)strokeAnim);
        w.Write(power);
        w.Write((int)effect.e);
        w.Write(effect.damage);
        w.Write(effect.poisonDamage);
        w.Write(effect.power);
        w.Write(effect.turns);
        w.Write(effect.anim);
        w.Write(effect.duration);
        w.Write(effect.cooldown);
        w.Text(effectName);
        if (version < FullForm) return;
        // Appended after the short form, so a reader of the short form still reads the first part.
        w.Write(effect.selfDamage);
        w.Write(effect.isMonster);
        w.Write(effect.ignorePDef);
        w.Write(effect.ignoreMDef);
        w.Write(effect.criticalChance);
        w.Write(effect.isWeapon);
        w.Write(outcome.HasValue);
        w.Write(outcome?.dealt ?? 0);
        w.Write(outcome?.critical ?? false);
    }

    /// <summary>The short form, or none when the bytes cannot be read. Bytes after the last field are ignored.</summary>
    public static BattleAction? deserialize(ReadOnlySpan<byte> bytes) => deserialize(bytes, ShortForm);

    /// <summary>The form of a record of <paramref name="version"/>, or none.</summary>
    public static BattleAction? deserialize(ReadOnlySpan<byte> bytes, int version)
    {
        var r = new RecordReader(bytes);
        var a = read(ref r, version);
        return r.Ok ? a : null;
    }

    internal static BattleAction read(ref RecordReader r, int version)
    {
        var a = new BattleAction
        {
            pass = r.Bool(),
            isSelf = r.Bool(),
            mp = r.Int(),
            selfName = r.Text(),
            pd = r.Int(),
            type = r.Index(Fatal),
            strokeAnim = (StrokeAnimType)r.Index((int)StrokeAnimType.Ice_Impact),
            power = r.Int(),
        };
        a.effect.e = (EffectType)r.Index((int)EffectType.Kamikaze);
        a.effect.damage = r.Float();
        a.effect.poisonDamage = r.Float();
        a.effect.power = r.Float();
        a.effect.turns = r.Int();
        a.effect.anim = r.Int();
        a.effect.duration = r.Float();
        a.effect.cooldown = r.Float();
        a.effectName = r.Text();
        if (version < FullForm) return a;
        a.effect.selfDamage = r.Float();
        a.effect.isMonster = r.Bool();
        a.effect.ignorePDef = r.Bool();
        a.effect.ignoreMDef = r.Bool();
        a.effect.criticalChance = r.Float();
        a.effect.isWeapon = r.Bool();
        bool resolved = r.Bool();
        var outcome = new BattleOutcome { dealt = r.Int(), critical = r.Bool() };
        if (resolved) a.outcome = outcome;
        return a;
    }
}
