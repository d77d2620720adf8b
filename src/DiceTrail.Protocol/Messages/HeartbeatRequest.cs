using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_HEARTBEAT_REQ: a server's heartbeat; a payload, if any, is not read.</summary>
public readonly record struct HeartbeatRequest : IMessage<HeartbeatRequest>
{
    public static ushort Id => (ushort)SYSTEM.NG_HEARTBEAT_REQ;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static HeartbeatRequest Read(ref MessageReader reader) => default;

    public void Write(ref MessageWriter writer)
    {
    }
}
