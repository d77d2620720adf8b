using System.Buffers.Binary;
using System.Text;

namespace DiceTrail.Protocol.Messages;

/// <summary>Reads one item of a list.</summary>
public delegate T ItemReader<T>(ref MessageReader reader);

/// <summary>
/// Reads one received frame's fields in order, checked against the payload length in its header
/// (a packet itself lets reads run past the payload and returns zeros there). Every shortfall, a
/// text without its zero byte or not UTF-8, and a count that cannot be are a
/// <see cref="MessageFormatException"/> naming the message and the byte. Reads in place: the
/// frame may lie in a connection's receive buffer, at any offset.
/// </summary>
public ref struct MessageReader
{
    // Texts that are not UTF-8 are refused, not patched with replacement characters: two device ids
    // differing only in their invalid bytes would otherwise read as one.
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _frame;
    private int _position;

    /// <summary>A reader over the frame at the start of <paramref name="bytes"/>; bytes after it are not read.</summary>
    public MessageReader(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Packet.HeaderSize)
        {
            throw new MessageFormatException(0, 0, $"a frame of {bytes.Length} bytes has no header");
        }
        Id = BinaryPrimitives.ReadUInt16LittleEndian(bytes[2..]);
        int total = Packet.HeaderSize + BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        if (total > bytes.Length)
        {
            throw new MessageFormatException(Id, bytes.Length, $"a payload of {total - Packet.HeaderSize} bytes does not fit the {bytes.Length} bytes held");
        }
        _frame = bytes[..total];
        _position = Packet.HeaderSize;
    }

    /// <summary>The message identifier.</summary>
    public ushort Id { get; }

    /// <summary>The frame byte the next field starts at (the header counted).</summary>
    public readonly int Position => _position;

    /// <summary>Payload bytes not yet read.</summary>
    public readonly int Remaining => _frame.Length - _position;

    public byte UInt8() => Take(1)[0];

    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>As many bytes as the message fixes for the field.</summary>
    public byte[] Bytes(int count) => Take(count).ToArray();

    /// <summary>Four bytes; any value but 0 is true.</summary>
    public bool Boolean() => BinaryPrimitives.ReadInt32LittleEndian(Take(4)) != 0;

    /// <summary>
    /// A zero-terminated UTF-8 text that ends inside the payload, at or before the index a client's
    /// packet scans to (<see cref="Packet.TextScanBound"/>), and holds at most
    /// <paramref name="maxBytes"/> bytes before its zero.
    /// </summary>
    public string Text(int maxBytes = Packet.MaxPayloadSize)
    {
        int length = _frame[_position..].IndexOf((byte)0);
        if (length < 0)
        {
            throw new MessageFormatException(Id, _position, "text without its end");
        }
        if (_position + length > Packet.TextScanBound)
        {
            throw new MessageFormatException(Id, _position, $"text ending at byte {_position + length}, past the last a client reads ({Packet.TextScanBound})");
        }
        if (length > maxBytes)
        {
            throw new MessageFormatException(Id, _position, $"text of {length} bytes, at most {maxBytes} allowed");
        }
        string text;
        try
        {
            text = length == 0 ? string.Empty : s_strictUtf8.GetString(_frame.Slice(_position, length));
        }
        catch (DecoderFallbackException)
        {
            throw new MessageFormatException(Id, _position, "text that is not UTF-8");
        }
        _position += length + 1;
        return text;
    }

    /// <summary>
    /// A count as <paramref name="countKind"/> (<see cref="FieldKind.UInt8"/> or
    /// <see cref="FieldKind.Int32"/>), then that many items. Every item takes at least one byte, so
    /// a count larger than the bytes left (or below zero) is refused before anything is made for it.
    /// </summary>
    public T[] List<T>(FieldKind countKind, ItemReader<T> read)
    {
        int at = _position;
        int count = countKind switch
        {
            FieldKind.UInt8 => UInt8(),
            FieldKind.Int32 => Int32(),
            _ => throw new ArgumentException($"A list is counted by a uint8 or an int32, not a {countKind}.", nameof(countKind)),
        };
        if (count < 0 || count > Remaining)
        {
            throw new MessageFormatException(Id, at, $"a count of {count} with {Remaining} bytes left");
        }
        var items = new T[count];
        for (int i = 0; i < count; i++)
        {
            items[i] = read(ref this);
        }
        return items;
    }

    /// <summary>For a message that ends with its last field: refuses bytes after it.</summary>
    public readonly void End()
    {
        if (Remaining > 0)
        {
            throw new MessageFormatException(Id, _position, $"{Remaining} bytes after the last field");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Remaining < count)
        {
            throw new MessageFormatException(Id, _position, $"payload ends at byte {_frame.Length}, {count} more bytes wanted");
        }
        ReadOnlySpan<byte> span = _frame.Slice(_position, count);
        _position += count;
        return span;
    }
}
