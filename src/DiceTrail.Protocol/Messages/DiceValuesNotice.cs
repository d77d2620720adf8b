/*
 * Carries one roll as a user id, a one-byte count and one byte per value, so a roll of 3 and 5
 * reads from 4 + 1 + 2 = 7 payload bytes.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_DICE_VALUES_NOTICE: every value (1-6) of one roll, to every client; ends with its list.</summary>
public readonly record struct DiceValuesNotice(int UserId, IReadOnlyList<byte> Values) : IMessage<DiceValuesNotice>
{
    public static ushort Id => (ushort)TCP_ID.DG_DICE_VALUES_NOTICE;

    public static MessageDirection Direction => MessageDirection.ServerToClient;

    public static DiceValuesNotice Read(ref MessageReader reader)
    {
        var notice = new DiceValuesNotice(reader.Int32(), reader.List(FieldKind.UInt8, static (ref MessageReader r) => r.UInt8()));
        // The list is the last field, so bytes left after the counted values throw here.
        reader.End();
        return notice;
    }

    public void Write(ref MessageWriter writer)
    {
        writer.Int32("user id", UserId);
        writer.List("values", Values, FieldKind.UInt8, static (ref MessageWriter w, byte value) => w.UInt8("value", value));
    }
}
