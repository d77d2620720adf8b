using System.Net;
using System.Net.Sockets;

namespace DiceTrail.FaultProxy;

/// <summary>
/// A loopback port kept while nothing listens on it, for an in-test server that goes down and
/// comes back on the same port: the port stays bound, so a connect is refused as by a server that
/// is down, and the system never hands it to another test's socket that asks for any free port
/// (which the server's own restart would then find taken, or whose server a client would reach).
/// </summary>
public sealed class PortHold : IDisposable
{
    private readonly Socket _socket;

    /// <summary>Binds the port (just freed by its listener) without listening.</summary>
    public PortHold(int port)
    {
        _socket = Bound(port);
        Port = port;
    }

    public int Port { get; }

    /// <summary>A listener on the port, bound beside the hold (both may share it while the hold does not listen), then the hold let go.</summary>
    public Socket Listen(int backlog)
    {
        Socket listener;
        try
        {
            listener = Listening(Port, backlog);
        }
        catch (SocketException)
        {
            // A system that does not let the two share the port: it is free for a moment only.
            Dispose();
            listener = Listening(Port, backlog);
        }
        Dispose();
        return listener;
    }

    /// <summary>A listener on 127.0.0.1 and the port (0: any free one), its address reusable at once.</summary>
    public static Socket Listening(int port, int backlog)
    {
        var listener = Bound(port);
        try
        {
            listener.Listen(backlog);
            return listener;
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    public void Dispose() => _socket.Dispose();

    private static Socket Bound(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
