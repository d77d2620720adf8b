using System.Net.Sockets;
using System.Threading.Channels;

namespace DiceTrail.FaultProxy;

/// <summary>
/// One client connection and the server connection opened for it, with a pump per direction.
/// Each pump reads on its own task, follows the messages of its direction and writes through a
/// queue of its own, so a delay holds chunks back without reordering them. Faults are armed from
/// any thread; the list of armed faults and the link's state are guarded by one lock.
/// </summary>
public sealed class ProxiedLink : IAsyncDisposable
{
    private const int ChunkSize = 16 * 1024;

    private readonly object _gate = new();
    private readonly Socket _client;
    private readonly Socket _server;
    private readonly List<(Fault Fault, TaskCompletionSource Fired)> _armed = new();
    private readonly Direction[] _directions;
    private readonly Task[] _writers;
    private readonly Task _pumps;
    private readonly TimeProvider _time;
    private bool _stalled;
    private bool _closing;
    private bool _closed;

    internal ProxiedLink(int number, Socket client, Socket server, IEnumerable<Fault> armedFirst, TimeProvider time)
    {
        Number = number;
        _time = time;
        _client = client;
        _server = server;
        _directions = [new Direction(FlowDirection.ToServer, client, server), new Direction(FlowDirection.ToClient, server, client)];
        _writers = _directions.Select(d => Task.Run(() => WriteAsync(d))).ToArray();
        // Armed before any byte is read, so a trigger counted from the connection's start cannot be missed.
        foreach (var fault in armedFirst)
        {
            _ = Inject(fault);
        }
        _pumps = Task.WhenAll(_directions.Select(d => Task.Run(() => ReadAsync(d))).Concat(_writers));
    }

    /// <summary>1 for the proxy's first connection, 2 for the next, ...</summary>
    public int Number { get; }

    /// <summary>True once the link was closed or reset by a fault, by a side, or by disposal.</summary>
    public bool IsClosed
    {
        get
        {
            lock (_gate)
            {
                return _closed;
            }
        }
    }

    /// <summary>True once a stall fault has fired.</summary>
    public bool IsStalled
    {
        get
        {
            lock (_gate)
            {
                return _stalled;
            }
        }
    }

    /// <summary>True once a one-way cut of that direction has fired.</summary>
    public bool IsCut(FlowDirection direction)
    {
        lock (_gate)
        {
            return _directions[(int)direction].Cut;
        }
    }

    /// <summary>Bytes of a direction passed by its pump (forwarded, held back or dropped by a fault).</summary>
    public long BytesSeen(FlowDirection direction) => Volatile.Read(ref _directions[(int)direction].BytesSeen);

    /// <summary>Messages of a direction whose header passed its pump.</summary>
    public int MessagesSeen(FlowDirection direction) => Volatile.Read(ref _directions[(int)direction].MessagesSeen);

    /// <summary>Messages of a direction with that identifier whose header passed its pump.</summary>
    public int MessagesSeen(FlowDirection direction, ushort id) => _directions[(int)direction].Scanner.MessagesWith(id);

    /// <summary>
    /// Arms a fault on this link; the returned task completes when it fires. A trigger whose point
    /// has already gone by fires at once (a byte trigger) or at the next message it counts.
    /// </summary>
    public Task Inject(Fault fault)
    {
        var fired = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        bool now;
        lock (_gate)
        {
            now = fault.Trigger.IsImmediate || (fault.Trigger.AtByte >= 0 && BytesSeen(fault.Trigger.Direction) >= fault.Trigger.AtByte);
            if (!now)
            {
                _armed.Add((fault, fired));
            }
        }
        if (now)
        {
            Fire(fault, fired);
        }
        return fired.Task;
    }

    /// <summary>Closes both sockets; the pumps end.</summary>
    public async ValueTask DisposeAsync()
    {
        Shut(reset: false);
        await _pumps.ConfigureAwait(false);
    }

