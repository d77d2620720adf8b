using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.LoadTest;

/// <summary>A message as received: the packet and the <see cref="System.Diagnostics.Stopwatch"/> time its last byte arrived.</summary>
public readonly record struct ReceivedMessage(Packet Packet, long ArrivedAt)
{
    /// <summary>The message identifier.</summary>
    public ushort Id => Packet.Getid();

    /// <summary>The message as its type; a payload that does not hold it throws <see cref="MessageFormatException"/>.</summary>
    public T Read<T>()
        where T : struct, IMessage<T> => Packet.Read<T>();
}
