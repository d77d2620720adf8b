using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Match;

/// <summary>
/// A live match watched, not played, as the match controller's message source: the notices come
/// from the game server as they do to its players, and nothing the controller asks for is sent (a
/// request is refused and counted), but for its re-entry after a lost connection, which becomes a
/// watch request for the same room. The watcher count the server tells is kept here.
/// </summary>
public sealed class WatchingMessageSource(string room, IMatchMessageSource live, Log log) : IMatchMessageSource
{
    /// <summary>The room id or private room code being watched.</summary>
    public string Room { get; } = room;

    /// <summary>How many watch, this watcher included, as the server last told.</summary>
    public int Watchers { get; private set; }

    /// <summary>Requests the controller made; none of them was sent.</summary>
    public int RefusedSends { get; private set; }

    /// <summary>Why the server would not let this watcher watch again (after a lost connection), or null.</summary>
    public WatchResult? Refusal { get; private set; }

    private bool _ended;

    public bool WatchesConnection => live.WatchesConnection;

    public bool Open(Scene scene) => live.Open(scene);

    public Packet? Take()
    {
        while (live.Take() is { } packet)
        {
            switch (packet.Getid())
            {
                case (ushort)TCP_ID.NG_WATCHERS_NOTICE:
                    if (TryRead(packet, out WatchersNotice notice)) Watchers = notice.Count;
                    continue;
                case (ushort)TCP_ID.NG_GAMEEND_NOTICE:
                    _ended = true;
                    return packet;
                case (ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE when _ended:
                    // The room closes a while after its result: nothing more was to come.
                    continue;
                case (ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE:
                    log.Info("Watching: the connection to the game server was lost");
                    return packet;
                case (ushort)TCP_ID.NG_WATCH_ACK:
                    if (!TryRead(packet, out WatchAnswer answer)) continue;
                    if (answer.Result == WatchResult.Accepted) Watchers = answer.Watchers;
                    else Refusal = answer.Result;
                    continue;
                default:
                    return packet;
            }
        }
        return null;
    }

    public void Send(Packet packet)
    {
        if (packet.Getid() == (ushort)TCP_ID.NG_REENTER_REQ)
        {
            log.Info("Watching: connected again; asking to watch the room again");
            live.Send(MessageFrames.ToPacket(new WatchRequest(Room)));
            return;
        }
        RefusedSends++;
    }

    public void CheckHeartbeat() => live.CheckHeartbeat();

    public void Disconnect() => live.Disconnect();

    public void Reconnect(GameRuleManager match, GameObject? prompt) => live.Reconnect(match, prompt);

    private bool TryRead<T>(Packet packet, out T message)
        where T : struct, IMessage<T>
    {
        try
        {
            message = packet.Read<T>();
            return true;
        }
        catch (PacketException exception)
        {
            log.Warning($"Watching: dropped a malformed packet {packet.Getid()} ({packet.GetSize()} bytes): {exception.Message}");
            message = default;
            return false;
        }
    }
}
