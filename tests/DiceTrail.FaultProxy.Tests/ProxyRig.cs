using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace DiceTrail.FaultProxy.Tests;

/// <summary>
/// A server socket on 127.0.0.1, the proxy in front of it, and a client connected through the
/// proxy with its server-side peer accepted. Every wait is bounded.
/// </summary>
internal sealed class ProxyRig : IAsyncDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    private ProxyRig(TimeProvider? time)
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(16);
        Proxy = new FaultProxy(_listener.LocalEndPoint!, time);
    }

    public FaultProxy Proxy { get; }

    public Socket Client { get; private set; } = null!;

    public Socket Server { get; private set; } = null!;

    public ProxiedLink Link => Proxy.Latest!;

    public static async Task<ProxyRig> StartAsync(Fault? first = null, TimeProvider? time = null)
    {
        var rig = new ProxyRig(time);
        if (first is not null) rig.Proxy.InjectIntoNext(first);
        (rig.Client, rig.Server) = await rig.ConnectAsync();
        return rig;
    }

    /// <summary>Another client through the proxy, with its accepted server-side peer.</summary>
    public async Task<(Socket Client, Socket Server)> ConnectAsync()
    {
        int before = Proxy.Links.Count;
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var timeout = new CancellationTokenSource(Bound);
        await client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Proxy.Port), timeout.Token);
        var server = await _listener.AcceptAsync(timeout.Token);
        server.NoDelay = true;
        Assert.True(SpinWait.SpinUntil(() => Proxy.Links.Count > before, Bound), "the proxy made no link");
        return (client, server);
    }

    /// <summary>Everything the socket receives until its peer ends the stream (or the bound passes).</summary>
    public static async Task<(byte[] Bytes, bool Reset)> ReadToEndAsync(Socket socket)
    {
        var all = new List<byte>();
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(Bound);
        try
        {
            while (true)
            {
                int n = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
                if (n == 0) return (all.ToArray(), false);
                all.AddRange(buffer.AsSpan(0, n).ToArray());
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return (all.ToArray(), true);
        }
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes within the bound.</summary>
    public static async Task<byte[]> ReadAsync(Socket socket, int count)
    {
        var bytes = new byte[count];
        int got = 0;
        using var timeout = new CancellationTokenSource(Bound);
        while (got < count)
        {
            int n = await socket.ReceiveAsync(bytes.AsMemory(got), SocketFlags.None, timeout.Token);
            Assert.True(n > 0, $"the stream ended after {got} of {count} bytes");
            got += n;
        }
        return bytes;
    }

    /// <summary>True when nothing (no byte, no end) reaches the socket for <paramref name="quiet"/>.</summary>
    public static bool StaysQuiet(Socket socket, TimeSpan quiet)
    {
        var clock = Stopwatch.StartNew();
        bool readable = socket.Poll(quiet, SelectMode.SelectRead);
        return !readable && clock.Elapsed >= quiet * 0.9;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        Server.Dispose();
        await Proxy.DisposeAsync();
        _listener.Dispose();
    }
}
