namespace DiceTrail.Protocol.Messages;

/// <summary>
/// Typed messages to frames and packets and back. Building goes through one scratch buffer per
/// thread, reused and never cleared, so a frame costs one array of exactly its size; a frame can
/// also be written straight into a caller's buffer.
/// </summary>
public static class MessageFrames
{
    [ThreadStatic]
    private static byte[]? t_scratch;

    /// <summary>The whole frame (header and payload) in an array of exactly its size.</summary>
    public static byte[] ToArray<T>(in T message)
        where T : struct, IMessage<T>
    {
        byte[] scratch = Scratch();
        int length = WriteTo(scratch, message);
        return scratch.AsSpan(0, length).ToArray();
    }

    /// <summary>Writes the whole frame at the start of <paramref name="destination"/>; returns its length.
    /// Fails with <see cref="PacketException"/>, having written only part of it, when it does not fit.</summary>
    public static int WriteTo<T>(Span<byte> destination, in T message)
        where T : struct, IMessage<T>
    {
        var writer = new MessageWriter(destination, T.Id);
        message.Write(ref writer);
        return writer.Finish();
    }

    /// <summary>A packet for sending, holding the message.</summary>
    public static Packet ToPacket<T>(in T message)
        where T : struct, IMessage<T>
    {
        byte[] scratch = Scratch();
        int length = WriteTo(scratch, message);
        var packet = new Packet();
        packet.setid(T.Id);
        packet.Input(scratch.AsSpan(Packet.HeaderSize, length - Packet.HeaderSize));
        return packet;
    }

    /// <summary>Reads the frame at the start of <paramref name="frame"/> as a <typeparamref name="T"/>.</summary>
    public static T Read<T>(ReadOnlySpan<byte> frame)
        where T : struct, IMessage<T>
    {
        var reader = new MessageReader(frame);
        return Read<T>(ref reader);
    }

    /// <summary>Reads the reader's frame as a <typeparamref name="T"/>; a frame of another identifier is refused.</summary>
    public static T Read<T>(ref MessageReader reader)
        where T : struct, IMessage<T>
    {
        if (reader.Id != T.Id)
        {
            throw new MessageFormatException(reader.Id, 2, $"read as {MessageFormatException.NameOf(T.Id)}");
        }
        return T.Read(ref reader);
    }

    /// <summary>Reads a packet as a <typeparamref name="T"/>, checked against the payload length in its header.</summary>
    public static T Read<T>(this Packet packet)
        where T : struct, IMessage<T>
    {
        ArgumentNullException.ThrowIfNull(packet);
        return Read<T>(packet.HeldBytes);
    }

    /// <summary>The fields a message's write produces, in order, each list's item traced once.</summary>
    public static IReadOnlyList<MessageField> Trace<T>(in T message)
        where T : struct, IMessage<T>
    {
        var fields = new List<MessageField>();
        var writer = new MessageWriter(new byte[Packet.BufferSize], T.Id, fields);
        message.Write(ref writer);
        return fields;
    }

    private static byte[] Scratch() => t_scratch ??= new byte[Packet.BufferSize];
}
