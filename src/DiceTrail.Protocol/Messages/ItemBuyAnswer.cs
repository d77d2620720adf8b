using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// DG_ITEM_BUY_ACK: the result; when bought, the kind, the item drawn, its level, the new balance
/// and an int32 that nothing reads (0). A refusal is the result alone.
/// </summary>
public readonly record struct ItemBuyAnswer(ItemBuyResult Result, byte Kind, int ItemId, int Level, int Balance, int Reserved)
    : IMessage<ItemBuyAnswer>
{
    public static ushort Id => (ushort)TCP_ID.DG_ITEM_BUY_ACK;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    /// <summary>A purchase made: the item and the balance after it.</summary>
    public static ItemBuyAnswer Bought(byte kind, int itemId, int level, int balance) => new(ItemBuyResult.Bought, kind, itemId, level, balance, 0);

    /// <summary>A refusal: the result and nothing else.</summary>
    public static ItemBuyAnswer Refused(ItemBuyResult result) => new(result, 0, 0, 0, 0, 0);

    public static ItemBuyAnswer Read(ref MessageReader reader)
    {
        var result = (ItemBuyResult)reader.Int32();
        return result != ItemBuyResult.Bought
            ? Refused(result)
            : new ItemBuyAnswer(result, reader.UInt8(), reader.Int32(), reader.Int32(), reader.Int32(), reader.Int32());
    }

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("result", (int)Result);
        if (Result != ItemBuyResult.Bought)
        {
            return;
        }
        writer.UInt8("kind", Kind);
        writer.Int32("item id", ItemId);
        writer.Int32("level", Level);
        writer.Int32("balance", Balance);
        writer.Int32("reserved", Reserved);
    }
}
