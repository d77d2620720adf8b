using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;
using DiceTrail.Server.Logging;
using DiceTrail.Server.Monitoring;
using DiceTrail.Server.Timing;

namespace DiceTrail.Server.Net;

/// <summary>
/// One client's TCP connection: frames incoming bytes into messages, answers nothing itself but
/// notes heartbeat answers, limits the message rate, and sends through a queue so that no caller
/// ever waits on a slow client. Its receive loop runs on one thread at a time; sending, closing,
/// admitting and warning are safe from any thread.
/// </summary>
public sealed class PacketConnection : IMessageChannel
{
    private const int SendBatchBytes = 64 * 1024;

    // The largest message and the start of the next one.
    private const int ReceiveBufferBytes = Packet.BufferSize * 2;

    /// <summary>Warnings written in full for one connection; the rest are counted and summed up at its close.</summary>
    public const int WarningsWritten = 5;

    private const int MaxOwedAnswers = 8;

    private const int Waiting = 0;
    private const int Admitted = 1;
    private const int Ended = 2;

    private readonly Socket _socket;
    private readonly IPacketHandler _handler;
    private readonly ConnectionLimits _limits;
    private readonly IServerClock _clock;
    private readonly IServerLog _log;
    private readonly ConnectionAdmission _admission;
    private readonly ServerMetrics _metrics;
    private readonly string _name;
    private readonly Channel<ServerMessage> _outgoing = Channel.CreateUnbounded<ServerMessage>(new UnboundedChannelOptions { SingleReader = true });
    private int _queuedBytes;
    private int _closed;
    private double _tokens;
    private DateTimeOffset _tokensAt;
    private long _lastHeartbeatTicks;
    private long _partialSinceTicks;
    private int _stage = Waiting;
    private int _warnings;
    private int _owedAnswers;

    internal PacketConnection(long id, Socket socket, string remoteAddress, string serverName, IPacketHandler handler, ConnectionLimits limits,
        ConnectionAdmission admission, IServerClock clock, IServerLog log, ServerMetrics metrics)
    {
        _admission = admission;
        _metrics = metrics;
        Id = id;
        _socket = socket;
        _handler = handler;
        _limits = limits;
        _clock = clock;
        _log = log;
        // The address it was admitted under, so that it is counted off the same one when it ends.
        RemoteAddress = remoteAddress;
        _name = $"{serverName} connection {id} ({RemoteAddress})";
        _tokens = limits.MessageBurst;
        _tokensAt = clock.UtcNow;
        LastHeartbeat = _tokensAt;
        OpenedAt = _tokensAt;
    }

    /// <summary>When the connection was accepted.</summary>
    public DateTimeOffset OpenedAt { get; }

    /// <summary>Whether the client has logged in (lobby) or taken a seat (game server).</summary>
    public bool IsAdmitted => Volatile.Read(ref _stage) == Admitted;

    /// <summary>When the first byte of a message not yet complete arrived, or null when none is under way.</summary>
    public DateTimeOffset? PartialSince
    {
        get
        {
            long ticks = Interlocked.Read(ref _partialSinceTicks);
            return ticks == 0 ? null : new DateTimeOffset(ticks, TimeSpan.Zero);
        }
    }

    /// <summary>A number naming the connection in log lines.</summary>
    public long Id { get; }

    /// <summary>The client's IP address.</summary>
    public string RemoteAddress { get; }

    /// <summary>The handler's own state for this connection.</summary>
    public object? State { get; set; }

    /// <summary>Whether the connection is still open.</summary>
    public bool IsOpen => Volatile.Read(ref _closed) == 0;

    /// <summary>When the client last answered a heartbeat (or connected).</summary>
    public DateTimeOffset LastHeartbeat
    {
        get => new(Interlocked.Read(ref _lastHeartbeatTicks), TimeSpan.Zero);
        private set => Interlocked.Exchange(ref _lastHeartbeatTicks, value.UtcTicks);
    }

