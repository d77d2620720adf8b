/*
 * Checks which links StoreLinkOpener hands to an external program, and what it returns and logs
 * otherwise. The opener takes the process start as a delegate, so nothing is launched here: start
 * infos land in _started, and the tests inspect that list and the captured log.
 */
using System.Diagnostics;
using System.ComponentModel;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Tests.Services;

public class StoreLinkOpenerTests
{
    private readonly CaptureLogSink _capture = new();
    private readonly List<ProcessStartInfo> _started = new();

    /// <summary>
    /// Without a delegate the start is only recorded; a test passes its own to simulate a failing
    /// launch.
    /// </summary>
    private StoreLinkOpener Opener(Action<ProcessStartInfo>? start = null) =>
        new(new Log(_capture), start ?? _started.Add, "xdg-open");

    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.example.dice&x='$(id)'")]
    [InlineData("http://example.com/a%20b")]
    [InlineData("market://details?id=com.example.dice")]
    public void AnAllowedLinkIsTheOneArgumentOfTheOpenerWithoutAShell(string url)
    {
        Assert.True(Opener().Open(url));

        var info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        // Characters such as & and $ must arrive untouched in one list entry. Arguments has to
        // stay empty, as Process.Start rejects a start info that fills both.
        Assert.Equal([url], info.ArgumentList);
        Assert.Equal("", info.Arguments);
        Assert.False(info.UseShellExecute);
        Assert.Empty(_capture.Lines);
    }

    /// <summary>
    /// Escaping decides for spaces: a%20b is opened above, while a raw space is refused here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("relative/page")]
    [InlineData("--help")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n; rm -rf ~")]
    [InlineData("https:///no-host")]
    public void OtherLinksAreRefusedWithAWarningAndStartNothing(string url)
    {
        Assert.False(Opener().Open(url));
        Assert.Empty(_started);
        Assert.True(_capture.Contains(LogLevel.Warning, "Store link refused"));
    }

    [Fact]
    public void AnOpenerThatCannotStartGivesFalseAndAWarning()
    {
        // Process.Start reports a program it cannot run with this exception type, and its message
        // must end up in the warning.
        var opener = Opener(_ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.True(_capture.Contains(LogLevel.Warning, "could not be opened with xdg-open: No such file or directory"));
    }
}
