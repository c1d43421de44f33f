using System.Collections;
using Quorvale.Core;
using Quorvale.Core.Tutorial;
using Quorvale.Data;
using Quorvale.Engine;
using Quorvale.Online;

namespace Quorvale.Battle;

/// <summary>
/// The battle controller: sets one battle up (against a catalogue monster, between two given
/// fighter records, or as a replay of a recording), stops the game's clock while it runs, and
/// plays it frame by frame on unscaled time. Every action of either side goes into one queue and
/// at most one is applied a frame; the same frame handler regenerates mana, feeds a replay, shows
/// and hides the captain's controls and hands a death over to the end of battle. The timed
/// sequences a battle starts are kept in <see cref="sequences"/>, so the end stops them all at once.
/// The player's actions are in MonsterCatchManager.Actions.cs, the monster AI in .AI.cs, the end in .End.cs.
/// </summary>
[RunState]
public sealed partial class MonsterCatchManager : Behaviour
{
    public static MonsterCatchManager? f;

    // Hooks into the parts around the battle; each holds what the game does while that part is missing.
    /// <summary>The boss requirement of an accepted mission against a monster, or none (the map's characters).</summary>
    public static Func<string, MissionBossInfo?> getBoss = null!;
    /// <summary>A live battle against another player is running (the potions hide, actions go to the peer).</summary>
    public static Func<bool> peerActive = null!;
    /// <summary>Sends an action to the peer of a live battle, its sides swapped.</summary>
    public static Action<BattleAction> sendActionData = null!;
    /// <summary>Shows (true) or hides the world map's buttons.</summary>
    public static Action<bool> mapButtons = null!;
    /// <summary>Keeps the map characters a monster's battle acts on for the end of battle.</summary>
    public static Action<IReadOnlyList<string>> npcsToDisable = null!;

    static MonsterCatchManager() => ResetRunState();
    public static void ResetRunState()
    {
        f = null;
        getBoss = _ => null;
        peerActive = () => false;
        sendActionData = _ => { };
        mapButtons = _ => { };
        npcsToDisable = names => { foreach (var n in names) Debug.LogError("NPC to disable: " + n); };
        ResetEndHooks();
    }

    // Settings ---------------------------------------------------------------------------------------

    /// <summary>Unscaled seconds between the set-up and the start of play.</summary>
    public float startDelay = 1;
    /// <summary>How long a replay whose actions have all been played runs on before it is closed.</summary>
    public float replayTimeout = 5;
    /// <summary>Base interval of mana regeneration.</summary>
    public float manaRegenTime = 2;
    /// <summary>Pause between the last blow and the outcome panel.</summary>
    public float endIntervalDuration;

    // The screen -------------------------------------------------------------------------------------

    /// <summary>The battle screen; a battle runs while it is active. Without one given, the controller makes a bare one (headless battles).</summary>
    public GameObject? screen;
    public readonly BattleEntity player = new(hasMP: true), monster = new(hasMP: true, hasSize: true);
    /// <summary>What the battle shows besides the fighters; nothing without a screen.</summary>
    public IBattleHud hud = NullBattleHud.instance;
    /// <summary>The battle music, played at the battle's music level for legendary monsters and bosses.</summary>
    public SoundFade? lendMusic;
    /// <summary>The stream the battle's rolls draw from (hit grades, effect landings, the AI); the engine's generator when none.</summary>
    public RandomStream? random;
    /// <summary>Told of every applied action with the hit points it took (the development scene logs them).</summary>
    public Action<BattleAction, int>? applied;

    // The running battle -----------------------------------------------------------------------------

    public BattleEntityInfo playerInfo, monsterInfo;
    /// <summary>Catalogue name of the opponent; empty for another player.</summary>
    public string monsterName = "";
    public MissionBossInfo? boss;
    /// <summary>1, or the map boss's power and damage factors (the monster AI's).</summary>
    public float monsterPower = 1, monsterDamage = 1;
    public readonly Queue<BattleAction> actions = new();
    /// <summary>The recording being played; none in a live battle.</summary>
    public BattleReplay? replay;
    /// <summary>This battle's recording: every applied action is added, with what it did.</summary>
    public BattleReplay recordReplay = new();
    public Action<bool>? endAction;
    public readonly List<Coroutine> sequences = new();
    /// <summary>A battle was set up and its screen has not yet been seen closed.</summary>
    public bool hunting;
    /// <summary>Play has begun (after the start delay).</summary>
    public bool started;
    public bool end, isWin;
    /// <summary>Night when the battle started: the weapon's night range applies.</summary>
    public bool isNight;
    /// <summary>An attack or spell was asked for and no queued action has been applied since.</summary>
    public bool lockAction;
    /// <summary>The captain's controls are shown.</summary>
    public bool isActions;
    /// <summary>Unscaled seconds gathered toward the next mana point (carried from one battle to the next).</summary>
    public float manaAdd;
    /// <summary>Unscaled seconds since the replay ran out of actions.</summary>
    public float replayTimeoutT;
    /// <summary>Added to both ends of the weapon's damage range.</summary>
    public int powerBoost;

