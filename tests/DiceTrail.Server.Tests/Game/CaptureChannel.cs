/*
 * Records what a room sends to a seat: Send wraps each frame in a Packet, and Ids and Of read the
 * kept packets back in sending order.
 */
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Net;

namespace DiceTrail.Server.Tests.Game;

/// <summary>A seat's channel that keeps what the room sends.</summary>
public sealed class CaptureChannel : IMessageChannel
{
    private readonly List<Packet> _sent = new();

    /// <summary>
    /// Closing just sets this flag; messages sent afterwards are still kept.
    /// </summary>
    public bool Closed { get; private set; }

    public IReadOnlyList<TCP_ID> Ids => _sent.Select(p => (TCP_ID)p.Getid()).ToArray();

    public void Send(ServerMessage message) => _sent.Add(new Packet(message.Frame));

    public void Close(string reason) => Closed = true;

    public List<string> Warnings { get; } = new();

    public void Warn(string message) => Warnings.Add(message);

    /// <summary>The messages of one type, read.</summary>
    public IReadOnlyList<T> Of<T>()
        where T : struct, IMessage<T> =>
        _sent.Where(p => p.Getid() == T.Id).Select(p => p.Read<T>()).ToArray();

    /// <summary>
    /// Forgets the messages alone; Warnings and Closed stay as they are.
    /// </summary>
    public void Clear() => _sent.Clear();
}
