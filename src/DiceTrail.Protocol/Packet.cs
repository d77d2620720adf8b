using System.Buffers.Binary;
using System.Text;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Protocol;

/// <summary>
/// One message in a fixed 8192-byte buffer: payload length (uint16 LE, header not counted),
/// identifier (uint16 LE), then the payload. Values are appended and read back in order with no
/// per-field tags: little-endian integers, 4-byte booleans, UTF-8 texts ended by a zero byte.
/// The length in the header is rewritten after every append, so the buffer is always sendable.
/// A received packet keeps only the bytes it was made from and stands for zeros after them; the
/// whole 8192-byte buffer is made only when something asks for it (<see cref="GetData"/>, a
/// write, a read past those bytes), so a small message costs a small copy, not 8 KiB.
/// </summary>
public sealed class Packet
{
    /// <summary>Size of every packet buffer and the largest message on the wire.</summary>
    public const int BufferSize = 8192;

    /// <summary>Length field plus identifier.</summary>
    public const int HeaderSize = 4;

    /// <summary>The largest payload length a well-formed header can announce.</summary>
    public const int MaxPayloadSize = BufferSize - HeaderSize;

    /// <summary>Last index a text scan looks at; a text whose zero byte lies beyond it cannot be read.</summary>
    public const int TextScanBound = 8128;

    private byte[] _buf;
    private int _readposindex;
    private int _writeposindex;
    private ushort _size;

    /// <summary>An empty packet for sending: zero-filled buffer, length 0, identifier 0.</summary>
    public Packet()
    {
        _buf = new byte[BufferSize];
        _Init();
    }

    /// <summary>
    /// A received packet: a private copy of <paramref name="data"/> at the start of its buffer,
    /// the rest zero. Its header is what the sender wrote.
    /// </summary>
    public Packet(ReadOnlySpan<byte> data)
    {
        if (data.Length > BufferSize)
        {
            throw new ArgumentException($"A packet holds at most {BufferSize} bytes, got {data.Length}.", nameof(data));
        }

        if (data.Length >= HeaderSize)
        {
            _buf = data.ToArray();
        }
        else
        {
            _buf = new byte[BufferSize];
            data.CopyTo(_buf);
        }

        _Init();
    }

    private void _Init()
    {
        _readposindex = HeaderSize;
        _writeposindex = HeaderSize;
        _size = 0;
    }

    /// <summary>Writes the message identifier. Senders call it before appending values.</summary>
    public void setid(ushort id) => BinaryPrimitives.WriteUInt16LittleEndian(Whole().AsSpan(2), id);

    /// <inheritdoc cref="setid(ushort)"/>
    public void setid(TCP_ID id) => setid((ushort)id);

    /// <inheritdoc cref="setid(ushort)"/>
    public void setid(SYSTEM id) => setid((ushort)id);

    /// <inheritdoc cref="setid(ushort)"/>
    public void setid(UDP_ID id) => setid((ushort)id);

    /// <summary>The message identifier at offset 2.</summary>
    public ushort Getid() => BinaryPrimitives.ReadUInt16LittleEndian(_buf.AsSpan(2));

    /// <summary>
    /// Whole message size: the length field read as a signed 16-bit value, plus the header.
    /// A hostile length of 32768 or more therefore comes out below 4.
    /// </summary>
    public int GetSize() => BinaryPrimitives.ReadInt16LittleEndian(_buf) + HeaderSize;

    /// <summary>The whole buffer; the message is its first <see cref="GetSize"/> bytes.</summary>
    public byte[] GetData() => Whole();

    /// <summary>The bytes held: the whole buffer, or for a received packet the bytes it was made
    /// from (the zeros after them are not held).</summary>
    internal ReadOnlySpan<byte> HeldBytes => _buf;

    /// <summary>Appends the UTF-8 bytes of <paramref name="text"/> and one zero byte.</summary>
    public void Input(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int count = Encoding.UTF8.GetByteCount(text);
        Span<byte> room = Reserve(count + 1);
        Encoding.UTF8.GetBytes(text, room);
        room[count] = 0;
        Commit(count + 1);
    }

