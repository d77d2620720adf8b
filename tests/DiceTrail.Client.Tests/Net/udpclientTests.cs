/*
 * Exercises the UDP client over real loopback sockets: sending with no remote address, refusing
 * texts that are not IPv4 literals, the 1400-byte limit on outgoing packets and the filtering of
 * what arrives. The class instance holds a client, its receive queue, its log sink and one peer
 * socket that plays the server. Tests that exchange data call SetEndPoint first, because it names
 * the peer and because the client's local port, which the peer answers to, is read after it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;

namespace DiceTrail.Client.Tests.Net;

public sealed class udpclientTests : IDisposable
{
    private readonly ReceiveQueue _queue = new();
    private readonly CaptureLogSink _sink = new();
    private readonly udpclient _udp;
    private readonly Socket _peer = Datagram();

    public udpclientTests()
    {
        _udp = new udpclient(_queue, new Log(_sink));
    }

    private int PeerPort => ((IPEndPoint)_peer.LocalEndPoint!).Port;

    public void Dispose()
    {
        _udp.close();
        _peer.Dispose();
    }

    [Fact]
    public void Without_a_remote_address_nothing_is_sent()
    {
        Assert.Equal(-1, _udp.SendPacket(PacketOfSize(10)));
    }

    [Theory]
    [InlineData("localhost")]     // no name lookup
    [InlineData("256.1.1.1")]
    [InlineData("::1")]           // the endpoint is IPv4
    [InlineData("")]
    public void A_text_that_is_not_a_literal_address_is_refused_and_logged(string ip)
    {
        Assert.False(_udp.SetEndPoint(ip, PeerPort));
        Assert.Single(_sink.Find(LogLevel.Warning, ""));
        Assert.Equal(-1, _udp.SendPacket(PacketOfSize(10)));
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(1400, 1400)]
    [InlineData(1401, -2)]
    [InlineData(Packet.BufferSize, -2)]
    public void Packets_up_to_1400_bytes_go_out_as_one_datagram(int size, int result)
    {
        Assert.True(_udp.SetEndPoint("127.0.0.1", PeerPort));
        Assert.Equal(result, _udp.SendPacket(PacketOfSize(size)));
        if (result > 0)
        {
            // Larger than the sizes expected to pass, so Receive returns the full length of the
            // datagram and a client that padded or joined packets would show up here.
            var got = new byte[Packet.BufferSize];
            Assert.Equal(size, _peer.Receive(got));
        }
    }

    [Fact]
    public void Only_whole_messages_from_the_remote_address_are_queued()
    {
        Assert.True(_udp.SetEndPoint("127.0.0.1", PeerPort));
        Assert.NotEqual(0, _udp.LocalPort);
        var client = new IPEndPoint(IPAddress.Loopback, _udp.LocalPort);
        using var stranger = Datagram();

        var header6 = Wire.Message(101, 1, 2, 3, 4, 5, 6);
        _peer.SendTo(Wire.Concat(header6, [7, 8]), client);   // 12 bytes for a 10-byte message
        _peer.SendTo(header6[..3], client);                    // shorter than a header
        stranger.SendTo(header6, client);                      // well-formed, wrong sender
        _peer.SendTo(header6, client);                         // the one that counts

        Bounded.Until(() => !_queue.IsEmpty, "the datagram");
        Assert.True(_queue.TryDequeue(out var packet));
        Assert.Equal(header6, Wire.Of(packet));

        // The stranger's datagram has the same bytes as the accepted one, so the first dequeue
        // cannot tell them apart. The marker can: had both copies been queued, the second dequeue
        // would give message 101 instead of 103.
        var marker = Wire.Message(103);
        _peer.SendTo(marker, client);
        Bounded.Until(() => !_queue.IsEmpty, "the marker");
        Assert.True(_queue.TryDequeue(out var last));
        Assert.Equal(marker, Wire.Of(last));
        Assert.Empty(_sink.Find(LogLevel.Warning, ""));
    }

    private static Packet PacketOfSize(int size)
    {
        var p = new Packet();
        p.setid(1000);
        // The size counts the header, so a size of 4 gives an empty body; a size below the
        // header's would ask for an array of negative length and throw.
        p.Input(new byte[size - Packet.HeaderSize]);
        return p;
    }

    private static Socket Datagram()
    {
        // After 5000 ms without a datagram, Receive throws instead of hanging the test run.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        // Port 0 lets the system pick a free port, which keeps sockets of parallel tests apart;
        // PeerPort reads the choice back.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }
}
