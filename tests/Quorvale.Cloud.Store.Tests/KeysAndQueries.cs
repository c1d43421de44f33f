/*
 * Checks the store's text formats: push keys, read locations and typed transfer codes. PushKey and
 * NormalizeCode are called directly, without a store; only the malformed reads open one, always on
 * SQLite, so nothing here is skipped.
 */
using Xunit;

namespace Quorvale.Cloud.Store.Tests;

public class KeysAndQueries
{
    [Fact]
    public void Push_keys_sort_by_creation_even_within_one_millisecond()
    {
        // The same time is passed 500 times, so the order has to come from the key generator
        // itself and not from the clock.
        var keys = Enumerable.Range(0, 500).Select(_ => PushKey.New(40_000_000_000_000)).ToList();
        keys.Add(PushKey.New(40_000_000_000_001));
        keys.Add(PushKey.New(39_000_000_000_000)); // the clock stepped back: still after the last key
        Assert.All(keys, k => Assert.True(PushKey.IsPushKey(k), k));
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Compared by code unit, because a linguistic comparison could order the keys' punctuation
        // and letter case differently.
        Assert.Equal(keys, keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    /// <summary>
    /// The accepted text has 20 characters. With 19, or with a dot or slash in place of the
    /// underscore, it is refused.
    /// </summary>
    [Theory]
    [InlineData("-Nabcdefghij_klmnopq", true)]
    [InlineData("../x", false)]
    [InlineData("/", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("-Nabcdefghij_klmnop", false)]
    [InlineData("-Nabcdefghij.klmnopq", false)]
    [InlineData("-Nabcdefghij/klmnopq", false)]
    public void Only_the_shape_of_a_push_key_passes(string? text, bool ok) => Assert.Equal(ok, PushKey.IsPushKey(text));

    /// <summary>
    /// Each location breaks one rule, such as a range without orderBy, a limit of 0, both limits at
    /// once, an unquoted child name or a missing .json.
    /// </summary>
    [Theory]
    [InlineData("Users/.json?startAt=%22a%22")]
    [InlineData("Users/.json?orderBy=%22low_name%22&limitToFirst=0")]
    [InlineData("Users/.json?orderBy=%22low_name%22&limitToFirst=1&limitToLast=1")]
    [InlineData("Users/.json?orderBy=low_name")]
    [InlineData("Users/.json?orderBy=%22a%2Fb%22")]
    [InlineData("Users/.json?orderBy=%22low_name%22&print=pretty")]
    [InlineData("Users/.json?orderBy=%22low_name%22&startAt=%7B%7D")]
    [InlineData("Users?orderBy=%22low_name%22")]
    [InlineData("../.json")]
    public void Malformed_reads_are_refused(string location)
    {
        using var engine = new SqliteEngine();
        Assert.Throws<CloudStoreException>(() => engine.Open().RestGet(location));
    }

    [Theory]
    [InlineData("ABCD-EFGH-JKMN", "ABCDEFGHJKMN")]
    [InlineData(" abcd efgh jkmn ", "ABCDEFGHJKMN")]
    [InlineData("O0IL-1111-2222", "001111112222")]
    [InlineData("ABCD-EFGH-JKM", null)]
    [InlineData("ABCD-EFGH-JKMNP", null)]
    [InlineData("ABCD-EFGH-JKMU", null)]
    [InlineData("../../etc/pass", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Typed_codes_forgive_case_dashes_and_look_alike_letters(string? typed, string? canonical) =>
        Assert.Equal(canonical, CloudStore.NormalizeCode(typed));
}
