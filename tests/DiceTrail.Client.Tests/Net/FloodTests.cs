using DiceTrail.Client.Net;
using DiceTrail.Engine.Logging;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.Client.Tests.Net;

/// <summary>
/// A server that floods the client: heartbeat requests are answered on the socket thread and
/// take no place in the receive queue; game messages past the queue's bounds end the connection
/// with one disconnect notice in place of what waited, so the scene's reconnect path runs at once.
/// </summary>
public class FloodTests
{
    private const ushort Disconnect = (ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE;
    private const int MaxMessages = 64;
    private const int MaxBytes = 16 * 1024;

    private static readonly byte[] HeartbeatReq = Wire.Message((ushort)SYSTEM.NG_HEARTBEAT_REQ);
    private static readonly byte[] Small = Wire.Message(101, 1, 2, 3, 4);
    private static readonly byte[] Large = Wire.Message(106, new byte[2000]);

    [Fact]
    public void A_burst_of_heartbeat_requests_is_answered_in_full_and_queues_nothing_before_the_next_game_message()
    {
        const int burst = 5000;
        using var h = new TcpHarness(new ReceiveQueue(MaxMessages, MaxBytes));
        h.Drain();
        h.Peer.Send(Wire.Concat([.. Enumerable.Repeat(HeartbeatReq, burst), Small]));

        Bounded.Until(() => h.Queue.Count == 1, "the game message behind the burst");
        Assert.Equal(Small, Wire.Of(Assert.Single(h.Drain())));
        var answers = Bounded.Read(h.Peer, 4 * burst);
        Assert.All(answers.Chunk(4), a => Assert.Equal(new byte[] { 0x00, 0x00, 0x61, 0xEA }, a));
        Assert.True(h.Client.Isconnect());
    }

    public static TheoryData<string, byte[], int> Floods => new()
    {
        // what the server repeats, how many times; the queue holds 64 messages or 16 KiB
        { "more small messages than the queue holds", Small, MaxMessages + 1 },
        { "more bytes than the queue holds in few messages", Large, MaxBytes / Large.Length + 1 },
        { "a long flood", Small, 20 * MaxMessages },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void Past_either_bound_what_waits_is_dropped_for_one_disconnect_notice(string _, byte[] message, int times)
    {
        using var h = new TcpHarness(new ReceiveQueue(MaxMessages, MaxBytes));
        h.Drain();
        h.Peer.Send(Wire.Concat([.. Enumerable.Repeat(message, times)]));

        Bounded.Until(() => !h.Client.Isconnect() && h.Queue.LastOrDefault()?.Getid() == Disconnect, "the disconnect notice");
        Assert.Equal([Disconnect], h.Drain().Select(p => p.Getid()));
        Assert.Single(h.Sink.Find(LogLevel.Warning, "more than the receive queue holds"));
        Assert.Equal(0, h.Peer.Receive(new byte[1]));   // the server sees the close

        // The next connection starts on an empty queue with its bounds whole.
        h.Reconnect();
        h.Drain();
        h.Send(Wire.Concat([.. Enumerable.Repeat(Small, MaxMessages)]));
        Assert.Equal(MaxMessages, h.Drain().Count);
    }

    [Fact]
    public void Up_to_the_bounds_every_message_is_kept_and_the_connection_stays()
    {
        using var h = new TcpHarness(new ReceiveQueue(MaxMessages, MaxBytes));
        h.Drain();
        h.Send(Wire.Concat([.. Enumerable.Repeat(Small, MaxMessages)]));
        Assert.Equal(MaxMessages, h.Queue.Count);
        Assert.Equal(MaxMessages * Small.Length, h.Queue.Bytes);
        Assert.True(h.Client.Isconnect());

        // Reading frees the room again.
        h.Drain();
        h.Send(Wire.Concat([.. Enumerable.Repeat(Large, MaxBytes / Large.Length)]));
        Assert.Equal(MaxBytes / Large.Length, h.Drain().Count);
        Assert.True(h.Client.Isconnect());
        Assert.Empty(h.Sink.Find(LogLevel.Warning, ""));
    }
}
