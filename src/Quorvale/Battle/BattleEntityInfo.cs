using Quorvale.Core;
using Quorvale.Data;

namespace Quorvale.Battle;

/// <summary>
/// One fighter's stats as a battle starts: the player's own, a monster's, or another player's in a
/// replay or a live battle.
/// </summary>
public record struct BattleEntityInfo
{
    public Element e;
    public int maxHP, maxMP;
    /// <summary>Mana at the start of the battle.</summary>
    public int mp;
    /// <summary>Carried only: the battle regenerates mana on its own timer.</summary>
    public int mpRegen;
    public bool isMonster;
    /// <summary>Catalogue name of the monster; empty or missing for a player.</summary>
    public string? monsterName;
    /// <summary>A boss's display name; empty or missing otherwise.</summary>
    public string? specialName;
    public string? playerName, playerSkin;
    /// <summary>A number in [0, 1] drawn when the record was made.</summary>
    public float rnd;
    public int level;
    public float damage, defence, power, magicDefence, agility, speed;
    /// <summary>The player's cooldown bonus. Not part of the binary form: it reads back as 0.</summary>
    public float cooldown;

    /// <summary>With four empty texts the form is 57 bytes.</summary>
    public const int EmptySize = 57;

    public readonly byte[] serialize() => RecordWriter.Build(this, static (w, r) => r.write(w));

    internal readonly void write(RecordWriter w)
    {
        w.Write((int)e);
        w.Write(maxHP);
        w.Write(maxMP);
        w.Write(mp);
        w.Write(mpRegen);
        w.Write(isMonster);
        w.Text(monsterName);
        w.Text(specialName);
        w.Text(playerName);
        w.Text(playerSkin);
        w.Write(rnd);
        w.Write(level);
        w.Write(damage);
        w.Write(defence);
        w.Write(power);
        w.Write(magicDefence);
        w.Write(agility);
        w.Write(speed);
    }

    /// <summary>The record, or none when the bytes cannot be read. Bytes after the last field are ignored.</summary>
    public static BattleEntityInfo? deserialize(ReadOnlySpan<byte> bytes)
    {
        var r = new RecordReader(bytes);
        var info = read(ref r);
        return r.Ok ? info : null;
    }

    internal static BattleEntityInfo read(ref RecordReader r) => new()
    {
        e = (Element)r.Index((int)Element.Light),
        maxHP = r.Int(),
        maxMP = r.Int(),
        mp = r.Int(),
        mpRegen = r.Int(),
        isMonster = r.Bool(),
        monsterName = r.Text(),
        specialName = r.Text(),
        playerName = r.Text(),
        playerSkin = r.Text(),
        rnd = r.Float(),
        level = r.Int(),
        damage = r.Float(),
        defence = r.Float(),
        power = r.Float(),
        magicDefence = r.Float(),
        agility = r.Float(),
        speed = r.Float(),
    };

    /// <summary>
    /// The player's own fighter: the captain's stats, name and element, the current skin and the
    /// rank, full mana, no monster names, and a fresh draw of the engine's generator. Without a
    /// captain (a battle outside the game scene) the stats are those of no points spent.
    /// </summary>
    public static BattleEntityInfo getDefault()
    {
        var p = Player.instance;
        return new()
        {
            e = p?.affinity ?? Element.None,
            maxHP = p?.maxHP ?? 0,
            maxMP = p?.maxMP ?? 0,
            mp = p?.maxMP ?? 0,
            mpRegen = p?.mpRegen ?? 0,
            isMonster = false,
            monsterName = null,
            specialName = null,
            playerName = p != null ? p.getName() : TextLang.get("player"),
            playerSkin = Skins.instance?.actual ?? Skins.DefaultSkin,
            rnd = Quorvale.Engine.Random.value,
            level = Stars.instance?.rank ?? 1,
            damage = p?.getDamage() ?? 1,
            defence = p?.getDefence() ?? 0,
            power = p?.getMagicPower() ?? 1,
            magicDefence = p?.getMagicDefence() ?? 0,
            agility = p?.getAgility() ?? 0,
            speed = p?.getSpeed() ?? 0,
            cooldown = p?.getCooldown() ?? 0,
        };
    }
}
