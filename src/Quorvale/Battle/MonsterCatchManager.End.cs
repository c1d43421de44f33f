using System.Collections;
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Engine;

namespace Quorvale.Battle;

/// <summary>What a settled battle hands to the parts that pay for it.</summary>
public readonly record struct BattleSettlement(MonsterCatchManager battle, bool forced, bool died, MonsterValues? monster, bool replay);

/// <summary>
/// The end of a battle: it ends once (the outcome frozen, the fighters' effects cleared), shows the
/// outcome for a moment and settles: the sequences stopped, the clock running again, the outcome
/// handed to the caller and the screen given back. What a battle pays (loot, the specimen, stars,
/// the records of live battles and the prompts) goes through <see cref="settle"/>.
/// </summary>
public sealed partial class MonsterCatchManager
{
    /// <summary>The outcome panels.</summary>
    public const int PanelNone = 0, PanelWin = 1, PanelLose = 2, PanelRecord = 3;

    /// <summary>Pays what a settled battle brings; nothing while the rewards are not there.</summary>
    public static Action<BattleSettlement> settle = null!;

    static void ResetEndHooks()
    {
        settle = _ => { };
        skillIds.Clear();
        skillKeys.Clear();
    }

    /// <summary>Ends the battle with a win unless the captain has fallen (both fallen is a loss).</summary>
    public void endHunt() => _endHunt(!player.isDead());

    /// <summary>Ends the battle from outside (a live peer left or failed).</summary>
    public static void endHunt(bool win) => f?._endHunt(win);

    /// <summary>Ends the battle once: every later call is ignored.</summary>
    public void _endHunt(bool win)
    {
        if (end) return;
        end = true;
        isWin = win;
        player.clearEffects();
        monster.clearEffects();
        Keep(StartCoroutine(showEnd()));
    }

    IEnumerator showEnd()
    {
        yield return UnscaledWait.WaitForRealSeconds(endIntervalDuration);
        var def = MonsterAttrs.find(monsterName);
        if (replay != null) hud.end(PanelWin, WinnerName() + " " + TextLang.get("win"));
        else if (!isWin) hud.end(PanelLose, "");
        else if (def != null && monster.battleMonsterSize is { } size && size.size > def.sizeRecord) hud.end(PanelRecord, "");
        else hud.end(PanelWin, TextLang.get("won"));
        yield return UnscaledWait.WaitForRealSeconds(1);
        finish(false);
    }

    /// <summary>The replayed winner's name: a player's own, or the monster's shown name.</summary>
    string WinnerName()
    {
        var w = isWin ? playerInfo : monsterInfo;
        if (!string.IsNullOrEmpty(w.playerName)) return w.playerName;
        if (!string.IsNullOrEmpty(w.specialName)) return w.specialName;
        return MonsterAttrs.find(w.monsterName)?.getShowName() ?? "";
    }

    /// <summary>Closes a running battle at once without a result; a battle already over keeps its outcome.</summary>
    public void forceExit()
    {
        if (screen == null || !screen.activeSelf || end) return;
        hud.monsterTimer(false);
        end = true;
        isWin = false;
        finish(true);
    }

    /// <summary>Settles an ended battle: a forced one pays nothing, a replay tells no caller.</summary>
    public void finish(bool forced)
    {
        if (!end) return;
        StopSequences();
        timedAttack = false;
        var def = MonsterAttrs.find(monsterName);
        Time.timeScale = 1;
        bool died = player.isDead() || monster.isDead();
        settle(new BattleSettlement(this, forced, died, def, replay != null));
        if (replay == null && endAction is { } told)
        {
            endAction = null;
            told(isWin);
        }
        bool music = isBattleMusic();
        replay = null;
        screen?.SetActive(false);
        if (music && lendMusic != null) ScreenState.resetMusic(2);
        mapButtons(true);
        TutorialManager.instance?.set("EndBattle");
    }

    /// <summary>This battle has music of its own: a legendary monster, a map boss or a boss definition.</summary>
    public bool isBattleMusic() => MonsterAttrs.find(monsterName) is { } d && (d.isLend() || boss != null || d.boss);
}
