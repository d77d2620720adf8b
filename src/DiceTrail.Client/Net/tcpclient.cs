#pragma warning disable CS8981 // game code knows the transport by its lower-case name
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Net;

/// <summary>
/// The TCP connection: a blocking connect bounded in time (name resolution included), one asynchronous receive outstanding
/// at a time, framing of the byte stream into packets on the completion thread, heartbeat
/// requests answered here and never queued (so a burst of them delays no game message), and a
/// heartbeat watch that the main thread ticks. Received packets and the connect and disconnect
/// notices go to the receive queue, which is the only thing the completion threads share with
/// the main thread. A server that fills that queue past its bounds is taken as broken: what waits
/// is dropped and the one disconnect notice takes its place, so the reconnect path runs at once.
/// </summary>
public sealed class tcpclient
{
    /// <summary>Connect time-out used unless the settings give another.</summary>
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(3);

    private const int ChecksBeforeLoss = 3;

    private readonly ReceiveQueue _recvQueue;
    private readonly Log _log;
    private readonly Packet _heartbeatAck;

    // Serialises a completion's framing with the main thread replacing the socket, so a
    // completion either finishes its work on the current connection or sees it is stale.
    private readonly object _gate = new();

    private Socket _client = null!;
    private byte[] _buf = null!;
    private int _recvsize_offset;
    private int _heatbeat_count;

    // Bumped whenever _client is replaced or closed; a receive carries the value it was posted
    // under, and a completion that carries an older one touches nothing.
    private int _generation;

    // A connection is up whose loss has not been reported yet: the heartbeat watch runs only
    // then, so one loss gives one disconnect notice.
    private bool _watching;
    private bool _closed;
    private long _receivedBytes;

    // The connect under way, so that a disconnect abandons it at once instead of leaving it to
    // finish towards a server the caller has given up.
    private CancellationTokenSource? _connectCancel;
    private int _staleCompletions;

    public tcpclient(ReceiveQueue recvQueue, Log log)
    {
        _recvQueue = recvQueue;
        _log = log;
        _heartbeatAck = MessageFrames.ToPacket(new HeartbeatAnswer());
        _TcpInit();
    }

    /// <summary>How long <see cref="connect"/> may block, name resolution included.</summary>
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    /// <summary>
    /// Turns a host name into addresses; literal addresses never reach it. The system's resolver
    /// unless a test puts a stand-in here.
    /// </summary>
    internal Func<string, CancellationToken, Task<IPAddress[]>> Resolve { get; set; } = Dns.GetHostAddressesAsync;

    /// <summary>Bytes received and framed on the current connection (a diagnostic that tests wait on).</summary>
    internal long ReceivedBytes => Interlocked.Read(ref _receivedBytes);

    /// <summary>Receive completions dropped because their socket had been replaced or closed.</summary>
    internal int StaleCompletions => Volatile.Read(ref _staleCompletions);

    /// <summary>The current socket (for tests that break one direction of it).</summary>
    internal Socket CurrentSocket => Volatile.Read(ref _client);

    /// <summary>Heartbeat checks since the last heartbeat request.</summary>
    internal int HeartbeatCount => Volatile.Read(ref _heatbeat_count);

    private void _TcpInit()
    {
        _buf = new byte[Packet.BufferSize];
        _recvsize_offset = 0;
        _heatbeat_count = 0;
        _client = NewSocket();
    }

