using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_GOLD_MINING_REQ: a rewarded advert was watched; its reward type.</summary>
public readonly record struct GoldMiningRequest(string RewardType) : IMessage<GoldMiningRequest>
{
    /// <summary>The longest reward type a lobby reads, in UTF-8 bytes.</summary>
    public const int MaxRewardTypeBytes = 256;

    public static ushort Id => (ushort)TCP_ID.DG_GOLD_MINING_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static GoldMiningRequest Read(ref MessageReader reader) => new(reader.Text(MaxRewardTypeBytes));

    public void Write(ref MessageWriter writer) => writer.Text("reward type", RewardType);
}
