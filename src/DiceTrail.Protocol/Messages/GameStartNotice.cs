using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>NG_GAMESTART_NOTICE: the game starts; its boolean is true and read for nothing.</summary>
public readonly record struct GameStartNotice(bool Started) : IMessage<GameStartNotice>
{
    public static ushort Id => (ushort)TCP_ID.NG_GAMESTART_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static GameStartNotice Read(ref MessageReader reader) => new(reader.Boolean());

    public void Write(ref MessageWriter writer) => writer.Boolean("started", Started);
}
