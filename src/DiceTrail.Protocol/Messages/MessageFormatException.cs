using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol.Messages;

/// <summary>
/// A received message whose payload does not hold what its identifier requires: too short for its
/// fields, longer than a message that ends with a counted list, a text without its zero byte, a
/// text that is not UTF-8 or longer than its field allows, a count that cannot be. Names the
/// message and the byte of the frame (the header counted) where reading failed.
/// </summary>
public sealed class MessageFormatException : PacketException
{
    public MessageFormatException(ushort messageId, int offset, string problem)
        : base($"message {NameOf(messageId)}: {problem} at byte {offset}")
    {
        MessageId = messageId;
        Offset = offset;
    }

    /// <summary>The identifier of the message that could not be read.</summary>
    public ushort MessageId { get; }

    /// <summary>The byte of the frame, counted from its first header byte, where reading failed.</summary>
    public int Offset { get; }

    /// <summary>The identifier's name with its number, or the number alone when it has none.</summary>
    public static string NameOf(ushort id) =>
        Enum.IsDefined((TCP_ID)id) ? $"{(TCP_ID)id} ({id})"
        : Enum.IsDefined((SYSTEM)id) ? $"{(SYSTEM)id} ({id})"
        : id.ToString();
}
