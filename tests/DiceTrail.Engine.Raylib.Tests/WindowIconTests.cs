/*
 * Samples the pixels of the generated window icon and compares them with the colours WindowIcon
 * names. Positions are given as fractions of the icon, and At turns them into an offset in the
 * RGBA bytes. The icon is made once and shared by the tests, which only read it.
 */
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Tests;

public class WindowIconTests
{
    private static readonly byte[] Icon = WindowIcon.Rgba();

    private static (byte R, byte G, byte B, byte A) At(float u, float v)
    {
        // Fractions must stay below 1. For example, 0.5 gives column and row 32, so the offset is
        // (32 * 64 + 32) * 4 = 8320, while 0.99 gives 63, the last pixel.
        var x = (int)(u * WindowIcon.Size);
        var y = (int)(v * WindowIcon.Size);
        var i = (y * WindowIcon.Size + x) * 4;
        return (Icon[i], Icon[i + 1], Icon[i + 2], Icon[i + 3]);
    }

    private static (byte, byte, byte, byte) Of(Color c) => (c.R, c.G, c.B, c.A);

    [Fact]
    public void IsASquareOfRgbaBytes_TheSizeTheWindowIsGiven()
    {
        Assert.Equal(64, WindowIcon.Size);
        Assert.Equal(WindowIcon.Size * WindowIcon.Size * 4, Icon.Length);
    }

    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.99f, 0.0f)]
    [InlineData(0.0f, 0.99f)]
    [InlineData(0.99f, 0.99f)]
    [InlineData(0.5f, 0.0f)]
    public void IsTransparentOutsideTheDie(float u, float v)
    {
        Assert.Equal(0, At(u, v).A);
    }

    [Fact]
    public void ShowsFive_TheMiddlePipRed_TheOthersDark_OnTheIvoryBody()
    {
        Assert.Equal(Of(WindowIcon.Middle), At(0.5f, 0.5f));
        Assert.Equal(Of(WindowIcon.Pip), At(0.26f, 0.26f));
        Assert.Equal(Of(WindowIcon.Pip), At(0.74f, 0.26f));
        Assert.Equal(Of(WindowIcon.Pip), At(0.26f, 0.74f));
        Assert.Equal(Of(WindowIcon.Pip), At(0.74f, 0.74f));
        // Halfway between the two upper pips, where the body must show through.
        Assert.Equal(Of(WindowIcon.Body), At(0.5f, 0.26f));
        Assert.Equal(Of(WindowIcon.Body), At(0.26f, 0.5f));
        // Row 3 of 64, just inside the top rim. Row 0 in the same column is still transparent.
        Assert.Equal(Of(WindowIcon.Edge), At(0.5f, 0.06f));
    }

    [Fact]
    public void RoundedCornersAreSmoothed_PartlyCoveredPixelsArePartlyOpaque()
    {
        // Alpha is the fourth byte of each pixel. Hard corners would leave only 0 and 255 here.
        var partial = Enumerable.Range(0, Icon.Length / 4).Count(i => Icon[i * 4 + 3] is > 0 and < 255);

        Assert.True(partial > 0);
    }

    [Fact]
    public void IsTheSameEveryTime()
    {
        Assert.Equal(Icon, WindowIcon.Rgba());
    }
}
