using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;

namespace DiceTrail.Benchmarks.Net;

/// <summary>
/// Messages per second through the real receive path on loopback (socket completion, framing,
/// one packet per message, the bounded receive queue, a consumer draining it), beside a plain socket
/// reader on the same kind of connection that only counts bytes. Each invocation streams the
/// same block of <see cref="Messages"/> messages; times are per message.
/// </summary>
[MemoryDiagnoser]
public class NetReceiveBenchmarks
{
    private const int Messages = 32768;

    // Room for the whole block: the consumer may fall behind the stream, and the bound that would
    // then drop the connection is not what is measured here.
    private readonly ReceiveQueue _queue = new(Messages, int.MaxValue);
    private readonly byte[] _rawBuffer = new byte[Packet.BufferSize];
    private Socket _listener = null!;
    private tcpclient _client = null!;
    private Socket _peer = null!;
    private Socket _rawClient = null!;
    private Socket _rawPeer = null!;
    private byte[] _block = null!;

    /// <summary>Whole message size on the wire, header included.</summary>
    [Params(16, 1024)]
    public int MessageSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _block = new byte[Messages * MessageSize];
        for (int i = 0; i < Messages; i++)
        {
            var message = _block.AsSpan(i * MessageSize, MessageSize);
            BinaryPrimitives.WriteUInt16LittleEndian(message, (ushort)(MessageSize - Packet.HeaderSize));
            BinaryPrimitives.WriteUInt16LittleEndian(message[2..], 101);
            message[4..].Fill((byte)i);
        }

        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(4);
        int port = ((IPEndPoint)_listener.LocalEndPoint!).Port;

        _client = new tcpclient(_queue, new Log());
        _client.connect("127.0.0.1", port);
        _peer = _listener.Accept();
        _queue.Clear();

        _rawClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _rawClient.Connect(IPAddress.Loopback, port);
        _rawPeer = _listener.Accept();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.close();
        _peer.Dispose();
        _rawClient.Dispose();
        _rawPeer.Dispose();
        _listener.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public long RawSocketReader()
    {
        var send = Task.Run(() => _rawPeer.Send(_block));
        long total = 0;
        while (total < _block.Length)
        {
            total += _rawClient.Receive(_rawBuffer);
        }

        send.Wait();
        return total;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int ReceivePath()
    {
        var send = Task.Run(() => _peer.Send(_block));
        int got = 0;
        var spin = new SpinWait();
        while (got < Messages)
        {
            if (_queue.TryDequeue(out _))
            {
                got++;
            }
            else
            {
                spin.SpinOnce();
            }
        }

        send.Wait();
        return got;
    }
}
