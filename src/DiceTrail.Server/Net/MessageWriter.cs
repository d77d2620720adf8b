using System.Buffers.Binary;
using System.Text;
using DiceTrail.Protocol;

namespace DiceTrail.Server.Net;

/// <summary>
/// Writes one message's fields as <see cref="Packet"/> lays them out (little-endian integers, UTF-8
/// texts ended by a zero byte) into a scratch buffer of the calling thread, reused from message to
/// message and never cleared, then copies out exactly the bytes written. A message costs one array
/// of its own size instead of a zeroed 8 KiB packet. One writer at a time per thread: finish a
/// message before starting the next.
/// </summary>
internal ref struct MessageWriter
{
    [ThreadStatic]
    private static byte[]? t_scratch;

    private readonly byte[] _buffer;
    private int _length;

    /// <summary>Start a message with this identifier.</summary>
    public MessageWriter(ushort id)
    {
        _buffer = t_scratch ??= new byte[Packet.BufferSize];
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(2), id);
        _length = Packet.HeaderSize;
    }

    public void Input(byte value) => Reserve(1)[0] = value;

    public void Input(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void Input(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void Input(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void Input(string text)
    {
        Span<byte> room = Reserve(Encoding.UTF8.GetByteCount(text) + 1);
        int written = Encoding.UTF8.GetBytes(text, room);
        room[written] = 0;
    }

    /// <summary>The finished message, its length written into the header.</summary>
    public ServerMessage Finish()
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer, (ushort)(_length - Packet.HeaderSize));
        return new ServerMessage(_buffer.AsSpan(0, _length).ToArray());
    }

    private Span<byte> Reserve(int count)
    {
        if (count > Packet.BufferSize - _length)
        {
            // As a packet would: no message larger than the client's 8 KiB buffer ever goes out.
            throw new PacketException($"Appending {count} bytes at index {_length} passes the end of the {Packet.BufferSize}-byte buffer.");
        }
        Span<byte> room = _buffer.AsSpan(_length, count);
        _length += count;
        return room;
    }
}
