using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_SYSTEM_DISCONNECT_NOTICE: queued by the client's transport when the connection is lost; no payload.</summary>
public readonly record struct DisconnectNotice : IMessage<DisconnectNotice>
{
    public static ushort Id => (ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE;

    public static MessageDirection Direction => MessageDirection.ClientInternal;

    public static DisconnectNotice Read(ref MessageReader reader) => default;

    public void Write(ref MessageWriter writer)
    {
    }
}
