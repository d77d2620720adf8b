using System.Collections;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Routines;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Net;

/// <summary>
/// The connection as the scenes use it, one definition for the lobby and the match: the receive
/// loop that hands the oldest queued packet to a scene's handlers once a frame, the heartbeat
/// check that ticks the connection watch every 1.5 seconds, and the guard that drops a packet its
/// handler cannot read. Heartbeat requests are answered by the transport on its completion
/// thread and never reach the queue, so they take no frame of the one-message-a-frame loop; the
/// queue is bounded (<see cref="ReceiveQueue"/>) and a server that overfills it loses the
/// connection; the watch itself (the fourth silent check closes the
/// connection and queues one disconnect notice) runs under the transport's lock.
/// A scene runs the loops as its own routines, so a scene that ends or freezes stops them; every
/// call comes from the main thread.
/// </summary>
public sealed class ConnectionService
{
    /// <summary>Seconds between two ticks of the heartbeat watch.</summary>
    public const double HeartbeatCheckSeconds = 1.5;

    private readonly ReceiveQueue _queue;
    private readonly tcpclient _tcp;

    internal ConnectionService(ReceiveQueue queue, tcpclient tcp)
    {
        _queue = queue;
        _tcp = tcp;
    }

    /// <summary>Removes and returns the oldest received packet, or null when none waits.</summary>
    public Packet? Take() => _queue.TryDequeue(out var packet) ? packet : null;

    /// <summary>One tick of the heartbeat watch; does nothing while no connection is up.</summary>
    public void CheckHeartbeat() => _tcp.check_heat_beat();

    /// <summary>
    /// Once per frame at the end of the frame, takes the oldest packet that is due (at most one)
    /// and delivers it. Runs until it is stopped. The source is asked anew each frame and may be
    /// other than a connection (a recorded match), which is why it is passed in.
    /// </summary>
    public static IEnumerator ReceiveLoop(Func<Packet?> take, Action<Packet> deliver)
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            if (take() is { } packet) deliver(packet);
            yield return Wait.EndOfFrame;
        }
    }

    /// <summary>
    /// Every 1.5 seconds, one tick of a heartbeat watch; unscaled seconds, because the server's
    /// heartbeat comes in wall time however fast the game runs.
    /// </summary>
    public static IEnumerator HeartbeatCheck(Action check)
    {
        while (true)
        {
            yield return Wait.UnscaledSeconds(HeartbeatCheckSeconds);
            check();
        }
    }

    /// <summary>
    /// Hands a packet to its handler. A payload the handler cannot read is logged as a warning
    /// and the packet dropped; any other failure is logged as an error and the packet dropped.
    /// Either way the loop goes on with the next packet. <paramref name="scope"/> names the scene
    /// in the log line ("Match"), or nothing for the lobby.
    /// </summary>
    public static void Deliver(Packet packet, Action<Packet> handle, Log log, string? scope = null)
    {
        try
        {
            handle(packet);
        }
        catch (PacketException exception)
        {
            log.Warning(Line(scope, $"dropped a malformed packet {packet.Getid()} ({packet.GetSize()} bytes): {exception.Message}"));
        }
        catch (Exception exception)
        {
            log.Error(Line(scope, $"handling packet {packet.Getid()} failed; it is dropped: {exception}"));
        }
    }

    /// <summary>
    /// Logs, once as a warning, a message that makes no sense in the scene's current state (an
    /// answer twice, one to nothing asked, one out of order); the caller then drops it unhandled
    /// and the loop reads the next. Repeats of one line are summarised by the log.
    /// </summary>
    public static void DropOutOfPlace(Packet packet, string why, Log log, string? scope = null) =>
        log.Warning(Line(scope, $"dropped message {packet.Getid()} ({packet.GetSize()} bytes): {why}"));

    private static string Line(string? scope, string sentence) =>
        scope is null ? string.Concat(char.ToUpperInvariant(sentence[0]).ToString(), sentence.AsSpan(1)) : $"{scope}: {sentence}";
}
