/*
 * Checks the conversion between a 1280x720 design space and window pixels, in both directions and
 * for a window without size.
 */
using System.Numerics;
using DiceTrail.Engine.Raylib.Rendering;

namespace DiceTrail.Engine.Raylib.Tests.Rendering;

public class ScreenMappingTests
{
    /// <summary>
    /// The smaller axis ratio sets the scale and the spare pixels are halved: 1920x1200 gives
    /// min(1.5, 1.67) = 1.5, and (1200 - 1080) / 2 = 60.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1920, 1200, 1.5f, 0f, 60f)]
    [InlineData(2560, 1080, 1.5f, 320f, 0f)]
    public void UiSpaceFitsTheWindow_CentredWithBars(int width, int height, float scale, float x, float y)
    {
        var mapping = ScreenMapping.ForWindow(width, height);

        Assert.Equal(scale, mapping.Scale, 4);
        Assert.Equal(new Vector2(x, y), mapping.Offset);
    }

    [Fact]
    public void PointerPositionsMapBackToUiSpace()
    {
        var mapping = ScreenMapping.ForWindow(1920, 1200);
        var corner = new Vector2(1280, 720);

        Assert.Equal(new Vector2(1920, 1140), mapping.ToWindow(corner));
        Assert.Equal(corner, mapping.ToDesign(mapping.ToWindow(corner)));
        // The window's corner lies in the top bar, so design coordinates go negative: (0 - 60) /
        // 1.5 = -40.
        Assert.Equal(new Vector2(0, -40), mapping.ToDesign(Vector2.Zero));
    }

    [Fact]
    public void MinimisedWindowWithNoSize_DoesNotDivideByZero()
    {
        var mapping = ScreenMapping.ForWindow(0, 0);

        Assert.Equal(Vector2.One, mapping.ToDesign(Vector2.One));
    }
}
