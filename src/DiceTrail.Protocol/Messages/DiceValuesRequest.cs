/*
 * Asks for a roll by its identifier alone, with the header as the whole frame.
 */
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>DG_DICE_VALUES_REQ: the current player rolls; no payload.</summary>
public readonly record struct DiceValuesRequest : IMessage<DiceValuesRequest>
{
    public static ushort Id => (ushort)TCP_ID.DG_DICE_VALUES_REQ;

    public static MessageDirection Direction => MessageDirection.ClientToServer;

    /// <summary>
    /// Takes nothing from the reader, so it cannot fail on a short payload.
    /// </summary>
    public static DiceValuesRequest Read(ref MessageReader reader) => default;

    public void Write(ref MessageWriter writer)
    {
    }
}
