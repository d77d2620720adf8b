/*
 * Checks the text of log lines and how the console and file sinks write them. A fixed clock makes
 * every timestamp known, so whole lines can be compared. The file tests each use their own
 * temporary directory and cover appending, writing from several threads, moving a large log aside
 * and writing after disposal.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Tests.Services;

namespace DiceTrail.Engine.Tests.Logging;

public class LogSinkTests
{
    private static readonly ManualUtcClock Clock = new(new DateTime(2026, 12, 22, 18, 42, 37, 123, DateTimeKind.Utc));

    [Theory]
    [InlineData(LogLevel.Info, "2026-12-22T18:42:37.123Z INFO  hello")]
    [InlineData(LogLevel.Warning, "2026-12-22T18:42:37.123Z WARN  hello")]
    [InlineData(LogLevel.Error, "2026-12-22T18:42:37.123Z ERROR hello")]
    public void ConsoleSinkWritesUtcTimeAndLevel(LogLevel level, string expected)
    {
        var writer = new StringWriter();
        new Log(new ConsoleLogSink(writer, Clock)).Write(level, "hello");
        Assert.Equal(expected + Environment.NewLine, writer.ToString());
    }

    [Theory]
    [InlineData("nick\r\n2026-12-22T00:00:00.000Z ERROR forged", "nick\\u000D\\u000A2026-12-22T00:00:00.000Z ERROR forged")]
    [InlineData("\u001b[31mred\u001b[0m", "\\u001B[31mred\\u001B[0m")]
    [InlineData("left\u202Eright", "left\\u202Eright")]
    [InlineData("성공 C:\\path", "성공 C:\\path")]
    public void ALineIsAlwaysOneLineWithoutTerminalEscapes(string message, string written)
    {
        var writer = new StringWriter();
        new Log(new ConsoleLogSink(writer, Clock)).Write(LogLevel.Info, message);
        Assert.Equal("2026-12-22T18:42:37.123Z INFO  " + written + Environment.NewLine, writer.ToString());
    }

    [Fact]
    public void ALongMessageIsCutWithHowMuchWasLeftOut()
    {
        var line = LogLineFormat.Format(Clock.UtcNow, LogLevel.Info, new string('x', LogLineFormat.MaxMessageLength + 500));
        Assert.EndsWith(new string('x', 10) + "... (500 more characters)", line);
        // Leaves under 100 characters for the time, the level and the note on what was cut.
        Assert.True(line.Length < LogLineFormat.MaxMessageLength + 100);
        // The limit counts characters before escaping: the line feed is one of the seven kept,
        // though it is written as six.
        Assert.Equal("\"abc\\u000Adef\"...", PeerText.Quote("abc\ndefghi", 7));
    }

    [Fact]
    public void FileSinkAppendsAcrossRunsAndEveryLineIsOnDiskAtOnce()
    {
        using var dir = new TempDirectory();
        // The first sink is closed before the second opens the same file, as in two runs of a
        // program.
        using (var first = FileLogSink.InDirectory(dir.Path, Clock))
        {
            first.Write(LogLevel.Info, "first run");
        }
        using var second = FileLogSink.InDirectory(dir.Path, Clock);
        second.Write(LogLevel.Error, "성공 second run");

        // Read while the sink is still open: nothing may wait in a buffer.
        var lines = ReadShared(second.Path);
        Assert.Equal(["2026-12-22T18:42:37.123Z INFO  first run", "2026-12-22T18:42:37.123Z ERROR 성공 second run"], lines);
    }

    [Fact]
    public void FileSinkKeepsLinesWholeWhenThreadsWriteAtOnce()
    {
        using var dir = new TempDirectory();
        using var sink = FileLogSink.InDirectory(dir.Path, Clock);
        // Eight workers with 200 lines each give the 1600 expected below. A lost line breaks the
        // count, and a mixed one breaks the pattern.
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++) sink.Write(LogLevel.Info, $"thread {t} line {i} " + new string('x', 100));
        });

        var lines = ReadShared(sink.Path);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+Z INFO  thread \d line \d+ x{100}$", l));
    }

    [Fact]
    public void FileSinkMovesAnOversizedLogAsideWhenOpening()
    {
        using var dir = new TempDirectory();
        var path = dir.File(FileLogSink.DefaultFileName);
        // One byte over the limit, as each of these letters takes one byte in UTF-8.
        File.WriteAllText(path, new string('o', (int)FileLogSink.MaxBytesAtOpen + 1));

        // Disposed at once, so the file is closed before it is read below.
        using (var sink = FileLogSink.InDirectory(dir.Path, Clock)) sink.Write(LogLevel.Info, "fresh");

        Assert.Equal(["2026-12-22T18:42:37.123Z INFO  fresh"], File.ReadAllLines(path));
        Assert.Equal(FileLogSink.MaxBytesAtOpen + 1, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void FileSinkIgnoresLinesAfterDispose()
    {
        using var dir = new TempDirectory();
        var sink = FileLogSink.InDirectory(dir.Path, Clock);
        sink.Dispose();
        // Must neither throw nor write. The file already exists, as opening the sink created it,
        // and it stays empty.
        sink.Write(LogLevel.Error, "late");
        Assert.Empty(File.ReadAllLines(sink.Path));
    }

    private static string[] ReadShared(string path)
    {
        // The sink may still hold the file open for writing, so this reader has to allow other
        // writers. File.ReadAllLines does not, and can fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // The text ends with a line break, which would otherwise add an empty last entry.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
