namespace DiceTrail.Engine.Timing;

/// <summary>
/// The time of the current frame, fixed for the whole frame: what components, routines, tweens
/// and state machines read. Written only by the host at the start of each frame.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Seconds between the start of the previous frame and this one (0 before the first frame).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the host started, at the start of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// Seconds since the host started on its clock before any speed-up: the same as
    /// <see cref="Time"/> except in a run whose clock is scaled (a paced soak run). Patience with
    /// the network (a heartbeat watch, the wait for a server's answer) is measured on it, since
    /// sockets, servers and a busy machine take wall time however fast the game runs.
    /// </summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1, and 0 means none has run yet.</summary>
    public long FrameCount { get; private set; }

    internal void BeginFrame(double time) => BeginFrame(time, time);

    internal void BeginFrame(double time, double unscaledTime)
    {
        DeltaTime = FrameCount == 0 ? (float)time : (float)(time - Time);
        Time = time;
        UnscaledTime = unscaledTime;
        FrameCount++;
    }
}
