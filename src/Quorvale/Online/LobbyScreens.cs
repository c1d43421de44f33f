using Quorvale.Battle;
using Quorvale.Core;
using Quorvale.Engine.UI;

namespace Quorvale.Online;

/// <summary>The wait room: "finding players" with dots that count up, and the way out.</summary>
public sealed class MultiplayerWaitRoomScreen : Behaviour
{
    public const float DotEvery = 0.5f;

    public Text? text;
    public GameObject? exitButton;
    public int points;
    public string str = "";
    [NonSerialized] float sinceDot;

    protected override void Start()
    {
        sinceDot = 0;
        waitPoint();
    }

    protected override void Update()
    {
        sinceDot += Time.unscaledDeltaTime;
        while (sinceDot >= DotEvery)
        {
            sinceDot -= DotEvery;
            waitPoint();
        }
    }

    public void Find()
    {
        str = TextLang.get("finding_players");
        waitPoint();
        exitButton?.SetActive(true);
    }

    public void Waiting()
    {
        str = TextLang.get("waiting_players");
        waitPoint();
        exitButton?.SetActive(false);
    }

    /// <summary>One to three dots after the text, one more at each call: from a fresh screen 2, 3, 1, 2, ...</summary>
    public void waitPoint()
    {
        points = (points + 1) % 3;
        if (text != null) text.text = str + new string('.', points + 1);
    }

    public void exit() => MultiplayerBattleManager.instance?.youWannaFinish();
}

/// <summary>
/// The result screen of the lobby. Until the battle screen is in the game it shows who was found
/// for a live battle, how it ended, and what a recorded battle holds.
/// </summary>
[RunState]
public sealed class MultiplayerEndScreen : Behaviour
{
    public static MultiplayerEndScreen? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public Text? title, text;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    static string Name(BattleEntityInfo f) => BattleRecordItem.Capped(f.playerName ?? "") + " lv" + Inv.Str(f.level);

    public void matched(BattleEntityInfo opponent) => Show("live_matched_title", TextLang.get("live_matched").Replace("{0}", Name(opponent)));

    public void ended(bool win) => Show(win ? "live_won_title" : "live_lost_title", TextLang.get(win ? "live_opponent_left" : "live_connection_lost"));

    public void replay(BattleReplay r)
    {
        var winner = r.winner == BattleReplay.Won ? r.player : r.monster;
        var words = r.winner == BattleReplay.Unknown ? TextLang.get("replay_no_winner") : TextLang.get("replay_winner").Replace("{0}", Name(winner));
        Show("replay_title", Name(r.player) + " \u2013 " + Name(r.monster) + "\n" + words + " (" + BattleRecordItem.Duration(r.getDuration()) + ")");
    }

    void Show(string titleKey, string body)
    {
        if (title != null) title.text = TextLang.get(titleKey);
        if (text != null) text.text = body;
        screen?.SetActive(true);
    }

    /// <summary>The OK button: the screen closes, and a live battle it stands for is left.</summary>
    public void close()
    {
        screen?.SetActive(false);
        MultiplayerBattleManager.instance?.finish();
    }
}
