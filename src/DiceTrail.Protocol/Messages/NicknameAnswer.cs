using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_NICK_REGISTER_ACK: the result and the nickname as registered (or as asked, when refused).</summary>
public readonly record struct NicknameAnswer(NicknameResult Result, string Nickname) : IMessage<NicknameAnswer>
{
    public static ushort Id => (ushort)TCP_ID.DG_NICK_REGISTER_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static NicknameAnswer Read(ref MessageReader reader) => new((NicknameResult)reader.Int32(), reader.Text());

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("result", (int)Result);
        writer.Text("nickname", Nickname);
    }
}
