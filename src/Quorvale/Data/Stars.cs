using Quorvale.Core;
using Quorvale.Core.Widgets;
using Quorvale.Engine.UI;
using Quorvale.Online;

namespace Quorvale.Data;

/// <summary>One level of the table: the XP needed to leave it.</summary>
public sealed class Rank
{
    public int maxStars;
}

/// <summary>
/// The captain's level (<see cref="rank"/>) and the XP gathered inside it (<see cref="stars"/>), with
/// the table of XP per level. Gains can pass several levels at once; the top level keeps a full bar.
/// </summary>
[RunState]
public sealed class Stars : SaveLoad
{
    public const string RankKey = "lv=", XpKey = "xp=";

    public static Stars? instance;
    public static void ResetRunState() => instance = null;

    public StarsInfo info = new();
    public Rank[] ranks = Array.Empty<Rank>();
    public int factor => info.Factor;
    public int rank = 1;
    public int stars;
    /// <summary>The view needs a refresh.</summary>
    public bool dirt = true;

    public BarView? bar;
    public Text? text, numberText;
    public GameObject? earnAnim, view;
    public AudioSource? sound;
    /// <summary>The XP icon (rewards show it).</summary>
    public Sprite? sprite;

    protected override void Awake()
    {
        instance = this;
        ranks = Table(info.Levels, info.Factor);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    /// <summary>XP per level: factor × trunc(5 + (1 + 0.25 i)(i + 1)) in single precision.</summary>
    public static Rank[] Table(int levels, int factor)
    {
        var t = new Rank[Math.Max(1, levels)];
        for (int i = 0; i < t.Length; i++)
            t[i] = new Rank { maxStars = factor * (int)MathF.Truncate(5f + (1f + 0.25f * i) * (i + 1)) };
        return t;
    }

    public int top => ranks.Length - 1;

    /// <summary>A price's worth in XP: value / the currency's award factor × the XP factor (0 when free).</summary>
    public static float calcXP(MoneyType moneyType, int value)
    {
        float f = Values.awardTo(moneyType);
        return f == 0 ? 0 : value / f * Values.factors.AwardToXP;
    }

    /// <summary>
    /// Gains XP, passing as many levels as it pays for. At the top level nothing happens; reaching it
    /// pins the bar full. A level-up says so, offers the starter pack when the gain ends at level 2,
    /// plays the level-up sound and logs the new level.
    /// </summary>
    public void addStars(int n, string name)
    {
        if (rank >= top) return;
        stars += n;
        bool rose = false;
        while (rank < top && stars >= ranks[rank].maxStars)
        {
            stars -= ranks[rank].maxStars;
            rank++;
            rose = true;
        }
        if (rank >= top) stars = ranks[top].maxStars;
        if (rose)
        {
            MsgManager.show(TextLang.get("rank_up"), MsgMode.Msg);
            if (rank == 2) StarterPackScreen.show("starter_pack");
            sound?.Play();
            Analytics.LogLevel(rank);
        }
        if (n > 0 && earnAnim != null)
        {
            earnAnim.SetActive(false);
            earnAnim.SetActive(true);
        }
        dirt = true;
    }

    public Rank getRank() => ranks[rank];
    public float getPercent() => (float)stars / ranks[rank].maxStars;

    /// <summary>A tap on the XP bar: the developer cheat (a level's XP, five with the right Control key held), else what XP is.</summary>
    public void hint()
    {
        if (Globals.instance is { hackState: true } g && g.hacks.levelHack)
            addStars(ranks[rank].maxStars * (Input.GetKey(KeyCode.RightControl) ? 5 : 1), "");
        else MsgManager.show(TextLang.get("xp_hint"), MsgMode.Msg);
    }

    public void show() => view?.SetActive(true);
    public void hide() => view?.SetActive(false);

    /// <summary>Reads the level and XP; a stored level outside the table is brought inside it.</summary>
    public override void load()
    {
        if (SecurePrefs.instance is { } p)
        {
            rank = Math.Clamp(p.getInt(RankKey, 1, false), 0, top);
            stars = Math.Max(0, p.getInt(XpKey, 0, false));
        }
        Player.instance?.loadRank();
        dirt = true;
        loaded = true;
    }

    public override void save()
    {
        if (!loaded || SecurePrefs.instance is not { } p) return;
        p.set(RankKey, rank, false);
        p.set(XpKey, stars, false);
    }

    protected override void Update()
    {
        base.Update();
        if (!dirt) return;
        if (numberText != null) numberText.text = Inv.Str(rank);
        if (text != null) text.text = Inv.Str(stars) + "/" + Inv.Str(ranks[rank].maxStars);
        if (bar != null)
        {
            bar.Build(getPercent());
            // Off and on again restarts the bar's animation.
            bar.gameObject.SetActive(false);
            bar.gameObject.SetActive(true);
        }
        dirt = false;
    }
}
