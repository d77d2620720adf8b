namespace DiceTrail.FaultProxy;

/// <summary>
/// Where in one direction of a connection a fault starts: at once, before a byte offset, or at
/// the start of a message (counted over every message, or over those with one identifier). The
/// bytes from that point on are the fault's; those before it are forwarded as usual.
/// </summary>
public sealed record FaultTrigger
{
    private FaultTrigger(FlowDirection direction, long atByte, int messageNumber, ushort? messageId)
    {
        Direction = direction;
        AtByte = atByte;
        MessageNumber = messageNumber;
        MessageId = messageId;
    }

    /// <summary>The direction whose bytes are counted.</summary>
    public FlowDirection Direction { get; }

    /// <summary>Bytes of the direction forwarded before the fault; -1 when the trigger counts messages.</summary>
    public long AtByte { get; }

    /// <summary>The 1-based number of the message the fault starts at; 0 when the trigger counts bytes.</summary>
    public int MessageNumber { get; }

    /// <summary>Only messages with this identifier are counted; null counts every message.</summary>
    public ushort? MessageId { get; }

    /// <summary>The fault starts with the next byte of the direction (or at once, for actions that need no byte).</summary>
    public static FaultTrigger Now(FlowDirection direction) => new(direction, 0, 0, null);

    /// <summary>The fault starts after <paramref name="bytes"/> bytes of the direction, counted from the connection's start.</summary>
    public static FaultTrigger AtByteOffset(FlowDirection direction, long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        return new FaultTrigger(direction, bytes, 0, null);
    }

    /// <summary>
    /// The fault starts with the first byte of the <paramref name="number"/>-th message of the
    /// direction (1-based), counting only messages with <paramref name="messageId"/> when given.
    /// </summary>
    public static FaultTrigger AtMessage(FlowDirection direction, int number, ushort? messageId = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(number, 1);
        return new FaultTrigger(direction, -1, number, messageId);
    }

    /// <summary>Whether the trigger fires at once, before any byte flows.</summary>
    internal bool IsImmediate => AtByte == 0 && MessageNumber == 0;
}
