/*
 * Checks the static helpers for logging, base64 text and log files. They take no host as argument,
 * so the constructor makes one with a capture sink and a temporary data directory, and the calls
 * in each test land there. The tests then read back the captured lines or the bytes on disk.
 */
using System.Text;
using DiceTrail.Client.Net;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;

namespace DiceTrail.Client.Tests.Net;

/// <summary>The helpers as the game calls them: they write through the current host's log, switch and data directory.</summary>
public sealed class HelperTests : IDisposable
{
    private readonly CaptureLogSink _sink = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-helper-").FullName;
    private readonly HeadlessHost _host;

    public HelperTests()
    {
        _host = new HeadlessHost(EngineServicesFactory.ForTests(_dir, _sink));
    }

    public void Dispose()
    {
        _host.Quit();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The two inputs act as an or: either one is enough for all three levels. The row with both
    /// off shows that even errors stay silent without them.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void The_switch_or_force_lets_a_line_through(bool switchOn, bool force, bool written)
    {
        Helper.bLogShow = switchOn;
        Helper.LogShow("info", force);
        Helper.LogWarningShow("warn", force);
        Helper.LogErrorShow("error", force);
        var expected = written
            ? new[] { (LogLevel.Info, "info"), (LogLevel.Warning, "warn"), (LogLevel.Error, "error") }
            : [];
        Assert.Equal(expected, _sink.Lines.Select(l => (l.Level, l.Message)));
    }

    /// <summary>
    /// The Korean row tells UTF-8 from other encodings: two characters of three bytes each make six
    /// bytes, which are eight base64 characters without padding.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "YWJj")]
    [InlineData("성공", "7ISx6rO1")]
    public void Texts_are_coded_as_base64_of_their_utf8_bytes(string text, string coded)
    {
        Assert.Equal(coded, Helper.GetEndCodeString(text));
        Assert.Equal(text, Helper.GetDecodeString(coded));
    }

    [Fact]
    public void Text_that_is_not_base64_fails()
    {
        Assert.Throws<FormatException>(() => Helper.GetDecodeString("not base64!"));
    }

    [Fact]
    public void Lines_are_appended_in_order_as_utf8_without_a_byte_order_mark()
    {
        Helper.SaveLog("Exception_1.txt", ["first", "성공"]);
        Helper.SaveLog("Exception_1.txt", ["second"]);
        Helper.SaveLogSingle("Exception_1.txt", "third");

        var bytes = File.ReadAllBytes(Path.Combine(_dir, "Exception_1.txt"));
        var nl = Environment.NewLine;
        // Comparing raw bytes also catches a byte order mark written at the start or by a later
        // append, which reading the file as text could hide.
        Assert.Equal(Encoding.UTF8.GetBytes($"first{nl}성공{nl}second{nl}third{nl}"), bytes);
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("/outside.txt")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    public void A_name_that_leaves_the_data_directory_is_refused(string name)
    {
        // The listing taken here must be unchanged afterwards, so a refused name may not leave an
        // empty file or a created subdirectory behind.
        var before = Directory.EnumerateFileSystemEntries(_dir).ToList();
        Assert.Throws<ArgumentException>(() => Helper.SaveLogSingle(name, "x"));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir)!, "outside.txt")));
        Assert.Equal(before, Directory.EnumerateFileSystemEntries(_dir));
    }
}
