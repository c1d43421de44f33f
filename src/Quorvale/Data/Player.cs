using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Engine.UI;
using Quorvale.Online;
using Image = Quorvale.Engine.UI.Image;

namespace Quorvale.Data;

public enum PlayerStatus { None = 0, Strength = 1, Inteligence = 2, Speed = 3, Lucky = 4 }

/// <summary>
/// The captain: four stats to invest points in (capped), the points still to spend on stats and
/// spells, hit points and mana, the element, and the multipliers the battle reads. Every formula is
/// computed in single precision with halves rounded to even, as the battle's numbers are.
/// </summary>
[RunState]
public sealed class Player : SaveLoad
{
    public const string SpellPointsKey = "psp=", StatusPointsKey = "pstp=", MaxHPKey = "pmh=", MaxMPKey = "pmm=", AffinityKey = "pa=",
        StrengthKey = "psst=", InteligenceKey = "psi=", SpeedKey = "pss=", LuckyKey = "psl=";

    public static Player? instance;
    public static void ResetRunState() => instance = null;

    /// <summary>The tuning; hit points and mana at the start come from the content.</summary>
    public PlayerInfo info = new() { StartHP = 0, StartMP = 0 };
    public int mpRegen => info.MpRegen;
    public int startHP => info.StartHP;
    public int startMP => info.StartMP;
    public int constLevelHP => info.ConstLevelHP;
    public int scaleLevelHP => info.ScaleLevelHP;
    public int scaleLevelSkillPoints => info.ScaleLevelSkillPoints;
    public int scaleLevelStatusPoints => info.ScaleLevelStatusPoints;
    public float hpPointsFactor => info.HpPointsFactor;
    public float hpPointsScaleFactor => info.HpPointsScaleFactor;
    public float damagePointsFactor => info.DamagePointsFactor;
    public float defencePointsFactor => info.DefencePointsFactor;
    public float magicPowerPointsFactor => info.MagicPowerPointsFactor;
    public float magicDefencePointsFactor => info.MagicDefencePointsFactor;
    public float agilityPointsFactor => info.AgilityPointsFactor;
    public float speedPointsFactor => info.SpeedPointsFactor;
    public float criticalMultiplyBase => info.CriticalMultiplyBase;
    public float criticalChanceBase => info.CriticalChanceBase;
    public float criticalChanceFactor => info.CriticalChanceFactor;
    public float luckyPointsFactor => info.LuckyPointsFactor;
    public float cooldownPointsFactor => info.CooldownPointsFactor;
    public float mpCooldownFactor => info.MpCooldownFactor;
    public int maxStatusValue => info.MaxStatusValue;
    public float underEffectiveFactor => info.UnderEffectiveFactor;
    public float superEffectiveFactor => info.SuperEffectiveFactor;

    public int maxHP, maxMP;
    public int spellPoints;
    public int statusPoints;
    public Element affinity;
    /// <summary>The four stats by <see cref="PlayerStatus"/> (index 0 unused).</summary>
    public readonly int[] statusValue = new int[5];
    int _hp, _mp;
    /// <summary>The level points were last granted for.</summary>
    public int lastRank = -1;
    public int lastPoints;
    public string? lastName;
    public Sprite? lastSkin;

    public GameObject? view, notification;
    public Text? nameText;
    public Image? skinImage;

    public int hp { get => _hp; set => _hp = Math.Clamp(value, 0, Math.Max(0, maxHP)); }
    public int mp { get => _mp; set => _mp = Math.Clamp(value, 0, Math.Max(0, maxMP)); }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    int Stat(PlayerStatus s) => statusValue[(int)s];
    int Strength => Stat(PlayerStatus.Strength);
    int Inteligence => Stat(PlayerStatus.Inteligence);
    int Speed => Stat(PlayerStatus.Speed);
    int Lucky => Stat(PlayerStatus.Lucky);

    // What the battle and the screens read --------------------------------------------------------

