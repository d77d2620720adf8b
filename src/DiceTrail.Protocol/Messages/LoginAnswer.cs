using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_LOGIN_ACK: the result; when accepted, the account follows: this login's entry key (new at
/// every login, not the account's id), nickname, gold, the price of a character box (0 when the
/// server does not say), wins, losses and the owned items, with which the message ends. A refusal
/// is the result alone.
/// </summary>
public readonly record struct LoginAnswer(LoginResult Result, long EntryKey, string Nickname, int Gold, int BoxPrice, int Wins,
    int Losses, IReadOnlyList<ItemRecord> Items) : IMessage<LoginAnswer>
{
    public static ushort Id => (ushort)TCP_ID.DG_LOGIN_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    /// <summary>A refusal: the result and nothing else.</summary>
    public static LoginAnswer Refused(LoginResult result) => new(result, 0, "", 0, 0, 0, 0, []);

    public static LoginAnswer Read(ref MessageReader reader)
    {
        var result = (LoginResult)reader.Int32();
        if (result != LoginResult.Accepted)
        {
            return Refused(result);
        }
        var answer = new LoginAnswer(result, reader.Int64(), reader.Text(), reader.Int32(), reader.Int32(), reader.Int32(), reader.Int32(),
            reader.List(FieldKind.Int32, ItemRecord.Read));
        reader.End();
        return answer;
    }

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("result", (int)Result);
        if (Result != LoginResult.Accepted)
        {
            return;
        }
        writer.Int64("entry key", EntryKey);
        writer.Text("nickname", Nickname);
        writer.Int32("gold", Gold);
        writer.Int32("box price", BoxPrice);
        writer.Int32("wins", Wins);
        writer.Int32("losses", Losses);
        writer.List("items", Items, FieldKind.Int32, static (ref MessageWriter w, ItemRecord item) => item.Write(ref w));
    }
}
