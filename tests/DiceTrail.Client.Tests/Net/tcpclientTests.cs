/*
 * Tests the TCP client at the byte level: connecting, cutting the stream into messages, answering
 * heartbeats and reporting a lost connection. TcpHarness joins a client to a loopback peer, and
 * what the client receives ends up in a queue the tests drain, including the connect notice that
 * is there from the start. Its Send waits until the client has taken the chunk in, which fixes
 * where one receive ends and the next begins. Tests that end or break the stream often write to
 * the peer directly and wait for a queue count instead.
 */
using System.Net.Sockets;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Net;

public class tcpclientTests
{
    /// <summary>
    /// The client queues these two notices itself to report a change of its connection; the peer in
    /// these tests does not send them.
    /// </summary>
    private const ushort Connect = (ushort)SYSTEM.NG_SYSTEM_CONNECT_NOTICE;
    private const ushort Disconnect = (ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE;
    private static readonly byte[] HeartbeatReq = Wire.Message((ushort)SYSTEM.NG_HEARTBEAT_REQ, 0x11, 0x22);
    /// <summary>
    /// With the four-byte header, A is 13 bytes long, B is 5 and the heartbeat request above is 6.
    /// The cuts below are offsets into these.
    /// </summary>
    private static readonly byte[] A = Wire.Message(106, 1, 2, 3, 4, 5, 6, 7, 8, 9);
    private static readonly byte[] B = Wire.Message(101, 0xB0);

    private static ushort[] Ids(IEnumerable<Packet> packets) => packets.Select(p => p.Getid()).ToArray();

    [Fact]
    public void Connecting_queues_the_connect_notice_with_the_address()
    {
        using var h = new TcpHarness();
        var notice = Assert.Single(h.Drain());
        Assert.Equal(Connect, notice.Getid());
        Assert.Equal(new ConnectNotice("127.0.0.1", (ushort)h.Server.Port), notice.Read<ConnectNotice>());
        Assert.True(h.Client.Isconnect());
    }

    /// <summary>
    /// In the row where the second message completes later, the first chunk holds all 13 bytes of A
    /// and three of B's header, so one message is queued; B's last two bytes make it two.
    /// </summary>
    public static TheoryData<string, byte[][], int[]> Cuts => new()
    {
        // chunks as the client receives them; messages queued in all after each chunk
        { "two messages in one receive", [Wire.Concat(A, B)], [2] },
        { "header split after two bytes", [A[..2], A[2..]], [0, 1] },
        { "header split after three bytes", [A[..3], A[3..]], [0, 1] },
        { "payload over three receives", [A[..6], A[6..9], A[9..]], [0, 0, 1] },
        { "second message completes a receive later", [Wire.Concat(A, B[..3]), B[3..]], [1, 2] },
        { "heartbeat between two messages", [Wire.Concat(A, HeartbeatReq, B)], [2] },
        { "heartbeat split around the next message", [Wire.Concat(A, HeartbeatReq[..5]), Wire.Concat(HeartbeatReq[5..], B)], [1, 2] },
        { "empty payload", [Wire.Message(14)], [1] },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Messages_are_queued_once_when_their_last_byte_arrives(string _, byte[][] chunks, int[] queuedAfter)
    {
        using var h = new TcpHarness();
        h.Drain();
        var got = new List<Packet>();
        for (int i = 0; i < chunks.Length; i++)
        {
            h.Send(chunks[i]);
            got.AddRange(h.Drain());
            // The count is cumulative and checked after every chunk, so a message queued too early
            // fails as surely as one queued late or twice.
            Assert.Equal(queuedAfter[i], got.Count);
        }

        var all = Wire.Concat(chunks);
        // The expected messages are found by searching the joined stream, in this fixed order.
        // That holds as long as a row sends each message at most once and in the order A, B,
        // empty; a new row must keep to it.
        var expected = new[] { A, B, Wire.Message(14) }.Where(m => Contains(all, m)).ToArray();
        Assert.Equal(expected, got.Select(Wire.Of).ToArray());
        Assert.Empty(h.Sink.Find(LogLevel.Warning, ""));
    }

    [Fact]
    public void A_heartbeat_request_is_answered_with_00_00_61_EA_and_never_queued()
    {
        using var h = new TcpHarness();
        h.Drain();
        h.Send(Wire.Concat(A, HeartbeatReq, B));
        // The answer is a bare header: payload size 0, then id 0xEA61 with its low byte first.
        Assert.Equal(new byte[] { 0x00, 0x00, 0x61, 0xEA }, Bounded.Read(h.Peer, 4));
        Assert.Equal([(ushort)106, (ushort)101], Ids(h.Drain()));
    }

    [Fact]
    public void A_heartbeat_answer_that_cannot_be_sent_does_not_end_the_receive_loop()
    {
        using var h = new TcpHarness();
        h.Drain();
        // Shutting down one direction leaves the other open, so the client still receives while
        // its answers fail. Two requests are sent, to show that the loop goes on after the first
        // failure and again after the second.
        h.Client.CurrentSocket.Shutdown(SocketShutdown.Send);   // every send now fails
        h.Send(Wire.Concat(HeartbeatReq, A));
        h.Send(Wire.Concat(HeartbeatReq, B));
        Assert.Equal([(ushort)106, (ushort)101], Ids(h.Drain()));
        Assert.Equal(0, h.Client.HeartbeatCount);
        Assert.Equal(0, h.Peer.Receive(new byte[4]));   // no answer got out, only the end of the stream
    }

    [Fact]
    public void The_fourth_check_after_the_last_heartbeat_request_drops_the_connection_once()
    {
        using var h = new TcpHarness();
        h.Drain();
        // Three checks bring the count one short of a loss. If the request did not reset it, the
        // first check after it would already drop the connection.
        for (int i = 0; i < 3; i++)
        {
            h.Client.check_heat_beat();
        }

        h.Send(HeartbeatReq);   // resets the count
        Bounded.Read(h.Peer, 4);
        Assert.Equal(0, h.Client.HeartbeatCount);

        for (int check = 1; check <= 3; check++)
        {
            h.Client.check_heat_beat();
            Assert.Empty(h.Drain());
        }

        h.Client.check_heat_beat();
        Assert.Equal([Disconnect], Ids(h.Drain()));
        Assert.False(h.Client.Isconnect());

        // The loss is reported; further checks have nothing to watch.
        for (int check = 0; check < 8; check++)
        {
            h.Client.check_heat_beat();
        }

        Assert.Empty(h.Drain());
        Assert.Equal(0, h.Peer.Receive(new byte[1]));   // the server sees the close
    }

    [Fact]
    public void A_zero_byte_receive_queues_one_disconnect_notice_after_what_came_before()
    {
        using var h = new TcpHarness();
        h.Drain();
        h.Peer.Send(A);
        // Closing just the sending half gives the client a receive of zero bytes while the peer's
        // socket stays open, which is an orderly end and so logs no warning.
        h.Peer.Shutdown(SocketShutdown.Send);
        Bounded.Until(() => h.Queue.Count == 2, "the disconnect notice");
        Assert.Equal([(ushort)106, Disconnect], Ids(h.Drain()));
        Assert.False(h.Client.Isconnect());
        // Eight checks are twice the four that report a silent connection, so a loss already
        // reported would show up here if it were reported again.
        for (int check = 0; check < 8; check++)
        {
            h.Client.check_heat_beat();
        }

        Assert.Empty(h.Drain());
        Assert.Empty(h.Sink.Find(LogLevel.Warning, ""));
    }

    [Fact]
    public void A_reset_connection_queues_one_disconnect_notice_after_what_came_before()
    {
        using var h = new TcpHarness();
        h.Drain();
        // The harness waits here until A has been taken in. A reset can discard bytes not yet
        // read, so without the wait A might never reach the queue.
        h.Send(A);
        h.Peer.LingerState = new LingerOption(true, 0);   // close with a reset, not an orderly end
        h.Peer.Close();
        Bounded.Until(() => h.Queue.Count == 2, "the disconnect notice");
        Assert.Equal([(ushort)106, Disconnect], Ids(h.Drain()));
        Assert.False(h.Client.Isconnect());
        Assert.Single(h.Sink.Find(LogLevel.Warning, "NetManager receive Exception"));
        for (int check = 0; check < 8; check++)
        {
            h.Client.check_heat_beat();
        }

        Assert.Empty(h.Drain());
    }

    [Fact]
    public void An_IPv6_literal_reaches_the_server_on_a_dual_stack_machine()
    {
        if (!Socket.OSSupportsIPv6)
        {
            return;
        }

        // The IPv4-mapped form of 127.0.0.1 is an IPv6 literal that still talks to the IPv4 loopback.
        using var server = new LoopbackServer();
        var queue = new ReceiveQueue();
        var client = new tcpclient(queue, new Log(new CaptureLogSink()));
        try
        {
            Assert.True(client.connect("::ffff:127.0.0.1", server.Port));
            using var peer = server.Accept();
            peer.Send(B);
            Bounded.Until(() => queue.Count == 2, "the connect notice and one message");
            Assert.Equal(new[] { Connect, (ushort)101 }, Ids(queue));
        }
        finally
        {
            client.close();
        }
    }

    /// <summary>
    /// The rows start one past the largest allowed payload and end at the largest value two bytes
    /// can hold. The log must give the length as unsigned, so 0x8000 appears as 32768 and not as a
    /// negative number.
    /// </summary>
    [Theory]
    [InlineData(Packet.MaxPayloadSize + 1)]
    [InlineData(0x7FFF)]
    [InlineData(0x8000)]   // negative when read as signed
    [InlineData(0xFFFF)]
    public void An_oversized_header_is_a_lost_connection(int length)
    {
        using var h = new TcpHarness();
        h.Drain();
        // Written straight to the peer, because the client is expected to stop at the bad header
        // and not to work through the 64 bytes behind it.
        h.Peer.Send(Wire.Concat(A, Wire.Header((ushort)length, 101), new byte[64]));
        Bounded.Until(() => h.Queue.Count == 2, "the disconnect notice");
        Assert.Equal([(ushort)106, Disconnect], Ids(h.Drain()));
        Assert.False(h.Client.Isconnect());
        Assert.Contains(h.Sink.Find(LogLevel.Warning, ""), w => w.Message.Contains($"{length} payload bytes"));
        Assert.Equal(0, h.Peer.Receive(new byte[1]));

        h.Client.check_heat_beat();
        Assert.Empty(h.Drain());
    }

    [Fact]
    public void The_largest_message_fills_the_buffer_exactly()
    {
        using var h = new TcpHarness();
        h.Drain();
        var payload = Enumerable.Range(0, Packet.MaxPayloadSize).Select(i => (byte)i).ToArray();
        var big = Wire.Message(103, payload);
        // The large message begins behind B, with its header and 96 payload bytes in the first
        // part, and ends right before another B. A client that misplaces the kept part or overruns
        // its buffer would damage one of the three.
        h.Peer.Send(Wire.Concat(B, big[..100]));
        Bounded.Until(() => h.Queue.Count == 1, "the first message");
        h.Peer.Send(Wire.Concat(big[100..], B));
        Bounded.Until(() => h.Queue.Count == 3, "the large message");
        Assert.Equal([B, big, B], h.Drain().Select(Wire.Of).ToArray());
    }

    [Fact]
    public void Reconnecting_starts_a_clean_stream_and_ignores_the_old_socket()
    {
        using var h = new TcpHarness();
        h.Send(A[..6]);   // half a message kept from the old connection
        h.Client.disconnect();
        Assert.False(h.Client.Isconnect());
        // The old socket's receive ends on another thread after the disconnect. Waiting for it
        // shows that it was counted as stale and added nothing to the queue before the new stream
        // starts.
        Bounded.Until(() => h.Client.StaleCompletions == 1, "the old receive to end");

        h.Reconnect();
        h.Send(B);
        // Six bytes of A were left over, so had they been kept, A would still want seven and B's
        // five would be swallowed as its payload. There is no disconnect notice between the two
        // connects, because the client closed the connection itself.
        Assert.Equal([Connect, Connect, (ushort)101], Ids(h.Drain()));
        Assert.Empty(h.Sink.Find(LogLevel.Warning, ""));
    }

    [Fact]
    public void Reconnecting_after_the_server_closed_works_on_a_fresh_socket()
    {
        using var h = new TcpHarness();
        h.Send(B[..2]);
        h.Peer.Shutdown(SocketShutdown.Send);
        // The queue was not drained, so the two entries are the connect notice and the disconnect
        // notice; the two bytes of B never become a message.
        Bounded.Until(() => h.Queue.Count == 2, "the disconnect notice");
        h.Reconnect();
        h.Send(A);
        Assert.Equal([Connect, Disconnect, Connect, (ushort)106], Ids(h.Drain()));
    }

    [Fact]
    public void A_second_connect_while_connected_fails_and_keeps_the_connection()
    {
        using var h = new TcpHarness();
        Assert.ThrowsAny<Exception>(() => h.Client.connect("127.0.0.1", h.Server.Port));
        Assert.True(h.Client.Isconnect());
        h.Send(B);
        Assert.Equal([Connect, (ushort)101], Ids(h.Drain()));
    }

    [Theory]
    [InlineData("nosuchhost.invalid")]
    [InlineData("127.0.0.1")]   // refused: nothing listens on the port
    public void A_failed_connect_throws_queues_nothing_and_the_next_connect_works(string host)
    {
        var queue = new ReceiveQueue();
        var client = new tcpclient(queue, new Log());
        int closedPort;
        // Binding a port and releasing it again gives a number on which nothing listens, so the
        // connect is refused.
        using (var gone = new LoopbackServer())
        {
            closedPort = gone.Port;
        }

        Assert.ThrowsAny<Exception>(() => client.connect(host, closedPort));
        Assert.Empty(queue);
        Assert.False(client.Isconnect());

        using var server = new LoopbackServer();
        Assert.True(client.connect("127.0.0.1", server.Port));
        using var peer = server.Accept();
        Assert.Equal(Connect, Assert.Single(queue).Getid());
        client.close();
    }

    [Fact]
    public void A_connect_that_gets_no_answer_gives_up_after_the_time_out()
    {
        // A listener whose accept queue is full drops further connection attempts unanswered.
        using var server = new LoopbackServer(backlog: 0);
        var client = new tcpclient(new(), new Log()) { ConnectTimeout = TimeSpan.FromMilliseconds(200) };
        Exception? failure = null;
        // How many connections a backlog of 0 still lets in differs between systems, so the loop
        // tries until one goes unanswered. Disconnecting frees the client for the next attempt,
        // while the connection it made still takes a place in the listener's queue.
        for (int attempt = 0; attempt < 16 && failure is null; attempt++)
        {
            try
            {
                client.connect("127.0.0.1", server.Port);   // fills the queue; never accepted
                client.disconnect();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        }

        Assert.IsType<TimeoutException>(failure);
        Assert.False(client.Isconnect());
        client.close();
    }

    [Fact]
    public void A_name_resolution_that_never_answers_counts_against_the_same_time_out()
    {
        // A resolver that ignores the cancellation too, as a stuck system look-up may.
        var never = new TaskCompletionSource<System.Net.IPAddress[]>();
        var client = new tcpclient(new(), new Log()) { ConnectTimeout = TimeSpan.FromMilliseconds(200), Resolve = (_, _) => never.Task };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Throws<TimeoutException>(() => client.connect("lobby.example", 2075));
        // The lower bound shows that the client really waited, with 50 ms of slack for timer
        // precision; the upper one shows that it did not hang on the resolver.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(150), Bounded.Bound);

        // A name that resolves connects to what it resolves to.
        using var server = new LoopbackServer();
        client.Resolve = (_, _) => Task.FromResult(new[] { System.Net.IPAddress.Loopback });
        Assert.True(client.connect("lobby.example", server.Port));
        using var peer = server.Accept();
        client.close();
    }

    [Fact]
    public void Sends_carry_exactly_the_message_bytes()
    {
        using var h = new TcpHarness();
        h.Client.SendPacket(MessageFrames.ToPacket(new NicknameRequest("abc")));
        // Payload size 4 and id 0x71, both with the low byte first, then the three letters and the
        // zero byte that ends the text.
        Assert.Equal(new byte[] { 0x04, 0x00, 0x71, 0x00, 0x61, 0x62, 0x63, 0x00 }, Bounded.Read(h.Peer, 8));
    }

    private static bool Contains(byte[] haystack, byte[] needle) =>
        haystack.AsSpan().IndexOf(needle) >= 0;
}
