/*
 * Shows leaderboards or achievements from the game-services platform, and keeps a sign-in status
 * label current. A call to show starts an async load that collects rows in a local list, awaiting
 * the platform as it goes, and only then rebuilds the content and activates the screen. Board and
 * achievement ids come from SocialController; without one the screen still opens, with no rows.
 * GameServicesStatus works apart from the screen, comparing the platform's state each frame with
 * what it last wrote.
 */
using Quorvale.Cloud.Store;
using Quorvale.Core;
using Quorvale.Engine.UI;
using Quorvale.Platform;

namespace Quorvale.Online;

/// <summary>
/// The game-services platform's own screen, over the game: the two leaderboards with their best
/// captains, or the game's achievements with what the platform holds of them, and the way to sign
/// out of the platform.
/// </summary>
[RunState]
public sealed class GameHubScreen : Behaviour
{
    public enum Page { Leaderboards, Achievements }

    /// <summary>How many captains a leaderboard lists.</summary>
    public const int Shown = 10;

    public static GameHubScreen? instance;
    public static void ResetRunState() => instance = null;

    public GameObject? screen;
    public Text? title, player;
    public Transform? content;
    /// <summary>A row: its "Name" and "Value" labels; a heading row uses the name only.</summary>
    public GameObject? rowBase, headingBase;
    public Color ownColor = Color.white, doneColor = Color.white, openColor = Color.white;
    [NonSerialized] public Page page;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer screen may already have taken the slot in its Awake, so only the current holder
        // clears it.
        if (instance == this) instance = null;
    }

    static IGameServices platform => CloudServices.gameServices;

    public void show(Page page) => _ = Show(page);

    async Task Show(Page page)
    {
        this.page = page;
        var c = SocialController.instance;
        var rows = new List<(string name, string value, Color? color, bool heading)>();
        if (page == Page.Leaderboards && c != null)
        {
            for (int i = 0; i < c.leaderboardIdAndroid.Length; i++)
            {
                rows.Add((TextLang.get("hub_board_" + Inv.Str(i)), "", null, true));
                var board = await platform.LeaderboardAsync(c.leaderboardIdAndroid[i], Shown);
                // The screen can be destroyed during the await; going on would touch dead objects.
                if (this == null) return;
                // Null means the board could not be fetched, an empty list that it holds no
                // scores; the loop below runs zero times for both.
                if (board == null) rows.Add((TextLang.get("hub_unavailable"), "", null, false));
                else if (board.Count == 0) rows.Add((TextLang.get("hub_board_empty"), "", null, false));
                for (int k = 0; k < (board?.Count ?? 0); k++)
                {
                    var e = board![k];
                    // The rank is the list position, so k = 0 gives "1. ". The score is clamped
                    // before the cast so it cannot wrap: 3000000000 is formatted as 2147483647,
                    // and -5 as 0. The own row is matched on the full name, not the capped one.
                    rows.Add((Inv.Str(k + 1) + ". " + Capped(e.Player), Data.Money.getFormated((int)Math.Clamp(e.Score, 0, int.MaxValue)), e.Player == platform.UserId ? ownColor : null, false));
                }
            }
        }
        else if (c != null)
        {
            var held = await platform.LoadAchievementsAsync();
            if (this == null) return;
            if (held != null) c.ProcessLoadedAchievements(held);
            for (int i = 0; i < c.achievementsAndroid.Length; i++)
            {
                // A failed load (null) or an id missing from the loaded list counts as not
                // completed.
                bool done = held?.FirstOrDefault(a => a.id == c.achievementsAndroid[i])?.completed ?? false;
                rows.Add((TextLang.get("hub_achievement_" + Inv.Str(i)), TextLang.get(done ? "hub_done" : "hub_open"), done ? doneColor : openColor, false));
            }
        }
        Fill(rows);
        if (title != null) title.text = TextLang.get(page == Page.Leaderboards ? "hub_leaderboards" : "hub_achievements");
        if (player != null) player.text = TextLang.get("hub_player").Replace("{0}", Capped(platform.UserId ?? ""));
        screen?.SetActive(true);
    }

    /// <summary>Platform names are other players' words: drawn as they are, never longer than a row holds.</summary>
    static string Capped(string name) => name.Length > 24 ? name[..24] : name;

    void Fill(List<(string name, string value, Color? color, bool heading)> rows)
    {
        if (content == null || rowBase == null || headingBase == null) return;
        // Runs from last to first, so removing a child does not shift the indexes still to visit.
        for (int i = content.childCount - 1; i >= 0; i--) DestroyImmediate(content.GetChild(i).gameObject);
        foreach (var (name, value, color, heading) in rows)
        {
            var row = Instantiate(heading ? headingBase : rowBase, content, false);
            row.name = heading ? "Heading" : "Row";
            // A null color leaves the label in its template's colour.
            if (row.transform.Find("Name")?.GetComponent<Text>() is { } n) { n.text = name; if (color is { } c) n.color = c; }
            if (row.transform.Find("Value")?.GetComponent<Text>() is { } v) { v.text = value; if (color is { } c) v.color = c; }
            row.SetActive(true);
        }
    }

    public void signOut()
    {
        platform.SignOut();
        hide();
    }

    public void hide() => screen?.SetActive(false);
}

/// <summary>Says whether the player is signed in to the game-services platform, and as whom.</summary>
public sealed class GameServicesStatus : Behaviour
{
    public Text? text;
    /// <summary>
    /// -1 equals neither state (0 or 1), so the first Update that has a label writes it.
    /// </summary>
    [NonSerialized] int shown = -1;
    [NonSerialized] string? language;

    protected override void Update()
    {
        var p = CloudServices.gameServices;
        int now = p.IsSignedIn ? 1 : 0;
        // While text is null nothing is recorded as shown, so a label assigned later is still
        // filled in.
        if (text == null || (now == shown && language == Localization.currentLanguage)) return;
        shown = now;
        language = Localization.currentLanguage;
        text.text = now == 1
            ? TextLang.get("gs_signed_in").Replace("{0}", p.UserId ?? "").Replace("{1}", p.PlatformName)
            : TextLang.get("gs_signed_out").Replace("{0}", p.PlatformName);
    }
}
