/*
 * Writes repeated lines through RepeatSummarySink into a capturing sink and compares what comes
 * out. A line is passed on the first time, its repeats are counted, and the count is added to a
 * later line. The manual clock moves time forward without waiting.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Tests.Logging;

public class RepeatSummarySinkTests
{
    private readonly CaptureLogSink _written = new();
    private readonly ManualUtcClock _clock = new();
    private readonly RepeatSummarySink _sink;

    public RepeatSummarySinkTests()
    {
        _sink = new RepeatSummarySink(_written, _clock);
    }

    [Fact]
    public void Two_lines_repeating_twice_a_second_for_a_minute_take_a_few_lines_with_their_counts()
    {
        // 120 rounds of 0.5 s make a minute. For each line, the one at 0 s is written, 59 are
        // counted up to 29.5 s, the one at 30 s carries that count, and 59 more follow up to 59.5
        // s.
        for (var i = 0; i < 120; i++)
        {
            _sink.Write(LogLevel.Warning, "NetManager Connect Exception");
            _sink.Write(LogLevel.Info, "Connecting to 127.0.0.1:2075 failed: Connection refused");
            _clock.Advance(TimeSpan.FromSeconds(0.5));
        }
        // After this pause the repeats count as over, so their last counts come out ahead of the
        // login line.
        _clock.Advance(RepeatSummarySink.Quiet);
        _sink.Write(LogLevel.Info, "Logged in to the lobby");

        Assert.Equal(
        [
            new LogLine(LogLevel.Warning, "NetManager Connect Exception"),
            new LogLine(LogLevel.Info, "Connecting to 127.0.0.1:2075 failed: Connection refused"),
            new LogLine(LogLevel.Warning, "NetManager Connect Exception (also 59 times in the 30 s before)"),
            new LogLine(LogLevel.Info, "Connecting to 127.0.0.1:2075 failed: Connection refused (also 59 times in the 30 s before)"),
            new LogLine(LogLevel.Warning, "NetManager Connect Exception (then 59 more times within 30 s)"),
            new LogLine(LogLevel.Info, "Connecting to 127.0.0.1:2075 failed: Connection refused (then 59 more times within 30 s)"),
            new LogLine(LogLevel.Info, "Logged in to the lobby"),
        ], _written.Lines);
    }

    [Fact]
    public void Lines_that_differ_or_come_rarely_are_all_written()
    {
        _sink.Write(LogLevel.Info, "Screenshot saved to a.png");
        _sink.Write(LogLevel.Info, "Screenshot saved to b.png");
        // Same text as the line before but another level, so it is not a repeat.
        _sink.Write(LogLevel.Warning, "Screenshot saved to b.png");
        // Just past the 30 s span, so the first message is written again, and without a count.
        _clock.Advance(TimeSpan.FromSeconds(31));
        _sink.Write(LogLevel.Info, "Screenshot saved to a.png");

        Assert.Equal(4, _written.Lines.Count);
        Assert.Equal("Screenshot saved to a.png", _written.Lines[^1].Message);
    }
}
