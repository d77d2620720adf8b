using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_ENTER_REQ: enter the seat matchmaking reserved, with the entry key of the login answer.</summary>
public readonly record struct EnterRequest(long EntryKey) : IMessage<EnterRequest>
{
    public static ushort Id => (ushort)TCP_ID.NG_ENTER_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static EnterRequest Read(ref MessageReader reader) => new(reader.Int64());

    public void Write(ref MessageWriter writer) => writer.Int64("entry key", EntryKey);
}