    public float getDamage() => 1 + damagePointsFactor * Strength;
    public int getDefence() => (int)MathF.Round(defencePointsFactor * Strength);
    public float getMagicPower() => 1 + magicPowerPointsFactor * Inteligence;
    public int getMagicDefence() => (int)MathF.Round(magicDefencePointsFactor * Inteligence);
    public int getAgility() => (int)MathF.Round(agilityPointsFactor * Speed);
    public float getSpeed() => speedPointsFactor * Speed;
    public float getSpeedWithoutFactor() => Speed;
    public float getRegenBonusTime() => mpCooldownFactor * Speed;
    public float getCooldown() => cooldownPointsFactor * Speed;
    public float getLucky() => 1 + luckyPointsFactor * Lucky;
    public float getLuckyForCriticalChance() => Lucky + 1;
    /// <summary>In percent: 50 + 0.1 per luck point with the default tuning.</summary>
    public float getTotalCriticalChance() => criticalChanceBase + (getLuckyForCriticalChance() - 1) * criticalChanceFactor;
    public float getMaxAccuracyPercentage() => Lucky / 50f;
    public int getHPLevel(int level) => startHP + (int)MathF.Floor(MathF.Pow(level, hpPointsScaleFactor) * hpPointsFactor);
    public int getMaxHPAdd(int level) => constLevelHP + level / scaleLevelHP;
    public int getSpellPointsAdd(int level) => level / scaleLevelSkillPoints + 1;
    public int getStatusPointsAdd(int level) => level / scaleLevelStatusPoints + 1;
    public int getStatusValue(PlayerStatus s) => Stat(s);
    public bool canAddStatusValue(PlayerStatus s) => Stat(s) < maxStatusValue && statusPoints > 0;
    public bool isDead() => hp == 0;

    /// <summary>The online nickname (the visited player's during a visit), else the word for "player".</summary>
    public string getName()
    {
        var n = MultiplayerSocial.getNickName();
        return n.Length > 0 ? n : TextLang.get("player");
    }

    // Commands ----------------------------------------------------------------------------------------

    static bool PointCheat => Input.GetKey(KeyCode.LeftControl) && Globals.instance is { hackState: true } g && g.hacks.addSkillPoint;

    /// <summary>Invests a point (the caller checks <see cref="canAddStatusValue"/>).</summary>
    public void addStatusValue(PlayerStatus s)
    {
        Analytics.LogEvent("Status_Upgrade", s.ToString(), 1);
        int n = PointCheat ? 1000 : 1;
        statusValue[(int)s] += n;
        statusPoints -= n;
    }

    /// <summary>Takes a stat's points back.</summary>
    public void resetStatus(PlayerStatus s)
    {
        if (PointCheat)
        {
            statusPoints += 1;
            statusValue[(int)s] -= 1;
            return;
        }
        statusPoints += Stat(s);
        statusValue[(int)s] = 0;
    }

    public void resetStatus()
    {
        foreach (var s in new[] { PlayerStatus.Inteligence, PlayerStatus.Lucky, PlayerStatus.Speed, PlayerStatus.Strength })
        {
            statusPoints += Stat(s);
            statusValue[(int)s] = 0;
        }
    }

    public bool canBuyResetStatus() => Strength > 0 || Inteligence > 0 || Speed > 0 || Lucky > 0;

    public const string Thunder = "thunder";

    public bool canBuyResetSkill() => canBuyResetSkill(Spells.instance?.spells ?? (IReadOnlyList<Spell>)Array.Empty<Spell>());

    public bool canBuyResetSkill(IReadOnlyList<Spell> spells)
    {
        foreach (var s in spells)
        {
            Debug.Log("LEVEL: " + Inv.Str(s.level));
            if (s.showName == Thunder ? s.level > 0 : s.level >= 0) return true;
        }
        return false;
    }

    public void resetSkills() => resetSkills(Spells.instance?.spells ?? (IReadOnlyList<Spell>)Array.Empty<Spell>());

