namespace DiceTrail.Server.Net;

/// <summary>How connections are watched and bounded.</summary>
public sealed record ConnectionLimits
{
    /// <summary>Time between heartbeat requests.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>A connection with no heartbeat answer for this long is closed.</summary>
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Messages a client may send per second on average.</summary>
    public double MessagesPerSecond { get; init; } = 40;

    /// <summary>Messages a client may send in one burst.</summary>
    public double MessageBurst { get; init; } = 80;

    /// <summary>Bytes waiting to be sent to one client before it counts as stuck and is closed.</summary>
    public int MaxQueuedBytes { get; init; } = 1 << 20;
}
