/*
 * Checks the message source that writes a match to a replay file while passing its messages on. A
 * queue stands in for the live connection and a settable field for the clock, so the times in the
 * file can be predicted exactly. The tests cover the recorded times, a file that cannot be created
 * and a file that reaches its size limit. In the two failing cases the match must go on receiving
 * messages, with a single warning in the log.
 */
using DiceTrail.Client.Match;
using DiceTrail.Client.Replay;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Protocol;
using static DiceTrail.Client.Tests.Match.MatchPackets;

namespace DiceTrail.Client.Tests.Replay;

public sealed class RecordingMessageSourceTests : IDisposable
{
    private static readonly ReplayHeader Header = new() { StartedUtc = DateTimeOffset.UnixEpoch, MyUserId = 1, MyNickname = "me", MyCharacter = 1, HostUserId = 1, MatchSize = 1 };

    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-recording-").FullName;
    private readonly CaptureLogSink _sink = new();
    private readonly Queue<Packet> _live = new();
    /// <summary>
    /// In seconds. The sources get a lambda that reads this field on each call, so assigning to it
    /// moves their clock.
    /// </summary>
    private double _now = 10;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Each_message_taken_is_written_with_its_time_since_the_first_read()
    {
        var library = new ReplayLibrary(_dir);
        var source = new RecordingMessageSource(new QueueSource(_live), () => library.StartRecording(Header), () => _now, new Log(_sink));
        // Nothing is queued yet, but this read happens at 10 and starts the count: the messages
        // taken at 12.5 and 13 are expected at 2.5 and 3.0.
        Assert.Null(source.Take());
        _live.Enqueue(NextPlay(2));
        _now = 12.5;
        Assert.NotNull(source.Take());
        _live.Enqueue(NextPlay(1));
        _now = 13;
        source.Take();

        // The file is read while the source is still in use and has not been closed, so each
        // message must reach the disk as it is taken.
        var recording = ReplayReader.Read(source.FilePath!);
        Assert.Equal([2.5, 3.0], recording.Messages.Select(m => m.Seconds));
        Assert.Equal(Header, recording.Header);
    }

    [Fact]
    public void A_recording_that_cannot_be_made_is_given_up_with_one_warning_and_the_match_reads_on()
    {
        var source = new RecordingMessageSource(new QueueSource(_live), () => throw new IOException("disk full"), () => _now, new Log(_sink));
        _sink.Expect(LogLevel.Warning, "this match is not recorded; the replay file could not be made: disk full");
        _live.Enqueue(NextPlay(2));
        _live.Enqueue(NextPlay(1));

        Assert.NotNull(source.Take());
        // The second read shows that the failure is remembered: trying to create the file again
        // would log a second warning.
        Assert.NotNull(source.Take());

        Assert.Null(source.FilePath);
        Assert.Single(_sink.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_recording_stops_with_one_warning_before_it_passes_the_largest_replay_and_still_plays()
    {
        const long limit = 4096;
        string path = Path.Combine(_dir, "bounded.dtreplay");
        var source = new RecordingMessageSource(new QueueSource(_live), () => ReplayWriter.Create(path, Header, limit), () => _now, new Log(_sink));
        _sink.Expect(LogLevel.Warning, "stops at");
        for (int i = 0; i < 1000; i++) _live.Enqueue(NextPlay(1 + i % 2));

        // Each of the 1000 messages must still come through, including those taken after the file
        // is full.
        for (int i = 0; i < 1000; i++) Assert.NotNull(source.Take());

        long length = new FileInfo(path).Length;
        // A record is written whole or left out, so the file may end a few bytes below the limit
        // but must not pass it.
        Assert.InRange(length, limit - 16, limit);
        var recording = ReplayReader.Read(source.FilePath!);
        Assert.Equal(Header, recording.Header);
        // The upper bound proves that recording stopped before the last message, the lower one
        // that it did not give up early.
        Assert.InRange(recording.Messages.Count, 100, 999);
        Assert.Single(_sink.Lines, l => l.Level == LogLevel.Warning);
    }

    // A live source that hands out what the test queued.
    private sealed class QueueSource(Queue<Packet> packets) : IMatchMessageSource
    {
        public bool WatchesConnection => true;

        public bool Open(Scene scene) => true;

        /// <summary>
        /// Returns null at once when the queue is empty, as the first test's opening read relies
        /// on.
        /// </summary>
        public Packet? Take() => packets.TryDequeue(out var packet) ? packet : null;

        public void Send(Packet packet)
        {
        }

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
