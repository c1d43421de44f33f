using System.Collections;
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Online;

namespace Quorvale.Battle;

/// <summary>What a settled battle hands to the parts that pay for it.</summary>
public readonly record struct BattleSettlement(MonsterCatchManager battle, bool forced, bool died, MonsterValues? monster, bool replay);

/// <summary>
/// The end of a battle: it ends once (the outcome frozen, the fighters' effects cleared), shows the
/// outcome for a moment and settles: the sequences stopped, the clock running again, the live
/// battle's record handed to the lobby (<see cref="settle"/>), the win or the loss paid, the caller
/// told, the one-time prompts, the screen given back and the monster's map area opened.
/// </summary>
public sealed partial class MonsterCatchManager
{
    /// <summary>The outcome panels.</summary>
    public const int PanelNone = 0, PanelWin = 1, PanelLose = 2, PanelRecord = 3;
    /// <summary>Losses in a run after which a captain with a single weapon is pointed to the shop.</summary>
    public const int NeedWeaponLosses = 5;
    /// <summary>Battles in a run after which the pending new-battle question is asked.</summary>
    public const int NewBattleAskBattles = 5;
    /// <summary>The monster every storm-world boss win also adds to the collection.</summary>
    public const string StormBossCatch = "RarorirurBoss";
    public const string SpecialCollectedKey = "SpecialMonsterColected: ", NeedWeaponKey = "NeedWeapon",
        NewBattleAskKey = "UpdateNewBattleAsk", ReviewKey = "Review", VisitShopKey = "VisitShop";

    /// <summary>Hands a settled live battle to the lobby; nothing outside one.</summary>
    public static Action<BattleSettlement> settle = null!;

    static void ResetEndHooks()
    {
        settle = _ => { };
        skillIds.Clear();
        skillKeys.Clear();
    }

    /// <summary>Seconds the outcome panel shows before the battle settles (the development scene holds it longer).</summary>
    public float endPanelDuration = 1;

    /// <summary>Lost battles and battles fought to a fall in this run of the game (not saved).</summary>
    public int loses, battles;
    /// <summary>The battle is being settled: its caller is being told. No battle starts from there.</summary>
    public bool settling { get; private set; }
    bool settled;

    /// <summary>Ends the battle with a win unless the captain has fallen (both fallen is a loss).</summary>
    public void endHunt() => _endHunt(!player.isDead());

    /// <summary>Ends the battle from outside (a live peer left or failed).</summary>
    public static void endHunt(bool win) => f?._endHunt(win);

    /// <summary>Ends the battle once: every later call is ignored.</summary>
    public void _endHunt(bool win)
    {
        if (end) return;
        end = true;
        settled = false;
        isWin = win;
        player.clearEffects();
        monster.clearEffects();
        // The fight is over: no control or timer stays up while the outcome is coming.
        hud.actions(false, false);
        hud.monsterTimer(false);
        Keep(StartCoroutine(showEnd()));
    }

    IEnumerator showEnd()
    {
        yield return UnscaledWait.WaitForRealSeconds(endIntervalDuration);
        var def = MonsterAttrs.find(monsterName);
        int panel = endPanel(def);
        hud.end(panel, panel != PanelWin ? "" : replay != null ? WinnerName() + " " + TextLang.get("win") : TextLang.get("won"));
        yield return UnscaledWait.WaitForRealSeconds(endPanelDuration);
        finish(false);
    }

    /// <summary>
    /// The outcome panel: a replay shows who won, a loss the lost panel, a win over a monster bigger
    /// than the best caught the record panel. A boss or a named monster has no size of its own, so it
    /// never shows a record.
    /// </summary>
    public int endPanel(MonsterValues? def)
    {
        if (replay != null) return PanelWin;
        if (!isWin) return PanelLose;
        if (def != null && monster.battleMonsterSize is { special: false } size && size.size > def.sizeRecord) return PanelRecord;
        return PanelWin;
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
        settled = false;
        isWin = false;
        finish(true);
    }

