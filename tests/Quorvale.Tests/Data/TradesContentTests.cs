using System.Text;
using Quorvale.Data;
using Quorvale.Tests.Support;
using Xunit;

namespace Quorvale.Tests.Data;

/// <summary>The points page's table: what the shipped one sells, and a modder's mistake named by file, entry and field.</summary>
public class TradesContentTests
{
    static EngineHost Content() => new(new HeadlessBackend(), new EngineOptions { ContentRoot = TestHosts.ContentRoot, LogToFile = false });

    [Theory]
    // A trade for more coins than the wallet holds could never go through.
    [InlineData("{ \"credits\": 70, \"coins\": 50000 }", "{ \"credits\": 70, \"coins\": 100000000 }", "trades", "[1].coins", "to 99999999")]
    [InlineData("{ \"value\": 10, \"points\": 1 }", "{ \"value\": 0, \"points\": 1 }", "skillPoints", "[0].value", "at least 1")]
    [InlineData("\"element\": 30", "\"element\": -5", "resets", "element", "at least 1")]
    public void A_mistake_in_the_points_page_table_is_named(string from, string to, string entry, string field, string words)
    {
        using var host = Content();
        Assert.True(GameContent.Trades.Value.SkillPoints.Count > 0 && GameContent.Trades.Value.Trades.Count > 0);
        var text = File.ReadAllText(Path.Combine(TestHosts.ContentRoot, "data/trades.json"));
        Assert.Contains(from, text);
        Engine.Resources.Put("data/trades.json", Encoding.UTF8.GetBytes(text.Replace(from, to)));
        var e = Assert.Single(GameContent.Set.Report.Errors);
        Assert.Equal(("content/data/trades.json", entry, field), (e.File, e.Entry, e.Field));
        Assert.Contains(words, e.Problem);
    }
}
