/*
 * Drives RandomStream with scripted words to pin the ends of its ranges, then checks that the
 * seeded global stream repeats.
 */
using Xunit;

namespace Quorvale.Engine.Tests.Core;

public class RandomTests
{
    /// <summary>
    /// Hands out the given words in a circle, so a test decides which raw numbers the stream sees.
    /// </summary>
    sealed class Scripted(params uint[] words) : IRandomSource
    {
        int i;
        public uint NextUInt() => words[i++ % words.Length];
        public void Seed(int seed) => i = 0;
    }

    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(0x7FFFFFu, 1f)]
    [InlineData(0xFFFFFFFFu, 1f)]
    public void Value_and_float_range_reach_both_ends(uint word, float expected)
    {
        // Both 0x7FFFFF and the largest word must give exactly 1, so the float range includes its
        // upper end, 7.
        var r = new RandomStream(new Scripted(word));
        Assert.Equal(expected, r.value);
        Assert.Equal(expected == 0 ? -3f : 7f, r.Range(-3f, 7f));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    public void Int_range_never_gives_the_upper_bound(int a, int b)
    {
        // Includes the width b - a itself, the word that would land on b if it were merely added
        // to a.
        var r = new RandomStream(new Scripted(0, 1, 2, 3, (uint)(b - a - 1), (uint)(b - a), uint.MaxValue));
        for (int i = 0; i < 50; i++) Assert.InRange(r.Range(a, b), a, b - 1);
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void Seeded_streams_repeat_and_the_cosmetic_stream_does_not_disturb_the_game_stream()
    {
        float[] Draw(bool cosmetic)
        {
            using var h = new Harness(new EngineOptions { Seed = 99 });
            var list = new List<float>();
            for (int i = 0; i < 20; i++) { list.Add(Random.value); if (cosmetic) _ = Random.Cosmetic.value; }
            return list.ToArray();
        }
        Assert.Equal(Draw(false), Draw(true));
    }
}
