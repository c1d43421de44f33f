namespace Quorvale.Battle;

/// <summary>
/// What the battle shows besides the fighters themselves (their own views are <see cref="IFighterView"/>):
/// the action row, the banners and the log line, the monster's timer, the stop notice, the replay
/// mark and the outcome panels. The battle screen implements it; a battle without a screen (tests,
/// the lean loop, a headless run) uses <see cref="NullBattleHud"/> and plays the same.
/// </summary>
public interface IBattleHud
{
    /// <summary>
    /// A new battle is set up: the action row, the log, the banners, the timing bar and the end panels
    /// hidden, the potions reset for the battle, the weapon panel built (none in a replay without a
    /// weapon), the replay mark shown exactly in a replay.
    /// </summary>
    void start(Weapon? weapon, bool replay);
    /// <summary>The weapon attack button built for the weapon's attack with its damage raised by <paramref name="boost"/>.</summary>
    void attackButton(Weapon? weapon, WeaponSkill skill, int boost);
    /// <summary>The action row shown or hidden; the potions show with it only when <paramref name="potions"/>.</summary>
    void actions(bool shown, bool potions);
    /// <summary>The hit-grade banner of the captain's attack: 0 miss, 1 to 3 low to high, 4 maximum.</summary>
    void rate(int grade);
    /// <summary>The critical-hit banner played again.</summary>
    void critical();
    /// <summary>The log line of an applied action: who acted, the effect's shown name (empty for none), its type and the hit points it took.</summary>
    void log(string entityName, string powerName, int type, int dealt);
    /// <summary>The captain's stop notice: <paramref name="kind"/> 1 frozen, 2 asleep, 0 none, with the seconds left; the sleep view with it while asleep.</summary>
    void stop(bool shown, int kind, float seconds, bool asleep);
    /// <summary>The monster's action timer shown or hidden.</summary>
    void monsterTimer(bool shown);
    /// <summary>How far the monster's wait has run, 0 to 1.</summary>
    void monsterTimerFill(float fill);
    /// <summary>The attack timing bar shown (with the opponent's agility as its speed) or hidden; its button ends the attack.</summary>
    void attackBar(bool shown, float speed);
    /// <summary>A potion was drunk (its sound).</summary>
    void potion();
    /// <summary>The outcome panel: <see cref="MonsterCatchManager.PanelWin"/>, <see cref="MonsterCatchManager.PanelLose"/> or <see cref="MonsterCatchManager.PanelRecord"/>, with the won panel's caption.</summary>
    void end(int panel, string caption);
}

/// <summary>A battle with nothing on screen.</summary>
public sealed class NullBattleHud : IBattleHud
{
    public static readonly NullBattleHud instance = new();
    public void start(Weapon? weapon, bool replay) { }
    public void attackButton(Weapon? weapon, WeaponSkill skill, int boost) { }
    public void actions(bool shown, bool potions) { }
    public void rate(int grade) { }
    public void critical() { }
    public void log(string entityName, string powerName, int type, int dealt) { }
    public void stop(bool shown, int kind, float seconds, bool asleep) { }
    public void monsterTimer(bool shown) { }
    public void monsterTimerFill(float fill) { }
    public void attackBar(bool shown, float speed) { }
    public void potion() { }
    public void end(int panel, string caption) { }
}