    /// <summary>Queue a message; safe from any thread, never blocks. Dropped once the connection is closed.
    /// The message itself is queued, not a copy: it never changes, and others may be sending it too.</summary>
    public void Send(ServerMessage message)
    {
        if (!IsOpen)
        {
            return;
        }
        if (Interlocked.Add(ref _queuedBytes, message.Length) > _limits.MaxQueuedBytes)
        {
            Close("it does not read what it is sent");
            return;
        }
        _outgoing.Writer.TryWrite(message);
    }

    /// <summary>The client logged in or took a seat: it no longer counts against the connections
    /// waiting for that, nor against their deadline.</summary>
    public void Admit()
    {
        if (Interlocked.CompareExchange(ref _stage, Admitted, Waiting) == Waiting)
        {
            _admission.Admitted();
        }
    }

    /// <summary>A warning about what this client sent: the first few are written, the rest counted and
    /// summed up when the connection ends, so no client can fill the log.</summary>
    public void Warn(string message)
    {
        if (Interlocked.Increment(ref _warnings) <= WarningsWritten)
        {
            _log.Warn($"{_name}: {message}");
        }
    }

    /// <summary>Whether it still counted as waiting when it ended; answers once, false afterwards.</summary>
    internal bool EndWaiting() => Interlocked.Exchange(ref _stage, Ended) == Waiting;

