using Quorvale.Core;
using Quorvale.Data;

using Random = Quorvale.Engine.Random;

namespace Quorvale.World;

/// <summary>
/// One quest giver: its authored chain of missions and shop, and how far the player has come with it
/// (the mission it is on, whether the player took it, whether it still stands on its map). A chain
/// runs from mission 0 to its end (<see cref="actualMission"/> equal to its length); a chain ended early
/// by a battle stands one past its end and the giver is gone from its map.
/// </summary>
public sealed class NPC : Battle.IQuestCharacter
{
    /// <summary>The seed drawn past the end of a chain lies below this.</summary>
    public const int SeedRange = 9999999;

    public readonly string id;
    public readonly string map;
    public readonly NpcInfo? info;
    public Sprite? sprite;
    /// <summary>Key of its name in the "Quests" table.</summary>
    public string showName;
    public string introText;
    public MissionAttrs[] missions;
    public ShopItem[] shop;

    public int actualMission;
    public bool accept;
    public int rngSeed;
    public bool active = true;

    public NPC(NpcInfo info) : this(info.Id, info.Missions.ToArray(), info.Shop.ToArray())
    {
        this.info = info;
        map = info.Map;
        showName = info.ShowName;
        introText = info.IntroText;
        sprite = Resources.Load<Sprite>(info.Sprite);
    }

    /// <summary>A giver made by hand (tests, development scenes).</summary>
    public NPC(string id, MissionAttrs[] missions, ShopItem[]? shop = null)
    {
        this.id = id;
        map = "";
        showName = id;
        introText = "";
        this.missions = missions;
        this.shop = shop ?? Array.Empty<ShopItem>();
    }

    /// <summary>The name the player reads.</summary>
    public string displayName() => QuestTexts.get(showName);

    /// <summary>The current mission; none once the chain is over.</summary>
    public MissionAttrs? getMission() => actualMission >= 0 && actualMission < missions.Length ? missions[actualMission] : null;

    /// <summary>What the end of a quest battle reads of the current mission: how its unlock shows and what it pays.</summary>
    Battle.QuestStep? Battle.IQuestCharacter.getMission() => getMission() is { } m
        ? new Battle.QuestStep(m.otherMissionSettings.showUnlockedMsg, m.msgDelayTime, m.cameraMoveFocus.Length > 0 ? m.cameraMoveFocus : null, m.rewardAttrs.rewards)
        : null;

    public bool anyMission() => actualMission < missions.Length;
    public bool hasShop() => shop.Length > 0;
    /// <summary>The chain was ended before its last mission (a pillar fell).</summary>
    public bool isDestroyed() => actualMission > missions.Length;
    public bool isFinished() => actualMission == missions.Length;

    /// <summary>There is a current mission and the player meets all it asks.</summary>
    public bool valid() => getMission() is { } m && m.valid();
    public bool hasMissionRequires() => getMission() is { } m && m.missionAttrs.requires.Length > 0;

    /// <summary>Completes the current mission: takes what it asks and moves on (its rewards are the caller's to grant).</summary>
    public void process()
    {
        if (getMission() is not { } m) return;
        m.process();
        anotheMission();
        accept = false;
    }

    /// <summary>Moves on without completing (a refused mission). Past the end a new seed is drawn.</summary>
    public void anotheMission()
    {
        if (actualMission < missions.Length) actualMission++;
        else
        {
            accept = false;
            rngSeed = Random.Range(0, SeedRange);
        }
    }

    /// <summary>Ends the chain early: the giver leaves its map.</summary>
    public void endAllMissions()
    {
        if (getMission() == null) return;
        actualMission = missions.Length + 1;
        anotheMission();
        accept = false;
        active = false;
    }

    /// <summary>The quest boss a battle against <paramref name="monster"/> is, while the player has taken a mission asking for it and not yet met it.</summary>
    public MissionBossInfo? getBoss(string monster)
    {
        if (!accept || getMission() is not { } m || m.valid()) return null;
        foreach (var r in m.missionAttrs.requires)
            if (r.boss is { } b && b.name == monster) return b;
        return null;
    }

