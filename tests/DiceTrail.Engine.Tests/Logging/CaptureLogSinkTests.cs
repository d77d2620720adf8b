/*
 * Checks the log sink that keeps lines in memory for tests to search. Lines arrive through a Log
 * or directly through Write; Expect announces a warning or error, and AssertNoUnexpected throws if
 * an unannounced one was captured.
 */
using DiceTrail.Engine.Logging;

namespace DiceTrail.Engine.Tests.Logging;

public class CaptureLogSinkTests
{
    [Fact]
    public void FindsLinesByLevelAndFragment()
    {
        var capture = new CaptureLogSink();
        var log = new Log(capture);
        log.Info("NetManager connected");
        log.Warning("NetManager Connect Exception");
        log.Error("Resource not found");

        Assert.Equal([new LogLine(LogLevel.Warning, "NetManager Connect Exception")], capture.Find(LogLevel.Warning, "NetManager"));
        // A null level matches lines of any level, here the info and the warning line.
        Assert.Equal(2, capture.Find(null, "NetManager").Count);
        Assert.True(capture.Contains(LogLevel.Error, "not found"));
        Assert.False(capture.Contains(LogLevel.Info, "not found"));
        Assert.Equal(1, capture.Count(LogLevel.Info));
    }

    [Fact]
    public void UnannouncedWarningsAndErrorsFailTheCheckAnnouncedOnesDoNot()
    {
        // The announcement matches by level and text fragment; info lines need none.
        var capture = new CaptureLogSink().Expect(LogLevel.Warning, "Connect Exception");
        var log = new Log(capture);
        log.Info("anything at info level");
        log.Warning("NetManager Connect Exception");
        capture.AssertNoUnexpected();

        // The same text at another level is not covered by the announcement.
        log.Error("NetManager Connect Exception");
        var failure = Assert.Throws<InvalidOperationException>(capture.AssertNoUnexpected);
        Assert.Contains("ERROR NetManager Connect Exception", failure.Message);
        // The announced warning and the info line stay out of Unexpected, which leaves the error.
        Assert.Single(capture.Unexpected);
    }

    [Fact]
    public void KeepsEveryLineWrittenFromManyThreads()
    {
        var capture = new CaptureLogSink();
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 500; i++) capture.Write(LogLevel.Info, $"{t}:{i}");
        });
        // 8 threads times 500 lines with distinct texts: a line lost to a race would lower the
        // count, and a duplicate could not hide it.
        Assert.Equal(4000, capture.Lines.Select(l => l.Message).Distinct().Count());
    }
}
