using Quorvale.Core;
using Quorvale.Online;
using Random = Quorvale.Engine.Random;

namespace Quorvale.Data;

/// <summary>The new-monster pop-up: a monster caught for the first time, shown on its card in its turn of the modal queue.</summary>
[RunState]
public sealed class MonsterFoundManager : Behaviour
{
    public const int Priority = 2;

    public static MonsterFoundManager? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public MonsterView? monsterView;
    /// <summary>The monsters whose pop-up is on screen or waiting, oldest first.</summary>
    public readonly Queue<string> shown = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void show(string monsterName)
    {
        if (instance is not { } f) return;
        ScreenPriority.lockScreen(f, () =>
        {
            f.shown.Enqueue(monsterName);
            f.screen?.SetActive(true);
            f.monsterView?.Build(monsterName);
        }, Priority);
    }

    public void hide()
    {
        if (shown.Count > 0) shown.Dequeue();
        screen?.SetActive(false);
        ScreenPriority.unlockScreen(this);
    }
}

/// <summary>
/// The one-time hints that lead a captain of rank 3, and later of rank 5, into the catalogue page of
/// the monsters menu; each asks once, on a roll of 8 or 9 out of 0 to 9 as the menu opens.
/// </summary>
public sealed class MonsterMenuManager : Behaviour
{
    public const string HintKey = "MonstersMenuHint", Hint2Key = "MonstersMenuHint2";

    protected override void OnEnable()
    {
        if (MultiplayerSocial.isView() || SecurePrefs.instance is not { } p) return;
        int rank = Stars.instance?.rank ?? 0;
        string key, text, where;
        int process;
        if (Random.Range(0, 10) >= 8 && rank >= 3 && p.getInt(HintKey, 0, true) == 0)
            (key, text, where, process) = (HintKey, "monster_menu_hint", "3,2,0.71", 8);
        else if (Random.Range(0, 10) >= 8 && rank >= 5 && p.getInt(Hint2Key, 0, true) == 0)
            (key, text, where, process) = (Hint2Key, "monster_menu_hint2", "3,2,1", 0);
        else return;
        p.set(key, 1, true);
        MsgManager.show(TextLang.get(text), MsgMode.Ask, null, yes => { if (yes) MenuManager.instance?.goDirect(where, process); });
    }
}
