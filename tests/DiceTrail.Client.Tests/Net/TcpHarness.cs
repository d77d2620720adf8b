using System.Net.Sockets;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Tests.Net;

/// <summary>
/// A connected <see cref="tcpclient"/>, its queue and log, and the server's end of the stream.
/// Chunks are sent one at a time, each only once the client has framed everything before it,
/// so every chunk boundary is a receive boundary.
/// </summary>
internal sealed class TcpHarness : IDisposable
{
    private long _sent;

    /// <param name="queue">The client's receive queue; one with the default bounds when null.</param>
    public TcpHarness(ReceiveQueue? queue = null)
    {
        Queue = queue ?? new ReceiveQueue();
        Log = new Log(Sink);
        Client = new tcpclient(Queue, Log);
        Server = new LoopbackServer();
        Assert.True(Client.connect("127.0.0.1", Server.Port));
        Peer = Server.Accept();
    }

    public ReceiveQueue Queue { get; }
    public CaptureLogSink Sink { get; } = new();
    public Log Log { get; }
    public tcpclient Client { get; }
    public LoopbackServer Server { get; }
    public Socket Peer { get; private set; }

    public void Send(byte[] chunk)
    {
        Peer.Send(chunk);
        _sent += chunk.Length;
        long expected = _sent;
        Bounded.Until(() => Client.ReceivedBytes == expected, $"the client to frame {expected} bytes");
    }

    /// <summary>Takes everything queued so far, oldest first.</summary>
    public List<Packet> Drain()
    {
        var packets = new List<Packet>();
        while (Queue.TryDequeue(out var p))
        {
            packets.Add(p);
        }

        return packets;
    }

    /// <summary>Reconnects the client to a new server connection.</summary>
    public void Reconnect()
    {
        Peer.Dispose();
        Assert.True(Client.connect("127.0.0.1", Server.Port));
        Peer = Server.Accept();
        _sent = 0;
    }

    public void Dispose()
    {
        Client.close();
        Peer.Dispose();
        Server.Dispose();
    }
}