    /// <summary>End the connection, with the reason for the log; the handler hears of it once.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }
        _log.Info($"{_name} closed: {reason}");
        int unwritten = Volatile.Read(ref _warnings) - WarningsWritten;
        if (unwritten > 0)
        {
            _log.Warn($"{_name}: {unwritten} further warning(s) not written");
        }
        _outgoing.Writer.TryComplete();
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already reset by the peer.
        }
        catch (ObjectDisposedException)
        {
        }
        _socket.Close();
    }

    internal async Task RunAsync()
    {
        // Started before OnConnected, so messages the handler sends from there go out at once.
        Task sending = SendLoopAsync();
        try
        {
            _handler.OnConnected(this);
            await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close(IsOpen ? $"receive failed: {e.Message}" : "closed");
        }
        catch (Exception e)
        {
            _log.Error($"{_name}: {e}");
            Close("server fault while handling it");
        }
        finally
        {
            // Does nothing if the connection is already closed. It has to come before the wait for
            // the send loop, which ends only after a close. OnClosed is called here and not in
            // Close, so it runs after the last OnPacket has returned.
            Close("closed");
            try
            {
                _handler.OnClosed(this);
            }
            catch (Exception e)
            {
                _log.Error($"{_name} close handling: {e}");
            }
            await sending.ConfigureAwait(false);
        }
    }

    private async Task ReceiveLoopAsync()
    {
        // From the shared pool and back to it at the end: connections come and go by the thousand a
        // second, and a new buffer for each lived long enough to be copied through every generation
        // of the collector, most of what each of its pauses had to move.
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReceiveBufferBytes);
        try
        {
            await ReceiveIntoAsync(buffer).ConfigureAwait(false);
        }
        finally
        {
            // The loop has ended, so no receive is still writing into it, and the handler never keeps it.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task ReceiveIntoAsync(byte[] buffer)
    {
        int filled = 0;
        while (IsOpen)
        {
            int read = await _socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
            if (read == 0)
            {
                Close("closed by the client");
                return;
            }
            // The bytes arrived now, not once the messages before them have been handled.
            DateTimeOffset arrived = _clock.UtcNow;
            filled += read;
            int offset = 0;
            while (filled - offset >= Packet.HeaderSize && IsOpen)
            {
                int length = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset));
                if (length > Packet.MaxPayloadSize)
                {
                    _log.Warn($"{_name}: length {length} is more than any message; closing");
                    Close("malformed message");
                    return;
                }
                int total = Packet.HeaderSize + length;
                if (filled - offset < total)
                {
                    break;
                }
                Handle(buffer, offset);
                offset += total;
            }
            if (offset > 0)
            {
                buffer.AsSpan(offset, filled - offset).CopyTo(buffer);
                filled -= offset;
            }
            NotePartial(filled > 0, offset > 0, arrived);
        }
    }

    // The deadline runs from the arrival of the first byte of the message still incomplete: a message
    // that completed and left the start of the next one behind starts the clock anew. The time spent
    // handling the messages before it is the server's, and is not granted to the client on top.
    private void NotePartial(bool incomplete, bool completedOne, DateTimeOffset arrived)
    {
        if (!incomplete)
        {
            Interlocked.Exchange(ref _partialSinceTicks, 0);
        }
        else if (completedOne || Interlocked.Read(ref _partialSinceTicks) == 0)
        {
            Interlocked.Exchange(ref _partialSinceTicks, arrived.UtcTicks);
        }
    }

    private void Handle(byte[] buffer, int offset)
    {
        ushort id = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(offset + 2));
        // An answer to a heartbeat request the server sent is owed, not sent at will: it never counts
        // against the rate, however often the server asks. Answers nobody asked for do.
        bool owed = id == (ushort)SYSTEM.NG_HEARTBEAT_ACK && TakeOwedAnswer();
        if (!owed && !TakeToken())
        {
            _log.Warn($"{_name}: more than {_limits.MessagesPerSecond} messages a second; closing");
            _metrics.Refused(ServerMetrics.Caps.Rate);
            Close("flood");
            return;
        }
        if (id == (ushort)SYSTEM.NG_HEARTBEAT_ACK)
        {
            LastHeartbeat = _clock.UtcNow;
            return;
        }
        try
        {
            // Read in place: the handler is done with the message before the buffer is reused.
            _handler.OnPacket(this, new MessageReader(buffer.AsSpan(offset)));
        }
        catch (PacketException e)
        {
            _log.Warn($"{_name}: malformed message: {e.Message}; closing");
            Close("malformed message");
        }
    }

    /// <summary>Send a heartbeat request; its answer is then owed and does not count against the rate.
    /// Called from the one heartbeat loop. Only a few answers are owed at a time, so that a client that
    /// skipped many cannot send them all at once unlimited.</summary>
    internal void SendHeartbeat(ServerMessage heartbeat)
    {
        if (Volatile.Read(ref _owedAnswers) < MaxOwedAnswers)
        {
            Interlocked.Increment(ref _owedAnswers);
        }
        Send(heartbeat);
    }

    private bool TakeOwedAnswer()
    {
        while (true)
        {
            int owed = Volatile.Read(ref _owedAnswers);
            if (owed == 0)
            {
                return false;
            }
            if (Interlocked.CompareExchange(ref _owedAnswers, owed - 1, owed) == owed)
            {
                return true;
            }
        }
    }

    /// <summary>
    /// Refills the allowance by the time passed, capped at the burst, then takes one. At 40
    /// messages a second and a burst of 80, a full bucket passes 80 messages at once and fails the
    /// 81st; one more is earned every 25 ms. Negative elapsed time counts as zero, so a clock set
    /// back takes nothing away.
    /// </summary>
    private bool TakeToken()
    {
        DateTimeOffset now = _clock.UtcNow;
        double elapsed = Math.Max(0, (now - _tokensAt).TotalSeconds);
        _tokensAt = now;
        _tokens = Math.Min(_limits.MessageBurst, _tokens + elapsed * _limits.MessagesPerSecond);
        if (_tokens < 1)
        {
            return false;
        }
        _tokens -= 1;
        return true;
    }

    private async Task SendLoopAsync()
    {
        ChannelReader<ServerMessage> reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // Borrowed only while there is something to send, so idle connections hold no send buffer.
                byte[] batch = ArrayPool<byte>.Shared.Rent(SendBatchBytes);
                try
                {
                    int used = 0;
                    while (used <= batch.Length - Packet.BufferSize && reader.TryRead(out ServerMessage? message))
                    {
                        message.Frame.CopyTo(batch.AsSpan(used));
                        used += message.Length;
                        Interlocked.Add(ref _queuedBytes, -message.Length);
                    }
                    int sent = 0;
                    while (sent < used)
                    {
                        sent += await _socket.SendAsync(batch.AsMemory(sent, used - sent), SocketFlags.None).ConfigureAwait(false);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(batch);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close(IsOpen ? $"send failed: {e.Message}" : "closed");
        }
    }
}
