using System.Buffers.Binary;
using System.Text;

namespace DiceTrail.Protocol.Messages;

/// <summary>Writes one item of a list.</summary>
public delegate void ItemWriter<T>(ref MessageWriter writer, T item);

/// <summary>
/// Writes one frame into a caller's buffer: the identifier first, then the fields in order as
/// <see cref="Packet"/> lays them out (little-endian integers, four-byte booleans, UTF-8 texts
/// ended by a zero byte), and the payload length into the header at <see cref="Finish"/>. Never
/// writes more than a packet holds. Every field is written with its name, which costs nothing
/// unless the writer traces the layout (<see cref="MessageFrames.Trace{T}"/>).
/// </summary>
public ref struct MessageWriter
{
    private readonly Span<byte> _frame;
    private readonly List<MessageField>? _trace;
    private int _length;
    private string _prefix;
    private bool _tracing;

    /// <summary>Starts a frame with this identifier at the start of <paramref name="frame"/>.</summary>
    public MessageWriter(Span<byte> frame, ushort id, List<MessageField>? trace = null)
    {
        if (frame.Length < Packet.HeaderSize)
        {
            throw new ArgumentException($"A frame needs at least {Packet.HeaderSize} bytes, got {frame.Length}.", nameof(frame));
        }
        _frame = frame.Length > Packet.BufferSize ? frame[..Packet.BufferSize] : frame;
        BinaryPrimitives.WriteUInt16LittleEndian(_frame[2..], id);
        _length = Packet.HeaderSize;
        _trace = trace;
        _tracing = trace is not null;
        _prefix = "";
    }

    /// <summary>Bytes written so far, the header included.</summary>
    public readonly int Length => _length;

    public void UInt8(string name, byte value)
    {
        Reserve(name, FieldKind.UInt8, 1)[0] = value;
    }

    public void UInt16(string name, ushort value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(name, FieldKind.UInt16, 2), value);

    public void Int32(string name, int value) =>
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(name, FieldKind.Int32, 4), value);

    public void Int64(string name, long value) =>
        BinaryPrimitives.WriteInt64LittleEndian(Reserve(name, FieldKind.Int64, 8), value);

    /// <summary>Exactly <paramref name="count"/> bytes, the number the message fixes for the field; a value of another length is refused.</summary>
    public void Bytes(string name, ReadOnlySpan<byte> value, int count)
    {
        if (value.Length != count)
        {
            throw new ArgumentException($"{name} is {count} bytes, not {value.Length}.", nameof(value));
        }
        value.CopyTo(Reserve(name, FieldKind.Bytes, count));
    }

    /// <summary>Four bytes: 1 for true, 0 for false.</summary>
    public void Boolean(string name, bool value) =>
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(name, FieldKind.Boolean, 4), value ? 1 : 0);

    /// <summary>The UTF-8 bytes of the text and one zero byte; a missing text is written as the empty one.
    /// A text whose zero byte would lie past <see cref="Packet.TextScanBound"/> is refused, as no reader finds its end.</summary>
    public void Text(string name, string? value)
    {
        value ??= string.Empty;
        int count = Encoding.UTF8.GetByteCount(value);
        if (_length + count > Packet.TextScanBound)
        {
            // A client's packet looks for a text's end no further than this: it could not read it.
            throw new PacketException($"A text of {count} bytes at index {_length} ends past index {Packet.TextScanBound}, the last a reader looks at.");
        }
        Span<byte> room = Reserve(name, FieldKind.Text, count + 1);
        int written = Encoding.UTF8.GetBytes(value, room);
        room[written] = 0;
    }

    /// <summary>
    /// The item count as <paramref name="countKind"/> (<see cref="FieldKind.UInt8"/> or
    /// <see cref="FieldKind.Int32"/>), then every item. A missing list is written as an empty one.
    /// </summary>
    public void List<T>(string name, IReadOnlyList<T>? items, FieldKind countKind, ItemWriter<T> write)
    {
        int count = items?.Count ?? 0;
        switch (countKind)
        {
            case FieldKind.UInt8 when count <= byte.MaxValue:
                UInt8(name, (byte)count);
                break;
            case FieldKind.Int32:
                Int32(name, count);
                break;
            case FieldKind.UInt8:
                throw new ArgumentException($"{count} items of {name} do not fit a one-byte count.", nameof(items));
            default:
                throw new ArgumentException($"A list is counted by a uint8 or an int32, not a {countKind}.", nameof(countKind));
        }

        string outer = _prefix;
        bool tracing = _tracing;
        _prefix = outer + name + "[].";
        for (int i = 0; i < count; i++)
        {
            // The layout of one item is traced once, from the first.
            _tracing = tracing && i == 0;
            write(ref this, items![i]);
        }
        _prefix = outer;
        _tracing = tracing;
    }

    /// <summary>Writes the payload length into the header; returns the frame's length.</summary>
    public int Finish()
    {
        BinaryPrimitives.WriteUInt16LittleEndian(_frame, (ushort)(_length - Packet.HeaderSize));
        return _length;
    }

    private Span<byte> Reserve(string name, FieldKind kind, int count)
    {
        if (count > _frame.Length - _length)
        {
            // As a packet would: no message larger than a client's buffer ever goes out.
            throw new PacketException($"Appending {count} bytes at index {_length} passes the end of the {_frame.Length}-byte buffer.");
        }
        if (_tracing)
        {
            _trace!.Add(new MessageField(_prefix + name, kind));
        }
        Span<byte> room = _frame.Slice(_length, count);
        _length += count;
        return room;
    }
}
