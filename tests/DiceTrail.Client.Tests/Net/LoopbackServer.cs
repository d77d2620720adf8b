using System.Net;
using System.Net.Sockets;

namespace DiceTrail.Client.Tests.Net;

/// <summary>A one-port TCP server on 127.0.0.1 for transport tests; every wait is bounded.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly Socket _listener;

    public LoopbackServer(int backlog = 16)
    {
        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(backlog);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndPoint!).Port;

    /// <summary>The next accepted connection, with sends that never wait for Nagle.</summary>
    public Socket Accept()
    {
        var accept = _listener.AcceptAsync();
        Assert.True(accept.Wait(Bounded.Bound), "no client connected");
        var peer = accept.Result;
        peer.NoDelay = true;
        peer.ReceiveTimeout = (int)Bounded.Bound.TotalMilliseconds;
        return peer;
    }

    public void Dispose() => _listener.Dispose();
}