    /// <summary>
    /// Settles an ended battle, once. A battle decided by a fall pays what it decided even when it is
    /// closed by force (the exit tapped while the outcome shows); one left before anyone fell pays
    /// nothing and moves no counter, though its caller still hears the loss. A replay pays and tells
    /// nothing. The caller's callback must not start another battle: while it runs a new battle is refused.
    /// </summary>
    public void finish(bool forced)
    {
        if (!end || settled) return;
        settled = true;
        StopSequences();
        timedAttack = false;
        var def = MonsterAttrs.find(monsterName);
        var weapon = Weapons.get();
        Time.timeScale = 1;
        bool died = player.isDead() || monster.isDead();
        bool live = peerActive();
        settle(new BattleSettlement(this, forced, died, def, replay != null));
        if (!live && replay == null && def != null && (!forced || died))
        {
            if (isWin) payWin(def, weapon);
            else payLoss(def, weapon);
        }
        if (replay == null)
        {
            settling = true;
            try
            {
                if (endAction is { } told)
                {
                    endAction = null;
                    told(isWin);
                }
            }
            finally { settling = false; }
            if (died) prompts();
        }
        bool music = isBattleMusic();
        bool opens = isWin && def != null && replay == null && !live;
        replay = null;
        screen?.SetActive(false);
        if (opens) openArea();
        if (music && lendMusic != null) ScreenState.resetMusic(2);
        mapButtons(true);
        TutorialManager.instance?.set("EndBattle");
    }

    static string WeaponName(Weapon? w) => w?.getAnalitycsName() ?? "";

    float caughtSize => monster.battleMonsterSize?.size ?? 0;

    void payWin(MonsterValues v, Weapon? weapon)
    {
        var from = Camera.main?.transform;
        bool storm = v.tag is "STORMBOSS_1" or "STORMBOSS_2";
        if (boss != null || v.boss)
        {
            v.drops.process(false, true, true, from);
            if (boss != null)
            {
                Analytics.LogEvent("Battle_Monster_Win", boss.showName, 1);
                SecurePrefs.instance?.set(SpecialCollectedKey + boss.showName, 1, false);
            }
            if (v.boss) Analytics.LogEvent("Battle_Monster_Win", v.name, 1);
            if (storm) MonsterAttrs.get(StormBossCatch)?.add(1, caughtSize);
            v.add(1, 0);
            CheckCompleteMissionsDisableNPC();
            return;
        }
        Analytics.LogEvent("Battle_Monster_Win", v.name, 1);
        bool known = v.know;
        v.drops.process(false, true, true, from);
        v.add(1, caughtSize);
        if (storm && MonsterAttrs.get(StormBossCatch) is { } extra)
        {
            known = extra.know;
            extra.add(1, caughtSize);
        }
        if (!known && TutorialManager.isFinish() && !v.dontShowInBestiary) MonsterFoundManager.show(monsterName);
        Stars.instance?.addStars(starsEarned(v), WeaponName(weapon));
        CheckCompleteMissionsDisableNPC();
    }

    void payLoss(MonsterValues v, Weapon? weapon)
    {
        if (boss != null)
        {
            Analytics.LogEvent("Battle_Monster_Lose", boss.showName, 1);
            if (v.boss) Analytics.LogEvent("Battle_Monster_Lose", v.name, 1);
            return;
        }
        if (!v.boss) Stars.instance?.addStars(starsEarned(v), WeaponName(weapon));
        Analytics.LogEvent("Battle_Monster_Lose", v.name, 1);
    }

    /// <summary>The stars this battle pays: a win's over an ordinary monster, a loss's consolation; none for bosses, replays, live battles or another player.</summary>
    public int starsEarned(MonsterValues? v)
    {
        if (v == null || replay != null || peerActive() || boss != null || v.boss) return 0;
        return isWin ? v.stars : lossStars(monster.hpBar.factor(), v.stars);
    }

    /// <summary>The consolation stars of a loss: the share of the monster's hit points taken, times its stars, times 0.3, halves to even.</summary>
    public static int lossStars(float hpLeft, int stars) => (int)MathF.Round((1f - hpLeft) * stars * 0.3f, MidpointRounding.ToEven);

    /// <summary>The need-weapon prompt after the fifth loss of a run, and the pending new-battle question, each once.</summary>
    void prompts()
    {
        var prefs = SecurePrefs.instance;
        if (!isWin)
        {
            loses++;
            if (loses >= NeedWeaponLosses && prefs != null && ItemsAttrs.countAvailables(ItemType.Weapon) == 1 && TutorialManager.isFinish()
                && prefs.getInt(NeedWeaponKey, true) == 0)
            {
                MsgManager.show(TextLang.get("need_weapon"), MsgMode.Ask, null, yes =>
                {
                    if (!yes || MenuManager.instance is not { } menus) return;
                    menus.worldToShopMenu = true;
                    menus.goDirect("3,1,0", 0);
                });
                prefs.set(NeedWeaponKey, 1, true);
            }
        }
        battles++;
        if (battles >= NewBattleAskBattles && prefs != null && TutorialManager.isFinish() && prefs.getInt(NewBattleAskKey, true) == 1)
        {
            MsgManager.show(TextLang.get("new_battle_ask"), MsgMode.Ask, null, yes => Analytics.LogEvent("NewBattleVote", yes ? 1 : 0, 1), 0, true);
            prefs.set(NewBattleAskKey, 2, true);
        }
    }

