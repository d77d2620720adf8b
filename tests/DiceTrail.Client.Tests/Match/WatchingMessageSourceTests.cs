/*
 * Checks WatchingMessageSource, which wraps another message source and filters both directions for
 * a watched match. Send drops and counts the controller's requests, except a re-entry, which goes
 * out as a watch request. Take reads the inner queue until it finds a packet meant for the
 * controller, keeping watcher counts and a refusal on the way. The tests fill _incoming, call the
 * source and look at _sent and its properties.
 */
using DiceTrail.Client.Match;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using DiceTrail.Protocol.Ids;
using DiceTrail.Protocol.Messages;

namespace DiceTrail.Client.Tests.Match;

/// <summary>The watched match as the controller's source: nothing the controller asks for is sent but
/// a watch request in place of its re-entry, and the watcher count never reaches the controller.</summary>
public sealed class WatchingMessageSourceTests
{
    private readonly Queue<Packet> _incoming = new();
    private readonly List<Packet> _sent = new();
    private readonly CaptureLogSink _sink = new();

    /// <summary>
    /// The source works on the test's own queue and list, so packets may be queued after it is
    /// made.
    /// </summary>
    private WatchingMessageSource Source() => new("ABC234", new QueueSource(_incoming, _sent), new Log(_sink));

    [Fact]
    public void Requests_are_refused_and_counted_and_a_reentry_becomes_a_watch_request_for_the_same_room()
    {
        var source = Source();
        foreach (var id in new[] { TCP_ID.DG_DICE_VALUES_REQ, TCP_ID.DG_DICE_MOVE_REQ, TCP_ID.NG_GAMESTART_REQ, TCP_ID.NG_AIMODE_ONOFF_REQ })
        {
            var request = new Packet();
            request.setid(id);
            source.Send(request);
        }
        var reentry = new Packet();
        reentry.setid(TCP_ID.NG_REENTER_REQ);
        source.Send(reentry);

        // Four requests were refused; the re-entry is not among them, and its replacement is the
        // only packet that reached the inner source.
        Assert.Equal(4, source.RefusedSends);
        Assert.Equal(new WatchRequest("ABC234"), Assert.Single(_sent).Read<WatchRequest>());
    }

    [Fact]
    public void The_watcher_count_is_kept_and_the_match_gets_everything_else_in_order()
    {
        var source = Source();
        _incoming.Enqueue(MessageFrames.ToPacket(new WatchAnswer(WatchResult.Accepted, 3)));
        _incoming.Enqueue(MessageFrames.ToPacket(new NextPlayNotice(2)));
        _incoming.Enqueue(MessageFrames.ToPacket(new WatchersNotice(4)));
        _incoming.Enqueue(MessageFrames.ToPacket(new GameEndNotice(2, 1000)));

        // One Take passes over the watch answer, keeps its count of 3 and returns the notice
        // behind it; the next does the same with the count of 4.
        Assert.Equal((ushort)TCP_ID.DG_NEXT_PLAY_NOTICE, source.Take()!.Getid());
        Assert.Equal(3, source.Watchers);
        Assert.Equal((ushort)TCP_ID.NG_GAMEEND_NOTICE, source.Take()!.Getid());
        Assert.Equal(4, source.Watchers);
        Assert.Null(source.Take());
        Assert.Null(source.Refusal);
    }

    [Fact]
    public void A_refusal_to_watch_again_is_kept_and_a_loss_after_the_result_is_no_loss()
    {
        // The order of the queue is the case: the same disconnect notice comes once before the
        // game's end and once after it.
        var source = Source();
        var lost = new Packet();
        lost.setid(SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE);
        _incoming.Enqueue(lost);
        _incoming.Enqueue(MessageFrames.ToPacket(new WatchAnswer(WatchResult.NotFound, 0)));
        _incoming.Enqueue(MessageFrames.ToPacket(new GameEndNotice(1, 1000)));
        _incoming.Enqueue(lost);

        Assert.Equal((ushort)SYSTEM.NG_SYSTEM_DISCONNECT_NOTICE, source.Take()!.Getid());
        Assert.Equal((ushort)TCP_ID.NG_GAMEEND_NOTICE, source.Take()!.Getid());
        // The refusal was picked up by the second Take on its way to the game end, and is not
        // handed to the controller.
        Assert.Equal(WatchResult.NotFound, source.Refusal);
        // After the result the disconnect is swallowed, so the controller has no reason to
        // re-enter a finished match.
        Assert.Null(source.Take());
    }

    [Fact]
    public void A_malformed_count_is_dropped_with_a_warning()
    {
        var source = Source();
        var broken = new Packet();
        broken.setid(TCP_ID.NG_WATCHERS_NOTICE);
        // A single byte cannot be read as a watchers notice; Take must go on to the empty queue
        // instead of throwing, and the count stays at 0.
        broken.Input((byte)1);
        _incoming.Enqueue(broken);
        _sink.Expect(LogLevel.Warning, "malformed");

        Assert.Null(source.Take());
        Assert.Equal(0, source.Watchers);
        Assert.Single(_sink.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Stands for the network: Take gives null once the queue is empty, and Send only records.
    /// Reconnect does nothing, so whatever appears in the sent list came through Send.
    /// </summary>
    private sealed class QueueSource(Queue<Packet> incoming, List<Packet> sent) : IMatchMessageSource
    {
        public bool WatchesConnection => true;

        public bool Open(Scene scene) => true;

        public Packet? Take() => incoming.TryDequeue(out var packet) ? packet : null;

        public void Send(Packet packet) => sent.Add(packet);

        public void CheckHeartbeat()
        {
        }

        public void Disconnect()
        {
        }

        public void Reconnect(GameRuleManager match, GameObject? prompt)
        {
        }
    }
}
