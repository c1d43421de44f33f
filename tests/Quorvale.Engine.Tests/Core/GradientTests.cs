/*
 * Pins linear blending of colour and alpha between gradient keys, and clamping beyond the end
 * keys.
 */
using Xunit;

namespace Quorvale.Engine.Tests.Core;

public class GradientTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(2f, 0f)]
    public void Evaluates_between_keys_and_clamps_outside(float t, float red)
    {
        var g = new Gradient((0f, Color.black), (0.5f, new Color(1, 0, 0, 0.5f)), (1f, Color.black));
        var c = g.Evaluate(t);
        Assert.Equal(red, c.r, 4);
        // At t = 0.25 red is 0.5, so alpha is 1 - 0.25 = 0.75.
        Assert.Equal(1f - red * 0.5f, c.a, 4);
    }
}