    /// <summary>
    /// After a decision <paramref name="m"/> settled on a side: the two listed givers move to the
    /// missions the side names, each its own. Without a list the giver's own chain moves, to the first
    /// place where the side's names and its own missions agree. A name no mission carries moves nothing.
    /// </summary>
    public void CheckMissionToJump(MissionAttrs m, IReadOnlyList<NPC?> npcs)
    {
        int d = m.otherMissionSettings.dirSelected;
        if (!m.isLeftRightDecision || d is not (1 or 2)) return;
        var names = d == 1 ? m.otherMissionSettings.jumpToMissionNameLeft : m.otherMissionSettings.jumpToMissionNameRight;
        if (names.Count == 0) return;
        if (npcs.Count == 0)
        {
            for (int k = 0; k < names.Count && k < missions.Length; k++)
                if (missions[k].nameText == names[k])
                {
                    JumpTo(k);
                    return;
                }
            return;
        }
        for (int k = 0; k < 2 && k < npcs.Count && k < names.Count; k++)
        {
            if (npcs[k] is not { } npc) continue;
            int at = Array.FindIndex(npc.missions, x => x.nameText == names[k]);
            if (at >= 0) npc.JumpTo(at);
        }
    }

    /// <summary>
    /// Moves the chain to a mission. A giver whose earlier mission the player had taken starts the new
    /// one offered: it has not been taken, and its boss must not count before it is.
    /// </summary>
    void JumpTo(int index)
    {
        if (index != actualMission) accept = false;
        actualMission = index;
    }

    /// <summary>The storm world's door and area swap for the chosen side.</summary>
    public static void CheckChangeDoorArea(CheckDoorChange checkDoorChange, int dir) => Maps.instance?.CheckChangeDoorArea(checkDoorChange, dir);

    // Saved state ---------------------------------------------------------------------------------

    public string Key(string suffix) => "npc" + id + suffix;

    public void save(SecurePrefs p)
    {
        Write(p, Key(".am="), actualMission, actualMission > 0);
        Write(p, Key(".a="), accept ? 1 : 0, accept);
        Write(p, Key(".s="), rngSeed, rngSeed > 0);
        Write(p, Key(".e="), active ? 1 : 0, !active);
    }

    /// <summary>A key is written once it holds something, and kept up to date after: a return to the default is saved too.</summary>
    static void Write(SecurePrefs p, string key, int value, bool set)
    {
        if (set || p.hasKey(key, false)) p.set(key, value, false);
    }

    public void load(SecurePrefs p)
    {
        // A stored chain place past its end, or a negative one, comes from another build of the content: it is kept within the chain.
        actualMission = Math.Clamp(p.getInt(Key(".am="), 0, false), 0, missions.Length + 1);
        accept = p.getInt(Key(".a="), 0, false) == 1;
        rngSeed = p.getInt(Key(".s="), 0, false);
        active = p.getInt(Key(".e="), 1, false) == 1;
    }

    public override string ToString() => id;
}

/// <summary>
/// Every quest giver of the game, by id, with their progress saved as "npc" + id + ".am=" (the mission),
/// ".a=" (taken), ".s=" (seed) and ".e=" (still present). The battle asks it for the quest boss of a
/// monster, and the storm world's second map asks which pillar fell.
/// </summary>
[RunState]
public sealed class NPCS : SaveLoad
{
    public static NPCS? instance;
    public static void ResetRunState() => instance = null;

    public NPC[] npcs = Array.Empty<NPC>();
    Dictionary<string, NPC>? hash;

    /// <summary>The quest givers of the content.</summary>
    public void setFromContent() => set(GameContent.Npcs.All.Select(n => new NPC(n)));

    public void set(IEnumerable<NPC> list)
    {
        npcs = list.ToArray();
        hash = null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    /// <summary>The giver of an id; none for an id no giver has.</summary>
    public static NPC? get(string? id)
    {
        if (instance is not { } r || string.IsNullOrEmpty(id)) return null;
        if (r.hash == null)
        {
            r.hash = new Dictionary<string, NPC>(StringComparer.Ordinal);
            // Two givers of one id: the later wins, as the list reads.
            foreach (var n in r.npcs) r.hash[n.id] = n;
        }
        return r.hash.TryGetValue(id, out var v) ? v : null;
    }

    /// <summary>The giver of an id as the end of a battle acts on it.</summary>
    public static Battle.IQuestCharacter? questCharacter(string id) => get(id);

    /// <summary>The givers of a list of ids, in order (an unknown id gives none at its place).</summary>
    public static NPC?[] get(IReadOnlyList<string> ids)
    {
        var list = new NPC?[ids.Count];
        for (int k = 0; k < ids.Count; k++) list[k] = get(ids[k]);
        return list;
    }

    /// <summary>The quest boss of the first giver whose taken, unmet mission asks for the monster.</summary>
    public static MissionBossInfo? getBoss(string monster)
    {
        if (instance == null) return null;
        foreach (var n in instance.npcs)
            if (n.getBoss(monster) is { } b) return b;
        return null;
    }

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        foreach (var n in npcs) n.save(p);
    }

    public override void load()
    {
        if (SecurePrefs.instance is { } p)
            foreach (var n in npcs) n.load(p);
        loaded = true;
        BossChoice.apply();
    }
}
