/*
 * Checks the headless host, which advances simulated time by a fixed 1/45 second per frame without
 * waiting for a real clock. A HostFixture supplies the host and a root scene; building that scene
 * uses no frame, so frame counts start at zero. The tests then step by frames, by seconds or until
 * a condition holds, and read the count, the time or the input a component saw.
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
    /// Partial frames round up: 0.5 s is 22.5 steps, so 23 run. Exactly one step must stay one
    /// frame despite floating-point error, and zero runs none.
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
    public void RunUntil_stops_when_the_condition_holds_and_reports_a_bound_reached()
    {
        var host = _fixture.Host;
        _fixture.BuildRoot();

        Assert.True(host.RunUntil(() => host.Time.FrameCount >= 5, maxFrames: 100));
        Assert.Equal(5, host.Time.FrameCount);
        Assert.False(host.RunUntilSeconds(() => false, maxSimulatedSeconds: 1));
        // The bound of one second adds 45 frames to the 5 already run.
        Assert.Equal(50, host.Time.FrameCount);
    }

    [Fact]
    public async Task RunUntil_lets_a_real_loopback_connection_complete_in_the_background()
    {
        var host = _fixture.Host;
        _fixture.BuildRoot();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var accepted = listener.AcceptTcpClientAsync();
        using var client = new TcpClient();
        // Port 0 above made the system pick a free port, so the real one is read from the
        // listener.
        var connect = client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);

        // The connection completes in real time while frames are simulated, so RunUntil has to
        // leave the background work time to finish. The bound is 2700 frames, one simulated
        // minute.
        bool done = host.RunUntil(() => connect.IsCompleted && accepted.IsCompleted, maxFrames: 45 * 60);

        Assert.True(done);
        // Takes the accepted socket so that it is disposed with the test.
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

        // PressBack and PressPointer each run a frame themselves; with the two steps below that
        // makes the four rows.
        host.PressBack();
        host.PressPointer(new Vector2(5, 6));
        host.Step();
        // The added touch raises the touch count for its frame but moves neither the pointer nor
        // its hold.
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
