using Quorvale.Engine.Content;

namespace Quorvale.Data;

/// <summary>
/// The free rewards' tuning (content/data/daily.json): the login calendar's rewards, one reward text
/// per day, the free-credits button's phases and the credits a single free video pays.
/// </summary>
public sealed record DailyInfo
{
    public required IReadOnlyList<string> Rewards { get; init; }
    public FreeCreditsInfo FreeCredits { get; init; } = new();
    public int FreeItemCredits { get; init; } = 2;

    /// <summary>The calendar's rewards as the calendar keeps them: one text, days separated by ';'.</summary>
    public string rewardText => string.Join(";", Rewards);

    static readonly string[] Currencies = { "coins", "credits", "pvp_coins", "event_points", "xp" };

    public static void Check(DailyInfo d, EntryCheck c, ContentTable items)
    {
        if (d.Rewards.Count == 0) c.Fail(nameof(Rewards), "the calendar needs at least one day");
        for (int i = 0; i < d.Rewards.Count; i++)
        {
            var text = d.Rewards[i];
            var parts = text.Split('=');
            if (text.Contains(';') || parts.Length != 2)
            {
                c.Fail($"{nameof(Rewards)}[{Inv.Str(i)}]", $"\"{text}\" should be one reward: a key, '=' and a count (\"coins=500\", \"LuckyCharm=1\")");
                continue;
            }
            string key = parts[0].Trim(), value = parts[1].Trim();
            var at = $"{nameof(Rewards)}[{Inv.Str(i)}]";
            if (key.Equals("event", StringComparison.OrdinalIgnoreCase))
            {
                if (value.Length == 0) c.Fail(at, "an event reward needs the event's name");
                continue;
            }
            if (Array.IndexOf(Currencies, key.ToLowerInvariant()) < 0 && !key.Equals("card", StringComparison.OrdinalIgnoreCase))
                c.Ref(at, key, items);
            if (!Inv.TryInt(value, out int n) || n < 1) c.Fail(at, $"\"{value}\" should be a whole count of 1 or more (a calendar day has no worth to derive \"*\" from)");
        }
        var fc = c.In(nameof(FreeCredits));
        fc.Range(nameof(FreeCreditsInfo.Interval), d.FreeCredits.Interval, 1);
        fc.Range(nameof(FreeCreditsInfo.ShowDuration), d.FreeCredits.ShowDuration, 1);
        c.Range(nameof(FreeItemCredits), d.FreeItemCredits, 1);
    }
}

public sealed record FreeCreditsInfo
{
    /// <summary>Seconds the offer rests between two offers.</summary>
    public float Interval { get; init; } = 600f;
    /// <summary>Seconds an offer lasts.</summary>
    public float ShowDuration { get; init; } = 300f;
}
