using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.LoadTest;

/// <summary>
/// One TCP connection of a load client: the receive loop only frames bytes, answers heartbeat
/// requests and queues every other message with the time its last byte arrived; the client reads
/// the queue in order. Sends are serialised, so a heartbeat answer never splits a request.
/// </summary>
public sealed class FrameConnection : IAsyncDisposable
{
    private static readonly byte[] s_heartbeatAck = MessageFrames.ToArray(new HeartbeatAnswer());

    private readonly Socket _socket;
    private readonly LoadStats _stats;
    // The receive loop writes messages, the deadline thread wake-ups.
    private readonly Channel<Inbound> _inbox = Channel.CreateUnbounded<Inbound>(
        new UnboundedChannelOptions { SingleReader = true, SingleWriter = false });
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly Task _receiving;
    private int _disposed;
    // Stopwatch time by which the wait under way ends; long.MaxValue while none is.
    private long _deadline = long.MaxValue;

    private FrameConnection(Socket socket, LoadStats stats)
    {
        _socket = socket;
        _stats = stats;
        stats.Opened();
        AnswerDeadlines.Watch(this);
        _receiving = ReceiveLoopAsync();
    }

    /// <summary>Why the stream ended, when the server closed it or sent something unreadable; null while open.</summary>
    public string? EndReason { get; private set; }

    /// <summary>Connect (giving up after <paramref name="timeout"/>).</summary>
    public static async Task<FrameConnection> ConnectAsync(IPEndPoint endPoint, LoadStats stats, TimeSpan timeout, CancellationToken stop)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // Either the caller's stop or the timeout cancels the connect, and both surface as
            // OperationCanceledException; the caller tells them apart by looking at its own token.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
            limit.CancelAfter(timeout);
            await socket.ConnectAsync(endPoint, limit.Token).ConfigureAwait(false);
        }
        catch
        {
            // No FrameConnection owns the socket yet, so it has to be released here.
            socket.Dispose();
            throw;
        }
        return new FrameConnection(socket, stats);
    }

    /// <summary>Send one message; returns the <see cref="Stopwatch"/> time just before it went out.</summary>
    public ValueTask<long> SendAsync<T>(T message)
        where T : struct, IMessage<T> =>
        SendAsync(MessageFrames.ToArray(message));

    /// <summary>Send one whole frame as it is (one built once and sent by every client, say); returns the
    /// <see cref="Stopwatch"/> time just before it went out.</summary>
    public async ValueTask<long> SendAsync(byte[] frame)
    {
        await _sending.WaitAsync().ConfigureAwait(false);
        try
        {
            long at = Stopwatch.GetTimestamp();
            await _socket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
            _stats.CountSent();
            return at;
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>The next message in arrival order, or null when the stream ended (<see cref="EndReason"/>
    /// tells why) or nothing came within <paramref name="timeout"/>. Throws when <paramref name="stop"/> fires.</summary>
    public async ValueTask<ReceivedMessage?> NextAsync(TimeSpan timeout, CancellationToken stop)
    {
        ChannelReader<Inbound> reader = _inbox.Reader;
        if (TryNext(reader, 0, out ReceivedMessage ready))
        {
            return ready;
        }
        // A wait is told apart from earlier ones by its deadline, so a late wake-up of one that already
        // got its message ends no other.
        long deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        Volatile.Write(ref _deadline, deadline);
        try
        {
            while (await reader.WaitToReadAsync(stop).ConfigureAwait(false))
            {
                while (reader.TryPeek(out Inbound next))
                {
                    if (next.WakeFor == deadline)
                    {
                        reader.TryRead(out _);
                        return null;
                    }
                    if (TryNext(reader, deadline, out ReceivedMessage message))
                    {
                        return message;
                    }
                }
            }
            return null;
        }
        finally
        {
            Volatile.Write(ref _deadline, long.MaxValue);
        }
    }

    /// <summary>Called by <see cref="AnswerDeadlines"/>: wake the wait under way if its deadline has passed.</summary>
    internal void WakeIfOverdue(long now)
    {
        long deadline = Volatile.Read(ref _deadline);
        if (deadline <= now && Interlocked.CompareExchange(ref _deadline, long.MaxValue, deadline) == deadline)
        {
            _inbox.Writer.TryWrite(new Inbound(default, deadline));
        }
    }

    // The next message, passing over wake-ups of earlier waits; false when none is queued (or only
    // the wake-up of the wait for <paramref name="deadline"/>, left for the caller).
    private static bool TryNext(ChannelReader<Inbound> reader, long deadline, out ReceivedMessage message)
    {
        while (reader.TryPeek(out Inbound next))
        {
            if (next.WakeFor == 0)
            {
                reader.TryRead(out _);
                message = next.Message;
                return true;
            }
            if (next.WakeFor == deadline)
            {
                break;
            }
            reader.TryRead(out _);
        }
        message = default;
        return false;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        _socket.Close();
        await _receiving.ConfigureAwait(false);
        _sending.Dispose();
        AnswerDeadlines.Forget(this);
        _stats.Closed();
    }

    private async Task ReceiveLoopAsync()
    {
        await Task.Yield();
        var buffer = new byte[Packet.BufferSize * 2];
        int filled = 0;
        try
        {
            while (true)
            {
                int read = await _socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
                if (read == 0)
                {
                    EndReason = "closed by the server";
                    return;
                }
                long at = Stopwatch.GetTimestamp();
                filled += read;
                int offset = 0;
                while (filled - offset >= Packet.HeaderSize)
                {
                    int length = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset));
                    if (length > Packet.MaxPayloadSize)
                    {
                        EndReason = $"frame header announces {length} bytes";
                        return;
                    }
                    int total = Packet.HeaderSize + length;
                    if (filled - offset < total)
                    {
                        break;
                    }
                    ushort id = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset + 2));
                    _stats.CountReceived();
                    if (id == (ushort)SYSTEM.NG_HEARTBEAT_REQ)
                    {
                        await AnswerHeartbeatAsync().ConfigureAwait(false);
                    }
                    else
                    {
                        _inbox.Writer.TryWrite(new Inbound(new ReceivedMessage(new Packet(buffer.AsSpan(offset, total)), at), 0));
                    }
                    offset += total;
                }
                buffer.AsSpan(offset, filled - offset).CopyTo(buffer);
                filled -= offset;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            EndReason ??= Volatile.Read(ref _disposed) != 0 ? null : $"connection lost: {e.Message}";
        }
        finally
        {
            _inbox.Writer.TryComplete();
        }
    }

    private async ValueTask AnswerHeartbeatAsync()
    {
        await _sending.WaitAsync().ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(s_heartbeatAck, SocketFlags.None).ConfigureAwait(false);
            _stats.CountSent();
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>A message (<see cref="WakeFor"/> 0), or the wake-up of the wait whose deadline it names.</summary>
    private readonly record struct Inbound(ReceivedMessage Message, long WakeFor);
}
