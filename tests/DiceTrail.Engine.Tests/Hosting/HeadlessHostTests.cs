/*
 * Exercises the headless host's clock, its bounded runs and its injected input, one simulated
 * frame at a time at 45 frames a second. Simulated time moves only when a test steps the host, so
 * the results do not depend on the speed of the machine. Disposing the fixture after each test
 * also fails it on an unexpected warning or error.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using DiceTrail.Engine.Input;

namespace DiceTrail.Engine.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly HostFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Part of a frame counts as a whole one: 0.5 s is 22.5 frames and runs 23. Exactly one frame's
    /// time must not round up to two.
    /// </summary>
    [Theory]
    [InlineData(1, 45)]
    [InlineData(0.5, 23)]
    [InlineData(1.0 / 45, 1)]
    [InlineData(0, 0)]
    public void StepSeconds_runs_the_frames_that_cover_the_simulated_time(double seconds, long expectedFrames)
    {
        _fixture.BuildRoot();

        _fixture.Host.StepSeconds(seconds);

        Assert.Equal(expectedFrames, _fixture.Host.Time.FrameCount);
    }

    [Fact]
    public void Frame_time_moves_by_the_fixed_step()
    {
        var host = _fixture.Host;
        _fixture.BuildRoot();
        Assert.Equal(0, host.Time.FrameCount);

        host.Step(3);

        Assert.Equal(3, host.Time.FrameCount);
        Assert.Equal(3.0 / 45, host.Time.Time, 12);
        Assert.Equal(1f / 45, host.Time.DeltaTime, 6);
    }

    [Fact]
    public void Held_game_time_holds_routines_and_tweens_while_frames_and_clicks_go_on_and_resumes_where_it_stood()
    {
        var host = _fixture.Host;
        var root = _fixture.BuildRoot();
        var probe = root.AddComponent<Probe>();
        bool waited = false;
        probe.StartRoutine(WaitOneSecond(() => waited = true));
        // Two seconds long, so at the hold after half a second both the move and the one-second
        // wait are still under way.
        host.Tweens.MoveTo(root, new Vector3(10, 0, 0), 2.0);
        host.StepSeconds(0.5);
        double heldAt = host.Time.Time;
        float xAtHold = root.Transform.Position.X;

        host.HoldsGameTime = true;
        long frames = host.Time.FrameCount;
        // Long enough to finish both the wait and the move if held time leaked through to them.
        host.StepSeconds(5);

        Assert.True(host.Time.FrameCount > frames);
        Assert.Equal(heldAt, host.Time.Time, 9);
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.False(waited);
        Assert.Equal(xAtHold, root.Transform.Position.X);

        host.HoldsGameTime = false;
        // The 23 frames before the hold and 18 now make 41, about 0.91 s, so the wait is not yet
        // over. Nine more make 50, about 1.11 s, and it ends.
        host.StepSeconds(0.4);
        Assert.False(waited);
        host.StepSeconds(0.2);
        Assert.True(waited);
        Assert.InRange(host.Time.Time - heldAt, 0.55, 0.65);
    }

    private static System.Collections.IEnumerator WaitOneSecond(Action done)
    {
        // Execution comes back here only after the wait, so the callback marks its end.
        yield return DiceTrail.Engine.Routines.Wait.Seconds(1);
        done();
    }

    [Fact]
    public void RunUntil_stops_when_the_condition_holds_and_reports_a_bound_reached()
    {
        var host = _fixture.Host;
        _fixture.BuildRoot();

        Assert.True(host.RunUntil(() => host.Time.FrameCount >= 5, maxFrames: 100));
        Assert.Equal(5, host.Time.FrameCount);
        // One second is 45 frames, counted from frame 5, so the run gives up at frame 50.
        Assert.False(host.RunUntilSeconds(() => false, maxSimulatedSeconds: 1));
        Assert.Equal(50, host.Time.FrameCount);
    }

    [Fact]
    public async Task RunUntil_lets_a_real_loopback_connection_complete_in_the_background()
    {
        var host = _fixture.Host;
        _fixture.BuildRoot();
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = listener.AcceptTcpClientAsync();
        using var client = new TcpClient();
        var connect = client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);

        // The run blocks this thread, so both tasks must complete in the background meanwhile. The
        // bound of 2700 frames makes a failed connection end the test instead of hanging it.
        bool done = host.RunUntil(() => connect.IsCompleted && accepted.IsCompleted, maxFrames: 45 * 60);

        Assert.True(done);
        using var server = await accepted;
    }

    [Fact]
    public void Injected_input_lasts_one_frame_while_the_pointer_position_and_hold_stay()
    {
        var host = _fixture.Host;
        var seen = new List<(bool Back, bool Pressed, bool Held, Vector2 Position, int Touches)>();
        _fixture.BuildRoot((_, root) =>
        {
            var recorder = root.AddComponent(new HookRecorder());
            recorder.OnUpdateAction = () =>
            {
                var input = recorder.Input;
                seen.Add((input.BackPressed, input.PointerPressed, input.PointerHeld, input.PointerPosition, input.TouchCount));
            };
        });

        // This call and the next each run a frame of their own, so the four calls here record four
        // entries.
        host.PressBack();
        host.PressPointer(new Vector2(5, 6));
        host.Step();
        // The touch at (7, 8) is counted for this frame but does not move the pointer, which stays
        // at (5, 6).
        host.StepWithInput(input => input.AddTouch(new Touch(1, new Vector2(7, 8), TouchPhase.Moved)));

        Assert.Equal(
            [
                (true, false, false, Vector2.Zero, 0),
                (false, true, true, new Vector2(5, 6), 1),
                (false, false, true, new Vector2(5, 6), 0),
                (false, false, true, new Vector2(5, 6), 1),
            ],
            seen);
    }
}
