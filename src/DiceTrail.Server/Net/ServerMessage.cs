using System.Buffers.Binary;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Server.Net;

/// <summary>
/// One message ready to go out: its whole frame (length, identifier, payload) in an array of exactly
/// its size. It never changes once built, so a room sends the one instance to every seat and each
/// connection queues it as it is, with no copy per recipient.
/// </summary>
public sealed class ServerMessage
{
    private readonly byte[] _frame;

    private ServerMessage(byte[] frame) => _frame = frame;

    /// <summary>The message's frame, built once.</summary>
    public static ServerMessage Of<T>(in T message)
        where T : struct, IMessage<T> =>
        new(MessageFrames.ToArray(message));

    /// <summary>The message identifier.</summary>
    public ushort Id => BinaryPrimitives.ReadUInt16LittleEndian(_frame.AsSpan(2));

    /// <summary>The frame as it goes on the wire.</summary>
    public ReadOnlySpan<byte> Frame => _frame;

    /// <summary>Bytes on the wire.</summary>
    public int Length => _frame.Length;
}
