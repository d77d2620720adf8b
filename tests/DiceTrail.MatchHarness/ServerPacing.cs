using System.Diagnostics;
using DiceTrail.Client.Hosting;

namespace DiceTrail.MatchHarness;

/// <summary>
/// Keeps a sped-up client's clock from running ahead of a server that a busy machine has slowed.
/// The server sends on every connection at least once a heartbeat interval of real time; while
/// nothing has come in for a few intervals, the next frame waits in real time (no simulated time
/// passes meanwhile), so the client's answer bounds and heartbeat watch, forty times faster than
/// the wall clock, never take a starved server thread or a slow loopback for a silent server.
/// A silence the test made itself (a stalled link) is no cause to wait; any other is waited out
/// for at most <see cref="HoldSeconds"/>, after which the client's watches see it.
/// </summary>
public sealed class ServerPacing
{
    /// <summary>Real seconds without a byte from the server after which the clock is held no longer.</summary>
    public const double HoldSeconds = 1;

    private readonly ClientContext _client;
    private readonly double _lateSeconds;
    private readonly Func<bool> _silenceIntended;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private long _received = -1;
    private double _receivedAt;

    /// <param name="heartbeatIntervalSeconds">Real seconds between the server's heartbeat requests.</param>
    /// <param name="silenceIntended">True while the test keeps the server's bytes from the client on purpose.</param>
    public ServerPacing(ClientContext client, double heartbeatIntervalSeconds, Func<bool>? silenceIntended = null)
    {
        _client = client;
        _silenceIntended = silenceIntended ?? (() => false);
        // Three intervals: late enough for any ordinary jitter, and at forty times the wall
        // clock still well inside the four heartbeat checks that make a loss.
        _lateSeconds = 3 * heartbeatIntervalSeconds;
    }

    /// <summary>Real time the clock has been held so far.</summary>
    public TimeSpan Held { get; private set; }

    /// <summary>Returns once the server has been heard from lately, the connection is down, or the hold is over.</summary>
    public void WaitForServer()
    {
        var waitedFrom = _wall.Elapsed;
        while (true)
        {
            var tcp = _client.NetIfMade?.Tcp;
            if (tcp is null || !tcp.Isconnect())
            {
                _received = -1;
                break;
            }
            long received = tcp.ReceivedBytes;
            double now = _wall.Elapsed.TotalSeconds;
            if (received != _received)
            {
                (_received, _receivedAt) = (received, now);
                break;
            }
            double quiet = now - _receivedAt;
            if (quiet < _lateSeconds || quiet > HoldSeconds || _silenceIntended()) break;
            Thread.Sleep(1);
        }
        Held += _wall.Elapsed - waitedFrom;
    }
}
