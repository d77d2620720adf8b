#pragma warning disable CS8981 // game code knows the transport by its lower-case name
using System.Net;
using System.Net.Sockets;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Net;

/// <summary>
/// The datagram endpoint beside the TCP connection: sends whole packets as single datagrams to
/// one remote address and queues every well-formed datagram that address sends back. Dormant
/// until <see cref="SetEndPoint"/> gives it an address.
/// </summary>
public sealed class udpclient
{
    /// <summary>The largest packet (header included) sent as one datagram.</summary>
    public const int MaxDatagramSize = 1400;

    private readonly ReceiveQueue _recvQueue;
    private readonly Log _log;
    private readonly object _gate = new();

    private Socket _UdpClient = null!;
    private byte[] _Udpbuf = null!;
    private IPEndPoint? _ipEndPoint;
    private bool _receiving;
    private bool _closed;

    public udpclient(ReceiveQueue recvQueue, Log log)
    {
        _recvQueue = recvQueue;
        _log = log;
        _UdpInit();
    }

    /// <summary>The local port once <see cref="SetEndPoint"/> has bound the socket, else 0.</summary>
    internal int LocalPort => (_UdpClient.LocalEndPoint as IPEndPoint)?.Port ?? 0;

    private void _UdpInit()
    {
        _Udpbuf = new byte[Packet.BufferSize];
        _UdpClient = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    }

    /// <summary>
    /// Sets the remote address (a literal IPv4 address, no name lookup), binds the socket to an
    /// ephemeral local port and starts receiving. A text that is not a literal address is
    /// logged and gives false.
    /// </summary>
    public bool SetEndPoint(string IP, int port)
    {
        if (!IPAddress.TryParse(IP, out IPAddress? address) || address.AddressFamily != AddressFamily.InterNetwork
            || port is <= 0 or > IPEndPoint.MaxPort)
        {
            _log.Warning($"udpclient: \"{IP}\" port {port} is not a literal IPv4 address and port; no endpoint set");
            return false;
        }

        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }

            _ipEndPoint = new IPEndPoint(address, port);
            if (_UdpClient.LocalEndPoint is null)
            {
                _UdpClient.Bind(new IPEndPoint(IPAddress.Any, 0));
            }

            if (!_receiving)
            {
                _receiving = true;
                var args = new SocketAsyncEventArgs();
                args.SetBuffer(_Udpbuf, 0, _Udpbuf.Length);
                args.Completed += _CollBackRecv;
                ThreadPool.UnsafeQueueUserWorkItem(static s => s.self._UdpWaitRecv(s.args), (self: this, args), preferLocal: false);
            }
        }

        return true;
    }

    /// <summary>
    /// Sends the packet as one datagram: -1 without a remote address, -2 when it is larger than
    /// <see cref="MaxDatagramSize"/>, else the number of bytes sent.
    /// </summary>
    public int SendPacket(Packet packet)
    {
        IPEndPoint? target = Volatile.Read(ref _ipEndPoint);
        if (target is null)
        {
            return -1;
        }

        int size = packet.GetSize();
        if (size > MaxDatagramSize)
        {
            return -2;
        }

        return _UdpClient.SendTo(packet.GetData(), 0, size, SocketFlags.None, target);
    }

    /// <summary>Closes the socket for good (app quit).</summary>
    public void close()
    {
        lock (_gate)
        {
            _closed = true;
            _UdpClient.Close();
        }
    }

    private void _UdpWaitRecv(SocketAsyncEventArgs args)
    {
        while (true)
        {
            bool pending;
            try
            {
                args.RemoteEndPoint = new IPEndPoint(IPAddress.Any, 0);
                pending = _UdpClient.ReceiveFromAsync(args);
            }
            catch (Exception)
            {
                EndLoop(args);
                return;
            }

            if (pending || !Complete(args))
            {
                return;
            }
        }
    }

    private void _CollBackRecv(object? sender, SocketAsyncEventArgs args)
    {
        if (Complete(args))
        {
            _UdpWaitRecv(args);
        }
    }

    // Queues the datagram when it is exactly one whole message from the remote address.
    // False when the loop ends (socket error or closed): it stays ended until SetEndPoint.
    private bool Complete(SocketAsyncEventArgs args)
    {
        if (args.SocketError != SocketError.Success || Volatile.Read(ref _closed))
        {
            EndLoop(args);
            return false;
        }

        int n = args.BytesTransferred;
        bool truncated = (args.SocketFlags & SocketFlags.Truncated) != 0;

        // Only the peer we talk to may put packets in the queue; anyone else could forge notices.
        if (!truncated && n >= Packet.HeaderSize && args.RemoteEndPoint is IPEndPoint from && from.Equals(Volatile.Read(ref _ipEndPoint)))
        {
            var packet = new Packet(_Udpbuf.AsSpan(0, n));
            // Datagrams may be lost anyway: past the queue's bounds one is dropped, the link stays.
            if (packet.GetSize() == n && !_recvQueue.TryEnqueue(packet))
            {
                _log.Warning("udpclient: the receive queue is full; a datagram is dropped");
            }
        }

        return true;
    }

    private void EndLoop(SocketAsyncEventArgs args)
    {
        lock (_gate)
        {
            _receiving = false;
        }

        args.Dispose();
    }
}
