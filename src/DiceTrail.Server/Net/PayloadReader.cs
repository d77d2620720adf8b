using System.Buffers.Binary;
using System.Text;
using DiceTrail.Protocol;

namespace DiceTrail.Server.Net;

/// <summary>
/// Reads a received message's fields in order, checked against the payload length in its header
/// (the packet itself lets reads run past the payload); any shortfall is a malformed message.
/// </summary>
public sealed class PayloadReader
{
    // Texts that are not UTF-8 are refused, not patched with replacement characters: two device ids
    // differing only in their invalid bytes would otherwise read as one.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] _buf;
    private readonly int _end;
    private int _pos;

    /// <summary>A reader over the payload of a received packet.</summary>
    public PayloadReader(Packet packet)
        : this(packet.GetData(), 0)
    {
    }

    /// <summary>A reader over one whole message that starts at <paramref name="offset"/> of a buffer
    /// (a connection's receive buffer, read while the message is handled).</summary>
    public PayloadReader(byte[] buffer, int offset)
    {
        _buf = buffer;
        _pos = offset + Packet.HeaderSize;
        _end = _pos + BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset));
        if (_end > buffer.Length)
        {
            throw new MalformedPacketException($"a payload of {_end - _pos} bytes does not fit the buffer");
        }
        Id = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset + 2));
    }

    /// <summary>The message identifier.</summary>
    public ushort Id { get; }

    /// <summary>Reads one byte.</summary>
    public byte U8() => Take(1)[0];

    /// <summary>Reads an int32.</summary>
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    /// <summary>Reads an int64.</summary>
    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>Reads a zero-terminated UTF-8 text that must end inside the payload, be at most
    /// <paramref name="maxBytes"/> bytes long and be valid UTF-8.</summary>
    public string Text(int maxBytes)
    {
        int zero = Array.IndexOf(_buf, (byte)0, _pos, _end - _pos);
        if (zero < 0)
        {
            throw new MalformedPacketException($"message {Id}: text without its end at byte {_pos}");
        }
        if (zero - _pos > maxBytes)
        {
            throw new MalformedPacketException($"message {Id}: text of {zero - _pos} bytes, at most {maxBytes} allowed");
        }
        string text;
        try
        {
            text = s_strictUtf8.GetString(_buf, _pos, zero - _pos);
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedPacketException($"message {Id}: text at byte {_pos} is not UTF-8");
        }
        _pos = zero + 1;
        return text;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (_end - _pos < count)
        {
            throw new MalformedPacketException($"message {Id}: payload ends at byte {_end}, {count} more bytes wanted at {_pos}");
        }
        var span = new ReadOnlySpan<byte>(_buf, _pos, count);
        _pos += count;
        return span;
    }
}
