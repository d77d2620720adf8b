using System.Collections;
using System.Collections.Concurrent;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Net;

/// <summary>
/// The receive queue between the socket completion threads and the main thread, bounded in
/// messages and in bytes. The main thread takes at most one message a frame, so a server that
/// sends faster than that would otherwise grow the queue without end. Received messages are
/// offered with <see cref="TryEnqueue"/>, which refuses past either bound; the transport's own
/// notices and messages put back by game code always go in with <see cref="Enqueue"/>.
/// Any thread may call any member: the messages sit in a lock-free queue and the counts are
/// kept with interlocked operations, so a bound holds to within the messages being added at that
/// very moment (one producer per endpoint), and each message taken out gives back exactly its own size.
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

    private readonly ConcurrentQueue<Packet> _packets = new();
    private int _count;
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

    // A message is counted just after it is queued, so a reader may for a moment see one less.
    public int Count => Math.Max(0, Volatile.Read(ref _count));

    /// <summary>Bytes of the messages waiting, headers included.</summary>
    public long Bytes => Math.Max(0, Interlocked.Read(ref _bytes));

    public bool IsEmpty => _packets.IsEmpty;

    /// <summary>Appends a received message unless it would pass either bound; false then, and nothing changes.</summary>
    public bool TryEnqueue(Packet packet)
    {
        int size = packet.GetSize();
        if (Volatile.Read(ref _count) >= MaxMessages || Interlocked.Read(ref _bytes) + size > MaxBytes) return false;
        Add(packet, size);
        return true;
    }

    /// <summary>Appends a message whatever the bounds (connection notices, messages put back).</summary>
    public void Enqueue(Packet packet) => Add(packet, packet.GetSize());

    public bool TryDequeue(out Packet packet)
    {
        if (!_packets.TryDequeue(out packet!)) return false;
        Interlocked.Decrement(ref _count);
        Interlocked.Add(ref _bytes, -packet.GetSize());
        return true;
    }

    /// <summary>Drops everything waiting.</summary>
    public void Clear()
    {
        while (TryDequeue(out _))
        {
        }
    }

    /// <summary>A copy of what waits, oldest first.</summary>
    public IEnumerator<Packet> GetEnumerator() => ((IEnumerable<Packet>)_packets.ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Add(Packet packet, int size)
    {
        _packets.Enqueue(packet);
        Interlocked.Increment(ref _count);
        Interlocked.Add(ref _bytes, size);
    }
}