    RandomStream rng => random ?? Engine.Random.Main;
    static float now => Time.unscaledTime;

    /// <summary>Takes the battle's tuning from the content.</summary>
    public void set(BattleInfo info)
    {
        startDelay = info.startDelay;
        replayTimeout = info.replayTimeout;
        manaRegenTime = info.manaRegenTime;
        endIntervalDuration = info.endIntervalDuration;
        storePageUrl = info.storePageUrl;
        webStoreUrl = info.webStoreUrl;
        potions.Clear();
        foreach (var p in info.potions) potions.Add(new BattlePotion(p));
    }

    protected override void Awake()
    {
        f = this;
        if (screen == null)
        {
            screen = new GameObject("BattleScreen");
            screen.transform.SetParent(transform, false);
            screen.SetActive(false);
            screen.AddComponent<BattleFighter>().entity = player;
            screen.AddComponent<BattleFighter>().entity = monster;
        }
    }

    protected override void OnDestroy()
    {
        if (f == this) f = null;
    }

    /// <summary>A battle is on screen and not over: the controls' checks and taps only act then.</summary>
    public bool isPlaying => hunting && !end && screen != null && screen.activeSelf;

    // Starting a battle ------------------------------------------------------------------------------

    /// <summary>
    /// A battle against the catalogue monster of that name; <paramref name="action"/> is told whether it
    /// was won. False (and nothing set up) for a name the catalogue does not know, or when the
    /// battle cannot start (no weapon carried).
    /// </summary>
    public static bool startHunt(string monsterName, Action<bool>? action) => f != null && f._startHunt(monsterName, action);

    /// <summary>A live battle between two fighter records, <paramref name="a"/> the player's side (peer battles).</summary>
    public static bool startHunt(BattleEntityInfo a, BattleEntityInfo b, Action<bool>? action)
    {
        if (f == null) return false;
        f.replay = null;
        return f._startHunt(a, b, action);
    }

    /// <summary>Plays a recording; a recording of a newer version than this build writes is refused with a message.</summary>
    public static bool replayHunt(BattleReplay replay) => f != null && f._replayHunt(replay);

    bool _startHunt(string name, Action<bool>? action)
    {
        replay = null;
        // The catalogue is the one place a monster is looked up: a name from outside never becomes a path.
        if (MonsterAttrs.get(name) is not { } def)
        {
            Debug.LogError("No monster to fight named " + name);
            return false;
        }
        if (def.npcsToDisable.Count > 0) npcsToDisable(def.npcsToDisable);
        var a = BattleEntityInfo.getDefault();
        // A monster battle gives the captain's side no element, whatever the captain's affinity.
        a.e = Element.None;
        var b = new BattleEntityInfo
        {
            e = def.element,
            maxHP = def.maxHP,
            maxMP = 999999,
            mp = 999999,
            mpRegen = 0,
            isMonster = true,
            monsterName = name,
            rnd = Engine.Random.value,
            level = 0,
            damage = 1,
            defence = def.defence,
            power = 1,
            magicDefence = def.magicDefence,
            agility = def.agility * 0.8f,
            speed = def.speed,
        };
        if (!_startHunt(a, b, action)) return false;
        TutorialManager.instance?.set("StartBattle");
        return true;
    }

    bool _startHunt(BattleEntityInfo a, BattleEntityInfo b, Action<bool>? action)
    {
        // A battle's end tells its caller before it gives the screen back: a battle started from there would be hidden at once.
        if (settling)
        {
            Debug.LogError("A battle cannot start while another is being settled");
            return false;
        }
        // The captain fights with the weapon carried; a replay plays without one.
        if (replay == null && Weapons.get() == null)
        {
            Debug.LogError("A battle needs a weapon carried: none is");
            MsgManager.showError(TextLang.get("battle_no_weapon"));
            return false;
        }
        Time.timeScale = 0;
        hunting = true;
        monsterName = b.monsterName ?? "";
        monsterPower = 1;
        monsterDamage = 1;
        boss = monsterName.Length > 0 ? getBoss(monsterName) : null;
        if (boss != null)
        {
            monsterPower = boss.powerFactor;
            monsterDamage = boss.damageFactor;
        }
        Debug.Log(a.playerName + "," + Inv.Str(a.maxHP) + "," + a.playerSkin);
        Debug.Log(b.playerName + "," + Inv.Str(b.maxHP) + "," + b.playerSkin);
        playerInfo = a;
        monsterInfo = b;
        if (boss != null && monsterInfo.isMonster)
        {
            monsterInfo.specialName = boss.showName;
            monsterInfo.maxHP = (int)MathF.Round(boss.HPFactor * monsterInfo.maxHP);
        }
        start();
        screen!.SetActive(true);
        endAction = action;
        mapButtons(false);
        return true;
    }

