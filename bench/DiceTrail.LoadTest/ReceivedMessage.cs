using DiceTrail.Protocol;

namespace DiceTrail.LoadTest;

/// <summary>A message as received: the packet and the <see cref="System.Diagnostics.Stopwatch"/> time its last byte arrived.</summary>
public readonly record struct ReceivedMessage(Packet Packet, long ArrivedAt)
{
    /// <summary>The message identifier.</summary>
    public ushort Id => Packet.Getid();
}
