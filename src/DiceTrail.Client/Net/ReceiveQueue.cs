using System.Collections;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Net;

/// <summary>
/// The receive queue between the socket completion threads and the main thread, bounded in
/// messages and in bytes. The main thread takes at most one message a frame, so a server that
/// sends faster than that would otherwise grow the queue without end. Received messages are
/// offered with <see cref="TryEnqueue"/>, which refuses past either bound; the transport's own
/// notices and messages put back by game code always go in with <see cref="Enqueue"/>.
/// Every member takes the queue's lock; any thread may call any of them.
/// </summary>
public sealed class ReceiveQueue : IReadOnlyCollection<Packet>
{
    /// <summary>
    /// Messages that may wait unread. A game server sends a few messages a turn; at one a frame
    /// this is over twenty seconds of backlog, far beyond any legal burst.
    /// </summary>
    public const int DefaultMaxMessages = 1024;

    /// <summary>Bytes that may wait unread, headers included (128 of the largest messages).</summary>
    public const int DefaultMaxBytes = 1 << 20;

    private readonly object _gate = new();
    private readonly Queue<Packet> _packets = new();
    private long _bytes;

    public ReceiveQueue(int maxMessages = DefaultMaxMessages, int maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxMessages);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        MaxMessages = maxMessages;
        MaxBytes = maxBytes;
    }

    public int MaxMessages { get; }

    public int MaxBytes { get; }

    public int Count
    {
        get
        {
            lock (_gate) return _packets.Count;
        }
    }

    /// <summary>Bytes of the messages waiting, headers included.</summary>
    public long Bytes
    {
        get
        {
            lock (_gate) return _bytes;
        }
    }

    public bool IsEmpty => Count == 0;

    /// <summary>Appends a received message unless it would pass either bound; false then, and nothing changes.</summary>
    public bool TryEnqueue(Packet packet)
    {
        int size = packet.GetSize();
        lock (_gate)
        {
            if (_packets.Count >= MaxMessages || _bytes + size > MaxBytes) return false;
            Add(packet, size);
            return true;
        }
    }

    /// <summary>Appends a message whatever the bounds (connection notices, messages put back).</summary>
    public void Enqueue(Packet packet)
    {
        int size = packet.GetSize();
        lock (_gate) Add(packet, size);
    }

    public bool TryDequeue(out Packet packet)
    {
        lock (_gate)
        {
            if (!_packets.TryDequeue(out packet!)) return false;
            _bytes -= packet.GetSize();
            return true;
        }
    }

    /// <summary>Drops everything waiting.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _packets.Clear();
            _bytes = 0;
        }
    }

    /// <summary>A copy of what waits, oldest first.</summary>
    public IEnumerator<Packet> GetEnumerator()
    {
        Packet[] copy;
        lock (_gate) copy = _packets.ToArray();
        return ((IEnumerable<Packet>)copy).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Add(Packet packet, int size)
    {
        _packets.Enqueue(packet);
        _bytes += size;
    }
}
