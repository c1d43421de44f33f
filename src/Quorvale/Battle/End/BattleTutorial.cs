using Quorvale.Core.Tutorial;
using Quorvale.Engine;

namespace Quorvale.Battle;

/// <summary>
/// A new captain's first battle: when the tutorial reaches its attack step (the step that holds the
/// monster back), a battle against an easy monster starts by itself, once. The steps after it hold
/// the captain to the attack until the battle ends.
/// </summary>
public sealed class BattleTutorial : Behaviour
{
    /// <summary>The step trigger that keeps the monster waiting and starts the battle.</summary>
    public const string Trigger = "BattleMonsterWait";
    public string monsterName = "FrostWolf";
    bool started;

    protected override void Update()
    {
        if (started || TutorialManager.instance is not { } tm || !tm.hasTrigger(Trigger)) return;
        if (MonsterCatchManager.f is not { hunting: false }) return;
        started = MonsterCatchManager.startHunt(monsterName, null);
        if (!started) enabled = false;
    }
}