    private async Task ReadAsync(Direction d)
    {
        var buffer = new byte[ChunkSize + 8];
        int kept = 0;
        try
        {
            while (true)
            {
                int n = await d.From.ReceiveAsync(buffer.AsMemory(kept, ChunkSize), SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                int length = kept + n;
                int offset = 0;
                while (offset < length)
                {
                    var (fault, fired) = NextArmed(d.Flow);
                    int passed = d.Scanner.Advance(buffer.AsSpan(offset, length - offset), fault?.Trigger, out bool reached);
                    Publish(d);
                    Forward(d, buffer.AsSpan(offset, passed));
                    offset += passed;
                    if (!reached)
                    {
                        break;
                    }
                    Fire(fault!, fired!);
                }
                kept = length - offset;
                buffer.AsSpan(offset, kept).CopyTo(buffer);
            }
            Forward(d, buffer.AsSpan(0, kept));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        d.Queue.Writer.TryComplete();
    }

    private async Task WriteAsync(Direction d)
    {
        try
        {
            await foreach (var (due, bytes) in d.Queue.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                var wait = due - _time.GetUtcNow();
                if (wait > TimeSpan.Zero)
                {
                    await Task.Delay(wait, _time).ConfigureAwait(false);
                }
                await d.To.SendAsync(bytes, SocketFlags.None).ConfigureAwait(false);
            }
            bool bothEnded;
            lock (_gate)
            {
                if (_closed || _closing || _stalled || d.Cut)
                {
                    // Half-open, or being shut by a fault: the other side is not told here.
                    return;
                }
                d.Ended = true;
                bothEnded = _directions.All(x => x.Ended);
            }
            // The source ended: its end goes on to the other side, as a plain close would.
            d.To.Shutdown(SocketShutdown.Send);
            if (bothEnded)
            {
                Shut(reset: false);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Shut(reset: false);
        }
    }

    private (Fault? Fault, TaskCompletionSource? Fired) NextArmed(FlowDirection flow)
    {
        lock (_gate)
        {
            foreach (var armed in _armed)
            {
                if (armed.Fault.Trigger.Direction == flow)
                {
                    return armed;
                }
            }
            return (null, null);
        }
    }

    private void Forward(Direction d, ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty || Dropping(d))
        {
            return;
        }
        TimeSpan delay;
        lock (_gate)
        {
            delay = d.Delay;
        }
        d.Queue.Writer.TryWrite((_time.GetUtcNow() + delay, bytes.ToArray()));
    }

    private bool Dropping(Direction d)
    {
        lock (_gate)
        {
            return _closed || _closing || _stalled || d.Cut;
        }
    }

    private void Fire(Fault fault, TaskCompletionSource fired)
    {
        Direction d = _directions[(int)fault.Trigger.Direction];
        lock (_gate)
        {
            _armed.RemoveAll(a => a.Fired == fired);
            switch (fault.Action)
            {
                case FaultAction.Stall:
                    _stalled = true;
                    break;
                case FaultAction.CutOneWay:
                    d.Cut = true;
                    break;
                case FaultAction.Delay:
                    d.Delay = fault.Delay;
                    break;
            }
        }
        if (fault.Action is FaultAction.Close or FaultAction.Reset)
        {
            CloseAfterDrain(reset: fault.Action == FaultAction.Reset);
        }
        fired.TrySetResult();
    }

    // What was forwarded before the trigger still goes out; then both sides are shut.
    private void CloseAfterDrain(bool reset)
    {
        lock (_gate)
        {
            _closing = true;
        }
        foreach (var d in _directions)
        {
            d.Queue.Writer.TryComplete();
        }
        _ = Task.WhenAll(_writers).ContinueWith(_ => Shut(reset), TaskScheduler.Default);
    }

    private void Shut(bool reset)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }
            _closed = true;
        }
        foreach (var socket in new[] { _client, _server })
        {
            try
            {
                if (reset)
                {
                    socket.LingerState = new LingerOption(true, 0);
                }
                else
                {
                    socket.Shutdown(SocketShutdown.Both);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
            socket.Close();
        }
        foreach (var d in _directions)
        {
            d.Queue.Writer.TryComplete();
        }
        lock (_gate)
        {
            foreach (var (_, fired) in _armed)
            {
                fired.TrySetCanceled();
            }
            _armed.Clear();
        }
    }

    private static void Publish(Direction d)
    {
        Volatile.Write(ref d.BytesSeen, d.Scanner.Bytes);
        Volatile.Write(ref d.MessagesSeen, d.Scanner.Messages);
    }

    private sealed class Direction(FlowDirection flow, Socket from, Socket to)
    {
        public readonly FlowDirection Flow = flow;
        public readonly Socket From = from;
        public readonly Socket To = to;
        public readonly FrameScanner Scanner = new();
        public readonly Channel<(DateTimeOffset Due, byte[] Bytes)> Queue = Channel.CreateUnbounded<(DateTimeOffset, byte[])>(
            new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

        public long BytesSeen;
        public int MessagesSeen;
        public bool Cut;
        public TimeSpan Delay;
        public bool Ended;
    }
}
