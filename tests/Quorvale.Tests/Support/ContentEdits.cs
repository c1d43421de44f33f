using System.Text;
using Xunit;

namespace Quorvale.Tests.Support;

/// <summary>The shipped content with one edit, for the tests that check a mistake is named by file, entry and field.</summary>
public static class ContentEdits
{
    /// <summary>A host over the shipped content, for reading and checking tables.</summary>
    public static EngineHost Host() => new(new HeadlessBackend(), new EngineOptions { ContentRoot = TestHosts.ContentRoot, LogToFile = false });

    /// <summary>A content file's bytes with <paramref name="from"/> replaced by <paramref name="to"/> (which it must hold).</summary>
    public static byte[] Changed(string file, string from, string to)
    {
        var text = File.ReadAllText(Path.Combine(TestHosts.ContentRoot, file));
        Assert.True(text.Contains(from, StringComparison.Ordinal), $"{file} no longer holds {from}");
        return Encoding.UTF8.GetBytes(text.Replace(from, to));
    }
}
