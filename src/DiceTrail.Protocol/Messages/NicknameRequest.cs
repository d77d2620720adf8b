using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_NICK_REGISTER_REQ: the nickname wanted (<see cref="NicknameLimit"/>).</summary>
public readonly record struct NicknameRequest(string Nickname) : IMessage<NicknameRequest>
{
    /// <summary>The longest nickname a lobby reads, in UTF-8 bytes (before it applies its own rule).</summary>
    public const int MaxNicknameBytes = 256;

    public static ushort Id => (ushort)TCP_ID.DG_NICK_REGISTER_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static NicknameRequest Read(ref MessageReader reader) => new(reader.Text(MaxNicknameBytes));

    public void Write(ref MessageWriter writer) => writer.Text("nickname", Nickname);
}
