/*
 * Checks that colour mixing interpolates red, green and blue while alpha stays that of the first
 * colour.
 */
using DiceTrail.Engine.Raylib.Rendering;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Tests.Rendering;

public class ColorMathTests
{
    /// <summary>
    /// At 0.5 red is 70 + 185 / 2 = 162.5, stored as 162; 2 clamps to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 70, 170, 255)]
    [InlineData(0.5f, 162, 212, 255)]
    [InlineData(1f, 255, 255, 255)]
    [InlineData(2f, 255, 255, 255)]
    public void MixMovesEachChannelTowardsTheTarget_KeepingAlpha(float amount, int r, int g, int b)
    {
        var mixed = ColorMath.Mix(new Color(70, 170, 255, 200), new Color(255, 255, 255, 255), amount);

        Assert.Equal((r, g, b, 200), (mixed.R, mixed.G, mixed.B, mixed.A));
    }
}
