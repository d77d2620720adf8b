using DiceTrail.Engine.Raylib.Rendering;

namespace DiceTrail.Engine.Raylib.Tests.Rendering;

public class RedrawPolicyTests
{
    private readonly RedrawPolicy _policy = new();

    [Fact]
    public void A_frame_that_would_look_the_same_is_not_drawn_until_the_picture_gets_old()
    {
        Assert.Equal((true, true), _policy.Decide(1, 10, Ms(0), forced: false));
        Assert.Equal((false, false), _policy.Decide(1, 10, Ms(22), forced: false));
        Assert.Equal((false, false), _policy.Decide(1, 10, Ms(499), forced: false));
        Assert.Equal((true, false), _policy.Decide(1, 10, Ms(500), forced: false));
        Assert.Equal((false, false), _policy.Decide(1, 10, Ms(522), forced: false));
    }

    [Theory]
    [InlineData(2, 10, false, true, true)]
    [InlineData(1, 11, false, true, false)]
    [InlineData(1, 10, true, true, false)]
    public void A_change_draws_the_frame_and_only_changed_widgets_are_drawn_again(int widgets, int world, bool forced, bool frame, bool widgetsAgain)
    {
        _policy.Decide(1, 10, Ms(0), forced: false);

        Assert.Equal((frame, widgetsAgain), _policy.Decide(widgets, world, Ms(22), forced));
    }

    [Fact]
    public void Lost_widgets_are_drawn_again_though_unchanged()
    {
        _policy.Decide(1, 10, Ms(0), forced: false);
        _policy.InvalidateWidgets();

        Assert.Equal((true, true), _policy.Decide(1, 10, Ms(22), forced: false));
    }

    private static TimeSpan Ms(double milliseconds) => TimeSpan.FromMilliseconds(milliseconds);
}