    /// <summary>
    /// Opens the monster's map area. An area is never closed again: beating the monster once more after
    /// later areas opened changes nothing and shows nothing.
    /// </summary>
    void openArea()
    {
        int area = monster.unlockArea;
        if (area <= 0 || area <= BattleWorld.areaUnlocked()) return;
        BattleWorld.unlockArea(area, monster.unlockTxtMsg != MonsterValues.UnlockTxtMsg.NORMAL_MSG);
    }

    /// <summary>The storm world's bosses settle the quests of the characters their monster names.</summary>
    public void CheckCompleteMissionsDisableNPC()
    {
        var def = MonsterAttrs.find(monsterName);
        if (def == null || def.npcsToDisable.Count == 0) return;
        var kind = monster.unlockTxtMsg;
        if (kind is not (MonsterValues.UnlockTxtMsg.STORM_WORLD_PILAR or MonsterValues.UnlockTxtMsg.STORM_WORLD_STRENGHT_BOSS)) return;
        for (int i = 0; i < def.npcsToDisable.Count; i++)
        {
            if (BattleWorld.questCharacter(def.npcsToDisable[i]) is not { } npc) continue;
            if (i == 0 && kind == MonsterValues.UnlockTxtMsg.STORM_WORLD_PILAR) completeEspecificMission(npc);
            else completeEntireEspecificMission(npc);
        }
    }

    /// <summary>Completes the character's current mission: its rewards shown and paid, the character moved on, the boss's weakening told.</summary>
    public static void completeEspecificMission(IQuestCharacter npc)
    {
        var m = npc.getMission();
        if (m != null)
        {
            Present(m);
            foreach (var r in m.rewards) RewardScreen.show(r, true);
        }
        npc.process();
        MsgManager.showError(TextLang.get("boss_debuff"));
    }

    /// <summary>Ends all of the character's missions.</summary>
    public static void completeEntireEspecificMission(IQuestCharacter npc)
    {
        if (npc.getMission() is { } m) Present(m);
        npc.endAllMissions();
        Debug.LogError("npc: " + npc);
    }

    static void Present(QuestStep m)
    {
        BattleWorld.dontShowAreaUnlocked = m.showUnlockedMsg;
        BattleWorld.delayTime = m.msgDelayTime;
        if (m.cameraMoveFocus != null) BattleWorld.cameraMoveFocus = m.cameraMoveFocus;
    }

    /// <summary>This battle has music of its own: a legendary monster, a map boss or a boss definition.</summary>
    public bool isBattleMusic() => MonsterAttrs.find(monsterName) is { } d && (d.isLend() || boss != null || d.boss);

    // One-time prompts ------------------------------------------------------------------------------

    /// <summary>Asks once to rate the game, after the tutorial and never while visiting; a no asks again next time.</summary>
    public static void forceReview()
    {
        if (SecurePrefs.instance is not { } prefs || !TutorialManager.isFinish() || MultiplayerSocial.isView() || prefs.getInt(ReviewKey, true) != 0) return;
        MsgManager.show(TextLang.get("rate"), MsgMode.Rate, null, yes =>
        {
            if (!yes) return;
            OpenLink(f?.storePageUrl ?? "");
            prefs.set(ReviewKey, 1, true);
        });
    }

    /// <summary>Offers the maker's web store at most once: a prompt during the tutorial or a visit is spent unseen.</summary>
    public static void forceShop()
    {
        if (SecurePrefs.instance is not { } prefs) return;
        if (TutorialManager.isFinish() && !MultiplayerSocial.isView() && prefs.getInt(VisitShopKey, true) == 0)
            MsgManager.show(TextLang.get("web_store_ask"), MsgMode.Visit, null, yes =>
            {
                if (!yes) return;
                OpenLink(f?.webStoreUrl ?? "");
                prefs.set(VisitShopKey, 1, true);
            });
        prefs.set(VisitShopKey, 1, true);
    }

    /// <summary>The app's store page and the maker's web store (content settings).</summary>
    public string storePageUrl = "", webStoreUrl = "";

    /// <summary>Only a secure web address leaves the game; anything else set in the content is refused.</summary>
    static void OpenLink(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps) Application.OpenURL(u.AbsoluteUri);
        else Debug.LogError("Not a secure web address: " + url);
    }
}
