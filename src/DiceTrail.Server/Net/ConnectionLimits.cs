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

    /// <summary>Open connections one listener holds; more are closed as they arrive.</summary>
    public int MaxConnections { get; init; } = 10_000;

    /// <summary>Open connections from one IP address (a shared network counts once).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 100;

    /// <summary>Open connections that have not yet logged in (lobby) or taken a seat (game server).</summary>
    public int MaxWaitingConnections { get; init; } = 1_000;

    /// <summary>A connection that has not logged in or taken a seat this long after it opened is closed.</summary>
    public TimeSpan LoginTime { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A message whose first byte arrived this long ago and whose last has not is closed with its
    /// connection: real clients send each message in one piece, and a trickle only holds a descriptor.</summary>
    public TimeSpan MessageTime { get; init; } = TimeSpan.FromSeconds(2);
}
