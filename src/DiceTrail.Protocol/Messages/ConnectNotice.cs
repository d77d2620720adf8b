using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_SYSTEM_CONNECT_NOTICE: queued by the client's transport after a connect, with the address just connected to.</summary>
public readonly record struct ConnectNotice(string Host, ushort Port) : IMessage<ConnectNotice>
{
    public static ushort Id => (ushort)SYSTEM.NG_SYSTEM_CONNECT_NOTICE;

    public static MessageDirection Direction => MessageDirection.ClientInternal;

    public static ConnectNotice Read(ref MessageReader reader) => new(reader.Text(), reader.UInt16());

    public void Write(ref MessageWriter writer)
    {
        writer.Text("host", Host);
        writer.UInt16("port", Port);
    }
}
