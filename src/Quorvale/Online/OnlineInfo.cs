using Quorvale.Engine.Content;

namespace Quorvale.Online;

/// <summary>The online parts' tuning (content/data/online.json).</summary>
public sealed record OnlineInfo
{
    public required GameServicesInfo gameServices { get; init; }
    public LiveBattleInfo liveBattle { get; init; } = new();
    /// <summary>How many of the player's own live battles the records list keeps.</summary>
    public int recordsLimit { get; init; } = 10;

    public static void Check(OnlineInfo o, EntryCheck c)
    {
        c.Range(nameof(recordsLimit), o.recordsLimit, 1, 100);
        GameServicesInfo.Check(o.gameServices, c.In(nameof(gameServices)));
        LiveBattleInfo.Check(o.liveBattle, c.In(nameof(liveBattle)));
    }
}

/// <summary>One leaderboard: the platform's id for it and the name its reports carry to analytics.</summary>
public sealed record LeaderboardInfo
{
    public required string id { get; init; }
    public required string analytics { get; init; }
}

/// <summary>The ids the game-services platform issued for the game, and how failed reports are retried.</summary>
public sealed record GameServicesInfo
{
    /// <summary>The coins leaderboard, then the monsters leaderboard.</summary>
    public required IReadOnlyList<LeaderboardInfo> leaderboards { get; init; }
    /// <summary>One achievement per trophy, in the trophies' order.</summary>
    public required IReadOnlyList<string> achievements { get; init; }
    /// <summary>Seconds before a failed report is sent again; each further failure doubles it, up to <see cref="retryMost"/>.</summary>
    public float retryFirst { get; init; } = 2;
    public float retryMost { get; init; } = 120;

    public static void Check(GameServicesInfo g, EntryCheck c)
    {
        if (g.leaderboards.Count != SocialController.Leaderboards) c.Fail(nameof(leaderboards), $"lists {g.leaderboards.Count} leaderboards, the game has {SocialController.Leaderboards} (coins, monsters)");
        if (g.achievements.Count != SocialController.Achievements) c.Fail(nameof(achievements), $"lists {g.achievements.Count} achievements, the game has {SocialController.Achievements} (one per trophy)");
        c.Each(nameof(leaderboards), g.leaderboards, (l, e) =>
        {
            if (!IsId(l.id)) e.Fail(nameof(LeaderboardInfo.id), "is 1 to 64 letters, digits, '-', '_' or '.'");
            if (l.analytics.Length == 0) e.Fail(nameof(LeaderboardInfo.analytics), "names the analytics event's achievement");
        });
        for (int i = 0; i < g.achievements.Count; i++)
            if (!IsId(g.achievements[i])) c.In(nameof(achievements), i).Fail("", "is 1 to 64 letters, digits, '-', '_' or '.'");
        if (g.achievements.Distinct().Count() != g.achievements.Count) c.Fail(nameof(achievements), "names one achievement twice");
        c.Range(nameof(retryFirst), g.retryFirst, 0.1, 3600);
        c.Range(nameof(retryMost), g.retryMost, g.retryFirst, 86400);
    }

    static bool IsId(string s) => s.Length is > 0 and <= 64 && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.');
}

/// <summary>Live battles: how often each side says it is there, how long a silence ends the battle, and an event battle's points.</summary>
public sealed record LiveBattleInfo
{
    public float heartbeat { get; init; } = 1;
    public float silence { get; init; } = 10;
    public int eventPointsWin { get; init; } = 10;
    public int eventPointsLoss { get; init; } = 3;

    public static void Check(LiveBattleInfo l, EntryCheck c)
    {
        c.Range(nameof(heartbeat), l.heartbeat, 0.1, 10);
        c.Range(nameof(silence), l.silence, l.heartbeat * 3, 120);
        c.Range(nameof(eventPointsWin), l.eventPointsWin, 0, 100000);
        c.Range(nameof(eventPointsLoss), l.eventPointsLoss, 0, 100000);
    }
}