    /// <summary>Appends one byte.</summary>
    public void Input(byte value)
    {
        Reserve(1)[0] = value;
        Commit(1);
    }

    /// <summary>Appends a uint16, little-endian.</summary>
    public void Input(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
        Commit(2);
    }

    /// <summary>Appends an int32, little-endian.</summary>
    public void Input(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        Commit(4);
    }

    /// <summary>Appends an int64, little-endian.</summary>
    public void Input(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);
        Commit(8);
    }

    /// <summary>Appends raw bytes as they are, with no length prefix.</summary>
    public void Input(ReadOnlySpan<byte> raw)
    {
        raw.CopyTo(Reserve(raw.Length));
        Commit(raw.Length);
    }

    /// <summary>Reads a 4-byte boolean (non-zero is true).</summary>
    public void Output(out bool value) => value = BinaryPrimitives.ReadInt32LittleEndian(Take(4)) != 0;

    /// <summary>Reads one byte.</summary>
    public void Output(out byte value) => value = Take(1)[0];

    /// <summary>Reads a uint16.</summary>
    public void Output(out ushort value) => value = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>Reads an int32.</summary>
    public void Output(out int value) => value = BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads an int64.</summary>
    public void Output(out long value) => value = BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>
    /// Reads a zero-terminated UTF-8 text and consumes its zero byte. Fails, without moving the
    /// read position, when no zero byte lies between the read position and the scan bound.
    /// </summary>
    public void Output(out string value)
    {
        int count = GetStringSize(_readposindex);
        if (count == 0)
        {
            throw new PacketException($"No text end found from index {_readposindex} up to index {TextScanBound}.");
        }

        value = count == 1 ? string.Empty : Encoding.UTF8.GetString(_buf, _readposindex, count - 1);
        _readposindex += count;
    }

    /// <summary>Fills <paramref name="raw"/> with the next bytes.</summary>
    public void Output(Span<byte> raw) => Take(raw.Length).CopyTo(raw);

    /// <summary>
    /// Byte count of the text at <paramref name="startindex"/> including its zero byte, or 0 when
    /// no zero byte lies at or before the scan bound.
    /// </summary>
    public int GetStringSize(int startindex)
    {
        if (startindex < 0 || startindex > TextScanBound)
        {
            return 0;
        }

        if (startindex >= _buf.Length)
        {
            return 1;   // past the bytes held: a zero
        }

        int scanEnd = Math.Min(TextScanBound + 1, _buf.Length);
        int zero = _buf.AsSpan(startindex, scanEnd - startindex).IndexOf((byte)0);
        if (zero >= 0)
        {
            return zero + 1;
        }

        // No zero among the bytes held; the first byte after them is one, if it is in bounds.
        return _buf.Length <= TextScanBound ? _buf.Length - startindex + 1 : 0;
    }

    // Appends check the room first and touch nothing on failure, so a failed append never
    // leaves a half-written value or a header that disagrees with the payload.
    private Span<byte> Reserve(int count)
    {
        if (count > BufferSize - _writeposindex)
        {
            throw new PacketException($"Appending {count} bytes at index {_writeposindex} passes the end of the {BufferSize}-byte buffer.");
        }

        return Whole().AsSpan(_writeposindex, count);
    }

    private void Commit(int count)
    {
        _writeposindex += count;
        _size += (ushort)count;
        BinaryPrimitives.WriteUInt16LittleEndian(_buf, _size);
    }

    // The full buffer: the held bytes followed by the zeros they stood for.
    private byte[] Whole()
    {
        if (_buf.Length < BufferSize)
        {
            var whole = new byte[BufferSize];
            _buf.CopyTo(whole, 0);
            _buf = whole;
        }

        return _buf;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > BufferSize - _readposindex)
        {
            throw new PacketException($"Reading {count} bytes at index {_readposindex} passes the end of the {BufferSize}-byte buffer.");
        }

        byte[] buf = _readposindex + count <= _buf.Length ? _buf : Whole();
        var span = new ReadOnlySpan<byte>(buf, _readposindex, count);
        _readposindex += count;
        return span;
    }
}