    bool _replayHunt(BattleReplay r)
    {
        if (r.needsUpdate())
        {
            MsgManager.showError(TextLang.get("update_app"));
            return false;
        }
        replay = r;
        // The recording stamps an action in the frame that applied it, and play-back takes an action
        // in the first frame past its time; starting the play-back clock half a frame early puts each
        // action in the frame of the same offset it was recorded in, on the same side of the fighters'
        // one-second ticks.
        r.StartReplay(now - Time.unscaledDeltaTime * 0.5f);
        replayTimeoutT = 0;
        if (_startHunt(r.player, r.monster, null)) return true;
        replay = null;
        return false;
    }

    /// <summary>Starts the start sequence and keeps it with the battle's sequences; its first step runs at once.</summary>
    public void start()
    {
        // A battle set up over one still running takes its place: the old one's sequences act no more.
        StopSequences();
        Keep(StartCoroutine(StartSequence()));
    }

    IEnumerator StartSequence()
    {
        var weapon = Weapons.get();
        if (isBattleMusic() && lendMusic != null) ScreenState.setMusic(lendMusic, 2);
        player.build(playerInfo, monster, true);
        // The opponent's mana shows only in replays.
        monster.build(monsterInfo, player, replay != null);
        hud.start(weapon, replay != null);
        foreach (var p in potions) p.used = false;
        setBoost(0);
        started = false;
        isNight = TimeSystem.isNight();
        isWin = false;
        end = false;
        actions.Clear();
        recordReplay = new BattleReplay();
        recordReplay.StartRecord(playerInfo, monsterInfo, now);
        lockAction = false;
        timedAttack = false;
        instantAttack = !TimedAttackAsked();
        yield return UnscaledWait.WaitForRealSeconds(startDelay);
        started = true;
        showActions();
        // The monster acts only in a live battle: a replay's recorded actions are all the monster does there.
        if (replay == null) Keep(StartCoroutine(monsterAttack()));
    }

    /// <summary>Keeps a sequence with the battle's, dropping those already over so the list stays short.</summary>
    void Keep(Coroutine c)
    {
        sequences.RemoveAll(static s => s.isDone);
        if (!c.isDone) sequences.Add(c);
    }

    void StopSequences()
    {
        // By index, and on a copy of the count: a stopped sequence's parent may resume and start another.
        for (int i = 0; i < sequences.Count; i++) sequences[i].Stop();
        sequences.Clear();
    }

    // The frame --------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (screen == null || !screen.activeSelf)
        {
            if (hunting)
            {
                hunting = false;
                Time.timeScale = 1;
                mapButtons(true);
            }
            return;
        }
        // A replay shows someone else's mana: the captain's own stays as it is.
        if (replay == null && Player.instance is { } captain && player.mpBar is { } mp) captain.mp = mp.value;
        if (end) return;
        float dt = Time.unscaledDeltaTime;
        if (replay != null)
        {
            if (replay.getActual(now) is { } next)
            {
                actions.Enqueue(next.action);
                replayTimeoutT = 0;
            }
            else if (replay.isEnd())
            {
                replayTimeoutT += dt;
                if (replayTimeoutT > replayTimeout)
                {
                    forceExit();
                    return;
                }
            }
        }
        bool dead = player.isDead() || monster.isDead();
        bool asleep = player.underEffect(EffectType.Sleep), frozen = player.underEffect(EffectType.Ice);
        hud.stop((asleep || frozen) && !dead, frozen ? 1 : asleep ? 2 : 0, player.getSleepDuration(), asleep && !dead);
        bool wanted = started && !dead && !asleep && !frozen;
        if (wanted != isActions)
        {
            if (wanted) showActions(); else hideActions();
        }
        if (dead)
        {
            endHunt();
            return;
        }
        manaAdd += dt;
        float interval = manaRegenTime - getRegenBonusTime();
        if (manaAdd >= interval)
        {
            // With a bonus past the base interval a point comes every frame; nothing piles up for later.
            manaAdd = interval > 0 ? manaAdd - interval : 0;
            player.restoreMP(1);
            monster.restoreMP(1);
        }
        if (actions.Count > 0) _doAction(actions.Dequeue());
    }

    /// <summary>Shows the captain's controls (the potions only outside a live battle); nothing in a replay.</summary>
    public void showActions()
    {
        if (replay != null) return;
        hud.actions(true, !peerActive());
        isActions = true;
    }

    public void hideActions()
    {
        if (replay != null) return;
        hud.actions(false, false);
        isActions = false;
    }

    /// <summary>Raises both ends of the weapon's damage range and rebuilds the attack button.</summary>
    public void setBoost(int b)
    {
        powerBoost = b;
        var w = Weapons.get();
        hud.attackButton(w, w?.primary ?? new WeaponSkill(), b);
    }

    /// <summary>Seconds the captain's speed takes off the mana interval.</summary>
    public static float getRegenBonusTime() => Player.instance?.getRegenBonusTime() ?? 0f;

    public static BattleReplay? getRecord() => f?.recordReplay;

    public static MonsterValues? getActualMonster() => f == null ? null : MonsterAttrs.get(f.monsterName);
}
