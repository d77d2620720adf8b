using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace DiceTrail.FaultProxy;

/// <summary>
/// Follows the messages of one direction's byte stream (a 2-byte payload length, a 2-byte
/// identifier, then the payload) so that a trigger can name a message or a byte. Advanced by one
/// pump only; the counts by identifier may be read from any thread.
/// </summary>
internal sealed class FrameScanner
{
    private const int HeaderSize = 4;

    private readonly ConcurrentDictionary<ushort, int> _countById = new();
    private readonly byte[] _header = new byte[HeaderSize];
    private int _headerHave;
    private int _payloadLeft;

    /// <summary>Bytes passed so far.</summary>
    public long Bytes { get; private set; }

    /// <summary>Messages whose header has been passed so far.</summary>
    public int Messages { get; private set; }

    /// <summary>Messages with that identifier whose header has been passed so far.</summary>
    public int MessagesWith(ushort id) => _countById.GetValueOrDefault(id);

    /// <summary>
    /// Passes bytes of <paramref name="data"/> up to the trigger's point or the end, and returns
    /// how many; <paramref name="reached"/> tells whether the trigger's point comes right after
    /// them. While a message trigger is armed, a header cut by the end of the data is not passed:
    /// the caller keeps those bytes and offers them again with the next data, so that the fault
    /// can start before the message's first byte.
    /// </summary>
    public int Advance(ReadOnlySpan<byte> data, FaultTrigger? trigger, out bool reached)
    {
        reached = false;
        long byteLimit = trigger is { AtByte: >= 0 } ? trigger.AtByte : long.MaxValue;
        int offset = 0;
        while (offset < data.Length)
        {
            if (Bytes >= byteLimit)
            {
                reached = true;
                return offset;
            }
            int room = (int)Math.Min(data.Length - offset, byteLimit - Bytes);
            if (_payloadLeft > 0)
            {
                int take = Math.Min(_payloadLeft, room);
                _payloadLeft -= take;
                Pass(ref offset, take);
                continue;
            }
            if (_headerHave == 0 && trigger is { MessageNumber: > 0 })
            {
                if (data.Length - offset < HeaderSize)
                {
                    return offset;
                }
                if (IsTriggerMessage(trigger, BinaryPrimitives.ReadUInt16LittleEndian(data[(offset + 2)..])))
                {
                    reached = true;
                    return offset;
                }
            }
            int headerTake = Math.Min(HeaderSize - _headerHave, room);
            data.Slice(offset, headerTake).CopyTo(_header.AsSpan(_headerHave));
            _headerHave += headerTake;
            Pass(ref offset, headerTake);
            if (_headerHave == HeaderSize)
            {
                ushort id = BinaryPrimitives.ReadUInt16LittleEndian(_header.AsSpan(2));
                _countById[id] = _countById.GetValueOrDefault(id) + 1;
                Messages++;
                _payloadLeft = BinaryPrimitives.ReadUInt16LittleEndian(_header);
                _headerHave = 0;
            }
        }
        reached = Bytes >= byteLimit;
        return offset;
    }

    // A trigger armed after its message went by fires at the next message it counts.
    private bool IsTriggerMessage(FaultTrigger trigger, ushort id)
    {
        if (trigger.MessageId is { } wanted)
        {
            return wanted == id && _countById.GetValueOrDefault(id) + 1 >= trigger.MessageNumber;
        }
        return Messages + 1 >= trigger.MessageNumber;
    }

    private void Pass(ref int offset, int count)
    {
        offset += count;
        Bytes += count;
    }
}