    /// <summary>
    /// Unlearns every resettable spell and refunds its points. Thunder stays learned at level 0 and
    /// equipped: its first level's point is kept, so it refunds one point less. It is equipped
    /// directly, not through the slot check, which would refuse while the others still hold their slots.
    /// </summary>
    public void resetSkills(IReadOnlyList<Spell> spells)
    {
        foreach (var s in spells)
        {
            if (s.level < 0 || !s.canReset) continue;
            int sum = 0;
            for (int i = 0; i <= s.level && i < s.levels.Length; i++) sum += s.levels[i].points;
            if (sum < 1) continue;
            if (s.showName == Thunder && s.level >= 1)
            {
                s.level = 0;
                s.equiped = true;
                Debug.Log("Equiped: THUNDER");
                spellPoints += sum - 1;
            }
            else
            {
                s.level = -1;
                s.unequip();
                spellPoints += sum;
            }
        }
        foreach (var s in spells)
        {
            if (s.showName != Thunder || s.level >= 0) continue;
            s.level = 0;
            s.equiped = true;
            Debug.Log("Equiped Out of Process: THUNDER");
            spellPoints -= 1;
        }
    }

    public void addSkillPoints(int n) => spellPoints += n;
    public void restoreHP() => hp = maxHP;
    public void restoreMP() => mp = maxMP;

    /// <summary>
    /// Recomputes hit points and mana for the level and grants the points of each level passed since
    /// the last grant; a fall in level grants nothing and takes nothing back. HP and MP are refilled.
    /// </summary>
    public void levelChange()
    {
        int rank = Stars.instance?.rank ?? Math.Max(0, lastRank);
        maxMP = startMP;
        maxHP = getHPLevel(rank);
        for (int i = Math.Max(0, lastRank); i < rank; i++)
        {
            spellPoints += getSpellPointsAdd(i);
            statusPoints += getStatusPointsAdd(i);
        }
        lastRank = rank;
        hp = maxHP;
        mp = maxMP;
    }

    /// <summary>After the level loads: hit points and mana for it, and no points granted.</summary>
    public void loadRank()
    {
        lastRank = Stars.instance?.rank ?? 0;
        levelChange();
    }

    /// <summary>A tap on the top bar: the player screen (not while visiting).</summary>
    public void press()
    {
        if (MultiplayerSocial.viewUser != null) return;
        notification?.SetActive(false);
        PlayerScreen.instance?.show();
    }

    public static void show() => instance?.view?.SetActive(true);
    public static void hide() => instance?.view?.SetActive(false);

    // Saving ----------------------------------------------------------------------------------------

    protected override void Start()
    {
        base.Start();
        if (Globals.instance is { hacks.addSkillPoint: true } && Globals.inHuntMenuByMap) statusPoints = 1000;
    }

    public override void load()
    {
        if (SecurePrefs.instance is { } p)
        {
            spellPoints = p.getInt(SpellPointsKey, 0, false);
            statusPoints = p.getInt(StatusPointsKey, 1, false);
            int a = p.getInt(AffinityKey, 0, false);
            affinity = Enum.IsDefined((Element)a) ? (Element)a : Element.None;
            statusValue[(int)PlayerStatus.Strength] = p.getInt(StrengthKey, 0, false);
            statusValue[(int)PlayerStatus.Inteligence] = p.getInt(InteligenceKey, 0, false);
            statusValue[(int)PlayerStatus.Speed] = p.getInt(SpeedKey, 0, false);
            statusValue[(int)PlayerStatus.Lucky] = p.getInt(LuckyKey, 0, false);
        }
        else statusPoints = 1;
        loaded = true;
    }

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        p.set(SpellPointsKey, spellPoints, false);
        p.set(StatusPointsKey, statusPoints, false);
        p.set(MaxHPKey, maxHP, false);
        p.set(MaxMPKey, maxMP, false);
        p.set(AffinityKey, (int)affinity, false);
        p.set(StrengthKey, Strength, false);
        p.set(InteligenceKey, Inteligence, false);
        p.set(SpeedKey, Speed, false);
        p.set(LuckyKey, Lucky, false);
    }

    protected override void Update()
    {
        base.Update();
        var n = getName();
        if (!ReferenceEquals(n, lastName) && n != lastName)
        {
            lastName = n;
            if (nameText != null) nameText.text = n;
        }
        var skin = Skins.getSprite();
        if (skin != lastSkin)
        {
            lastSkin = skin;
            if (skinImage != null) skinImage.sprite = skin;
        }
        if (Stars.instance is { loaded: true } st && st.rank != lastRank) levelChange();
        if (statusPoints != lastPoints)
        {
            if (statusPoints > lastPoints) notification?.SetActive(true);
            lastPoints = statusPoints;
        }
    }
}
