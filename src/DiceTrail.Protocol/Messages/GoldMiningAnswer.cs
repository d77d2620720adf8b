using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_GOLD_MINING_ACK: the balance after the reward (unchanged when it was not paid).</summary>
public readonly record struct GoldMiningAnswer(int Balance) : IMessage<GoldMiningAnswer>
{
    public static ushort Id => (ushort)TCP_ID.DG_GOLD_MINING_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static GoldMiningAnswer Read(ref MessageReader reader) => new(reader.Int32());

    public void Write(ref MessageWriter writer) => writer.Int32("balance", Balance);
}
