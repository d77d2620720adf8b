/*
 * Steps the host by hand, 45 frames to the second, and compares object positions with the curve a
 * tween should follow. The constructor puts one piece at Start, and the tests begin tweens through
 * host.Tweens, advance frames and then look at position, completion count and RunningCount.
 * Together they pin when a tween lands, when its completion runs and when the runner lets go of
 * it.
 */
using System.Numerics;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Tests.Hosting;
using DiceTrail.Engine.Tweens;

namespace DiceTrail.Engine.Tests.Tweens;

public sealed class TweenRunnerTests : IDisposable
{
    private static readonly Vector3 Start = new(1, 2, 3);
    private static readonly Vector3 Target = new(7, -4, 0.5f);

    private readonly HostFixture _fixture = new();
    private readonly GameObject _piece;

    public TweenRunnerTests()
    {
        _piece = _fixture.BuildRoot();
        _piece.Transform.Position = Start;
    }

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Half_second_cubic_ease_in_follows_t_cubed_lands_exactly_and_completes_once()
    {
        var host = _fixture.Host;
        int completions = 0;
        host.Tweens.MoveTo(_piece, Target, 0.5, () => completions++);

        // 0.5 s is 22.5 steps of 1/45 s: frames 1..22 are on the way, frame 23 lands.
        for (int frame = 1; frame <= 22; frame++)
        {
            host.Step();
            // Progress is elapsed time over duration. At frame 9 it is 0.2 / 0.5 = 0.4, cubed
            // 0.064, so X stands at 1 + 6 * 0.064 = 1.384.
            double t = frame * host.FrameStep / 0.5;
            var expected = Start + (Target - Start) * (float)(t * t * t);
            AssertNear(expected, _piece.Transform.Position);
            Assert.Equal(0, completions);
        }
        host.Step();
        // Compared exactly, without the tolerance used on the way. Frame 23 is already past the
        // end (23 / 22.5), so the position must neither overshoot nor keep a rounding error.
        Assert.Equal(Target, _piece.Transform.Position);
        Assert.Equal(1, completions);

        host.Step(30);
        Assert.Equal(Target, _piece.Transform.Position);
        Assert.Equal(1, completions);
        Assert.Equal(0, host.Tweens.RunningCount);
    }

    [Fact]
    public void StopAll_cancels_every_tween_where_it_stands_without_completions()
    {
        var host = _fixture.Host;
        var other = host.ActiveScene!.CreateObject("Other");
        int completions = 0;
        host.Tweens.MoveTo(_piece, Target, 0.5, () => completions++);
        host.Tweens.MoveTo(other, Target, 0.3, () => completions++);
        // Five frames are about 0.11 s, so both tweens are still under way when they are stopped.
        host.Step(5);
        var frozen = _piece.Transform.Position;

        host.Tweens.StopAll();
        host.Step(40);

        Assert.Equal(0, completions);
        // Stopping neither jumps to the target nor returns to the start.
        Assert.Equal(frozen, _piece.Transform.Position);
        Assert.Equal(0, host.Tweens.RunningCount);
    }

    [Fact]
    public void A_completion_can_chain_the_next_hop_which_starts_from_the_landing_frame()
    {
        var host = _fixture.Host;
        var hops = new List<long>();
        var second = new Vector3(0, 0, 0);
        host.Tweens.MoveTo(_piece, Target, 0.2, () =>
        {
            hops.Add(host.Time.FrameCount);
            // Starts a tween from inside a completion, so the runner has to accept additions while
            // it is finishing another one.
            host.Tweens.MoveTo(_piece, second, 0.2, () => hops.Add(host.Time.FrameCount));
        });

        host.Step(30);

        // 0.2 s is 9 steps: the first hop lands in frame 9, the second 9 frames later.
        Assert.Equal([9L, 18L], hops);
        Assert.Equal(second, _piece.Transform.Position);
    }

    [Fact]
    public void Tween_moves_in_world_space_under_a_moved_parent()
    {
        var host = _fixture.Host;
        var parent = host.ActiveScene!.CreateObject("Board");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = host.ActiveScene.CreateObject("Piece", parent);

        // The target is a world position. Under this parent it means local (-46.5, -2, 0.25);
        // written as a local position it would end up at world (114, -8, 1).
        host.Tweens.MoveTo(child, Target, 0.1);
        host.Step(10);

        AssertNear(Target, child.Transform.Position);
    }

    [Fact]
    public void A_destroyed_target_drops_its_tween_without_completion()
    {
        var host = _fixture.Host;
        int completions = 0;
        host.Tweens.MoveTo(_piece, Target, 0.2, () => completions++);
        // Destroyed before the first step, so the runner meets the dead target on its next frame
        // and must drop the tween silently.
        _piece.Destroy();

        host.Step(20);

        Assert.Equal(0, completions);
        Assert.Equal(0, host.Tweens.RunningCount);
    }

    /// <summary>
    /// Input outside 0 to 1 is clamped before it can show: 1.5 gives 1 rather than 3.375, and -1
    /// gives 0 rather than -1.
    /// </summary>
    [Theory]
    [InlineData(EaseType.InCubic, 0.0, 0.0)]
    [InlineData(EaseType.InCubic, 0.5, 0.125)]
    [InlineData(EaseType.InCubic, 0.9, 0.729)]
    [InlineData(EaseType.InCubic, 1.0, 1.0)]
    [InlineData(EaseType.InCubic, 1.5, 1.0)]
    [InlineData(EaseType.InCubic, -1.0, 0.0)]
    [InlineData(EaseType.Linear, 0.25, 0.25)]
    public void Easing_is_the_exact_curve_clamped_to_the_unit_range(EaseType ease, double t, double expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 12);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Positions are floats while the expected progress is computed in double, so a small
        // distance is allowed.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
    }
}
