/*
 * Drives RedrawPolicy with made-up times and version numbers for the widgets and the 3D view. Each
 * Decide answers three questions: whether to draw a frame, whether to draw the widgets again, and
 * whether the frame must be drawn whole. The policy remembers earlier calls, so the order and the
 * times of the calls within a test matter.
 */
using DiceTrail.Engine.Raylib.Rendering;

namespace DiceTrail.Engine.Raylib.Tests.Rendering;

public class RedrawPolicyTests
{
    private readonly RedrawPolicy _policy = new();

    [Fact]
    public void A_frame_that_would_look_the_same_is_not_drawn_until_the_picture_gets_old()
    {
        // The first call has no earlier picture to compare with, so it draws everything.
        Assert.Equal((true, true, true), _policy.Decide(1, 10, Ms(0), forced: false));
        Assert.Equal((false, false, false), _policy.Decide(1, 10, Ms(22), forced: false));
        Assert.Equal((false, false, false), _policy.Decide(1, 10, Ms(499), forced: false));
        Assert.Equal((true, false, true), _policy.Decide(1, 10, Ms(500), forced: false));
        // Age counts from the frame drawn at 500 ms, so this picture is only 22 ms old.
        Assert.Equal((false, false, false), _policy.Decide(1, 10, Ms(522), forced: false));
    }

    [Theory]
    [InlineData(false, 2, 10, false, true, true, true)]
    [InlineData(false, 1, 11, false, true, false, true)]
    [InlineData(false, 1, 10, true, true, false, true)]
    // Where the window keeps its last frame, a change of the widgets or the 3D view may be drawn in part.
    [InlineData(true, 2, 10, false, true, true, false)]
    [InlineData(true, 1, 11, false, true, false, false)]
    [InlineData(true, 1, 10, true, true, false, true)]
    public void A_change_draws_the_frame_and_only_changed_widgets_are_drawn_again(bool kept, int widgets, int world, bool forced, bool frame, bool widgetsAgain, bool whole)
    {
        _policy.PictureKept = kept;
        // Sets the picture that the next call is compared with: widgets 1, world 10, at time 0.
        _policy.Decide(1, 10, Ms(0), forced: false);

        Assert.Equal((frame, widgetsAgain, whole), _policy.Decide(widgets, world, Ms(22), forced));
    }

    [Fact]
    public void A_kept_picture_is_shown_again_without_drawing_and_still_drawn_whole_now_and_then()
    {
        _policy.PictureKept = true;
        Assert.Equal((true, true, true), _policy.Decide(1, 10, Ms(0), forced: false));
        // At 500 ms the kept picture is shown again, but nothing in it needs drawing.
        Assert.Equal((true, false, false), _policy.Decide(1, 10, Ms(500), forced: false));
        Assert.Equal((true, false, false), _policy.Decide(1, 11, Ms(4999), forced: false));
        // 5000 ms have passed since the whole drawing at 0. The partial frames between did not
        // restart that count, or this one would be partial too.
        Assert.Equal((true, false, true), _policy.Decide(1, 12, Ms(5000), forced: false));
        // A frame that drew whole though it might have drawn in part counts as whole.
        _policy.DrewWhole(Ms(9000));
        Assert.Equal((true, false, false), _policy.Decide(1, 13, Ms(9500), forced: false));
    }

    [Fact]
    public void A_change_of_the_3D_view_alone_is_held_to_the_ambient_rate_and_a_widget_change_is_drawn_at_once()
    {
        // Frames every 1/45 s with the 3D view changing in each: 30 of them a second are drawn.
        var drawn = 0;
        // At 45 frames a second with a limit of 30, two of every three frames are drawn, which
        // makes 30 of 45.
        for (var frame = 0; frame < 45; frame++)
        {
            if (_policy.Decide(1, frame, Ms(frame * 1000.0 / 45), forced: false, ambientFrameRate: 30).Frame) drawn++;
        }
        Assert.Equal(30, drawn);

        // ToList runs the three calls here. Left lazy, they would run inside the assertion
        // instead, and stop at the first held frame.
        var held = Enumerable.Range(45, 3).Select(f => _policy.Decide(1, f, Ms(f * 1000.0 / 45), forced: false, ambientFrameRate: 30).Frame).ToList();
        Assert.Contains(false, held);
        Assert.True(_policy.Decide(2, 48, Ms(48 * 1000.0 / 45), forced: false, ambientFrameRate: 30).Frame);
        // Only 1 ms after a drawn frame, so the ambient limit would hold it back if it were not
        // forced.
        Assert.True(_policy.Decide(2, 49, Ms(48 * 1000.0 / 45 + 1), forced: true, ambientFrameRate: 30).Frame);
    }

    [Fact]
    public void Lost_widgets_are_drawn_again_though_unchanged()
    {
        _policy.Decide(1, 10, Ms(0), forced: false);
        _policy.InvalidateWidgets();

        // Same numbers only 22 ms later would normally draw nothing, so the whole answer comes
        // from the invalidation.
        Assert.Equal((true, true, true), _policy.Decide(1, 10, Ms(22), forced: false));
    }

    private static TimeSpan Ms(double milliseconds) => TimeSpan.FromMilliseconds(milliseconds);
}
