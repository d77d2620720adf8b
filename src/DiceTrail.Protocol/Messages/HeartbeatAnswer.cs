using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_HEARTBEAT_ACK: the client's answer to each heartbeat; no payload (00 00 61 EA).</summary>
public readonly record struct HeartbeatAnswer : IMessage<HeartbeatAnswer>
{
    public static ushort Id => (ushort)SYSTEM.NG_HEARTBEAT_ACK;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static HeartbeatAnswer Read(ref MessageReader reader) => default;

    public void Write(ref MessageWriter writer)
    {
    }
}