    /// <summary>
    /// Connects to <paramref name="IP"/> (host name or literal address) and
    /// <paramref name="Port"/>, blocking the caller for at most <see cref="ConnectTimeout"/>.
    /// On success the connect notice is queued and the receive loop starts on an empty buffer.
    /// Failures throw; the socket is then replaced, because a socket whose connect failed
    /// cannot be connected again.
    /// </summary>
    public bool connect(string IP, int Port)
    {
        Socket socket;
        using var cancel = new CancellationTokenSource(ConnectTimeout);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_closed, this);
            socket = _client;
            _connectCancel = cancel;
        }

        bool timedOut = false;
        try
        {
            try
            {
                // WaitAsync bounds the whole attempt even where the resolver does not heed the
                // token: the operating system's own name look-up can take far longer.
                ResolveAndConnect(socket, IP, Port, cancel.Token).WaitAsync(cancel.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                if (socket != Volatile.Read(ref _client) || Volatile.Read(ref _closed))
                {
                    throw new OperationCanceledException($"The connect to {IP}:{Port} was abandoned for a disconnect.");
                }

                timedOut = true;
                throw new TimeoutException($"Connecting to {IP}:{Port} took longer than {ConnectTimeout.TotalSeconds:0.###} s.");
            }
        }
        catch
        {
            lock (_gate)
            {
                // Not a connection that was up before this call; but a socket that connected
                // just as the time ran out has no receive running on it and goes too.
                if (socket == _client && (!socket.Connected || timedOut))
                {
                    ReplaceSocket();
                }
            }

            throw;
        }
        finally
        {
            lock (_gate)
            {
                if (_connectCancel == cancel)
                {
                    _connectCancel = null;
                }
            }
        }

        lock (_gate)
        {
            if (socket != _client || !socket.Connected)
            {
                return false;
            }

            // A fresh buffer per connection: a late write of the old socket's receive can never
            // land in the new stream.
            _buf = new byte[Packet.BufferSize];
            _recvsize_offset = 0;
            Interlocked.Exchange(ref _receivedBytes, 0);
            Interlocked.Exchange(ref _heatbeat_count, 0);
            _watching = true;

            // Queued before the first receive is posted, so it always comes before the
            // server's first message.
            _recvQueue.Enqueue(MessageFrames.ToPacket(new ConnectNotice(IP, (ushort)Port)));

            var args = new SocketAsyncEventArgs { UserToken = _generation };
            args.SetBuffer(_buf, 0, _buf.Length);
            args.Completed += _CollBackRecv;
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.self._WaitRecv(s.args, 0), (self: this, args), preferLocal: false);
        }

        return socket.Connected;
    }

    private async Task ResolveAndConnect(Socket socket, string host, int port, CancellationToken cancel)
    {
        IPAddress[] addresses = IPAddress.TryParse(host, out var literal) ? [literal] : await Resolve(host, cancel).ConfigureAwait(false);
        if (socket.AddressFamily == AddressFamily.InterNetwork)
        {
            addresses = Array.FindAll(addresses, a => a.AddressFamily == AddressFamily.InterNetwork);
        }

        if (addresses.Length == 0)
        {
            throw new SocketException((int)SocketError.HostNotFound);
        }

        await socket.ConnectAsync(addresses, port, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Starts an asynchronous send of the packet's message bytes; the result of a send that is
    /// under way is not collected. A send that fails as it starts (no connection, the sending
    /// side shut) throws <see cref="SocketException"/>.
    /// </summary>
    public void SendPacket(Packet packet)
    {
        var args = new SocketAsyncEventArgs();
        SocketError error;
        try
        {
            args.SetBuffer(packet.GetData(), 0, packet.GetSize());
            args.Completed += SendCompleted;
            if (Volatile.Read(ref _client).SendAsync(args))
            {
                return;
            }

            error = args.SocketError;
        }
        catch
        {
            args.Dispose();
            throw;
        }

        // Finished at once. A failure here is the socket refusing to start the send, which the
        // socket layer reports in the arguments instead of throwing.
        args.Dispose();
        if (error != SocketError.Success)
        {
            throw new SocketException((int)error);
        }
    }

    /// <summary>The socket's connected state.</summary>
    public bool Isconnect() => Volatile.Read(ref _client).Connected;

    /// <summary>
    /// Ends the connection (or abandons a connect under way) and puts a fresh unconnected socket in
    /// its place. Queues no notice: the caller knows. A receive still in flight for the old socket is ignored when it ends.
    /// </summary>
    public void disconnect()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            ShutdownQuietly();
            ReplaceSocket();
            _connectCancel?.Cancel();
        }
    }

    /// <summary>Closes the socket for good (app quit); the client cannot connect again.</summary>
    public void close()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            ShutdownQuietly();
            _closed = true;
            _connectCancel?.Cancel();
            _generation++;
            _watching = false;
            try
            {
                _client.Close();
            }
            catch (Exception)
            {
                _log.Warning("NetManager close Exception");
            }
        }
    }

    /// <summary>
    /// The heartbeat watch, ticked by the scenes every 1.5 seconds: the fourth tick after the
    /// last heartbeat request drops the connection and queues one disconnect notice. Does
    /// nothing while no connection is up.
    /// </summary>
    public void check_heat_beat()
    {
        lock (_gate)
        {
            if (!_watching)
            {
                return;
            }

            if (Volatile.Read(ref _heatbeat_count) < ChecksBeforeLoss)
            {
                Interlocked.Increment(ref _heatbeat_count);
                return;
            }

            Helper.LogShow("check_heat_beat NG_SYSTEM_DISCONNECT_NOTICE", false);
            Interlocked.Exchange(ref _heatbeat_count, 0);
            ShutdownQuietly();
            ReplaceSocket();
            _recvQueue.Enqueue(LostNotice());
        }
    }

    // Posts receives until one is pending; receives that complete at once are framed here in
    // a loop rather than by recursion.
    private void _WaitRecv(SocketAsyncEventArgs args, int offset)
    {
        while (true)
        {
            bool pending;
            lock (_gate)
            {
                if (!IsCurrent(args))
                {
                    args.Dispose();
                    return;
                }

                try
                {
                    args.SetBuffer(offset, Packet.BufferSize - offset);
                    pending = _client.ReceiveAsync(args);
                }
                catch (Exception)
                {
                    // The loop ends here; the heartbeat watch reports the loss.
                    _log.Warning("NetManager receive Exception");
                    args.Dispose();
                    return;
                }
            }

            if (pending || !Complete(args, out offset))
            {
                return;
            }
        }
    }

    private void _CollBackRecv(object? sender, SocketAsyncEventArgs args)
    {
        if (Complete(args, out int offset))
        {
            _WaitRecv(args, offset);
        }
    }

    // Frames what one receive brought. False when the loop ends (stale, or connection lost),
    // and then the receive's arguments are disposed.
    private bool Complete(SocketAsyncEventArgs args, out int offset)
    {
        offset = 0;
        lock (_gate)
        {
            if (!IsCurrent(args))
            {
                Interlocked.Increment(ref _staleCompletions);
                args.Dispose();
                return false;
            }

            bool alive;
            try
            {
                alive = Receive(args);
            }
            catch (Exception ex)
            {
                // Nothing escapes a completion thread; whatever broke, the connection is over.
                _log.Warning("NetManager receive Exception");
                _log.Error($"tcpclient framing failed: {ex}");
                alive = false;
                Lost();
            }

            if (!alive)
            {
                args.Dispose();
                return false;
            }

            offset = _recvsize_offset;
            return true;
        }
    }

    private bool Receive(SocketAsyncEventArgs args)
    {
        if (args.SocketError != SocketError.Success)
        {
            _log.Warning("NetManager receive Exception");
            Lost();
            return false;
        }

        int n = args.BytesTransferred;
        if (n == 0)
        {
            Helper.LogShow("_CollBackRecv 0", false);
            Lost();
            return false;
        }

        _recvsize_offset += n;
        bool framed = Frame();
        Interlocked.Add(ref _receivedBytes, n);
        if (!framed)
        {
            Lost();
        }

        return framed;
    }

    // Cuts every whole message off the front of the buffer, in arrival order, and moves the
    // bytes of an unfinished one to the start. False when a header announces more than any
    // message can hold (the stream can never be framed again) or the receive queue is full.
    private bool Frame()
    {
        byte[] buf = _buf;
        int end = _recvsize_offset;
        int pos = 0;
        while (end - pos >= Packet.HeaderSize)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(pos));
            if (length > Packet.MaxPayloadSize)
            {
                _log.Warning($"tcpclient: a message header announces {length} payload bytes, more than {Packet.MaxPayloadSize}; connection dropped");
                return false;
            }

            int size = length + Packet.HeaderSize;
            if (size > end - pos)
            {
                break;
            }

            if (BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(pos + 2)) == HeartbeatRequest.Id)
            {
                OnNG_HEARTBEAT_REQ();
            }
            else if (!_recvQueue.TryEnqueue(new Packet(buf.AsSpan(pos, size))))
            {
                _log.Warning($"tcpclient: the server sent more than the receive queue holds ({_recvQueue.Count} messages, "
                    + $"{_recvQueue.Bytes} bytes unread); connection dropped");
                _recvQueue.Clear();
                return false;
            }

            pos += size;
        }

        int kept = end - pos;
        if (pos > 0 && kept > 0)
        {
            Buffer.BlockCopy(buf, pos, buf, 0, kept);
        }

        _recvsize_offset = kept;
        return true;
    }

    // The request's payload is not read.
    private void OnNG_HEARTBEAT_REQ()
    {
        Interlocked.Exchange(ref _heatbeat_count, 0);
        try
        {
            SendPacket(_heartbeatAck);
        }
        catch (Exception)
        {
            // A failed answer must not end the receive loop; a dead link shows in the next receive.
            _log.Warning("NetManager send Exception");
        }
    }

    private bool IsCurrent(SocketAsyncEventArgs args) => (int)args.UserToken! == _generation && !_closed;

    // The socket is down before the notice can be seen, so game code reading the notice
    // finds the connection reported as closed.
    private void Lost()
    {
        ShutdownQuietly();
        ReplaceSocket();
        _recvQueue.Enqueue(LostNotice());
    }

    private void ShutdownQuietly()
    {
        try
        {
            if (_client.Connected)
            {
                _client.Shutdown(SocketShutdown.Both);
            }
        }
        catch (Exception)
        {
            _log.Warning("NetManager disconnect Exception");
        }
    }

    private void ReplaceSocket()
    {
        _generation++;
        _watching = false;
        _client.Close();
        Volatile.Write(ref _client, NewSocket());
    }

    private static Packet LostNotice() => MessageFrames.ToPacket(new DisconnectNotice());

    // Small request/response messages: Nagle's delay would only add latency.
    // A dual-stack socket reaches IPv4 and IPv6 servers alike (the lobby's host may be an IPv6
    // literal or a name that resolves to one); machines without IPv6 get a plain IPv4 socket.
    private static Socket NewSocket()
    {
        if (Socket.OSSupportsIPv6)
        {
            try
            {
                return new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = true, NoDelay = true };
            }
            catch (SocketException)
            {
                // IPv6 is compiled in but switched off on this machine.
            }
        }

        return new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    }

    private static void SendCompleted(object? sender, SocketAsyncEventArgs args) => args.Dispose();
}
