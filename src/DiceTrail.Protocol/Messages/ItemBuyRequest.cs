using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_ITEM_BUY_REQ: what to buy; the server sets the price and draws the item.</summary>
public readonly record struct ItemBuyRequest(byte Kind) : IMessage<ItemBuyRequest>
{
    /// <summary>The character box paid with gold, the one kind a lobby sells.</summary>
    public const byte CharacterBox = 1;

    public static ushort Id => (ushort)TCP_ID.DG_ITEM_BUY_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    public static ItemBuyRequest Read(ref MessageReader reader) => new(reader.UInt8());

    public void Write(ref MessageWriter writer) => writer.UInt8("kind", Kind);
}
