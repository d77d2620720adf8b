/*
 * Checks that a device ID is made once, kept in a file and replaced when that file is invalid.
 * Make builds a new identity object on each call, so a repeated ID can only come from the file.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Tests.Services;

public sealed class FileDeviceIdentityTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly CaptureLogSink _capture = new();

    public void Dispose() => _dir.Dispose();

    private string Make(string? subdirectory = null)
    {
        var path = subdirectory is null ? _dir.Path : Directory.CreateDirectory(_dir.File(subdirectory)).FullName;
        return new FileDeviceIdentity(path, new Log(_capture)).DeviceUniqueIdentifier;
    }

    [Fact]
    public void AnIdIsMadeOnceAndReadBackOnLaterRuns()
    {
        var id = Make();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Make());
        Assert.NotEqual(id, Make("other-profile"));
        Assert.Empty(_capture.Lines);
    }

    /// <summary>
    /// A valid ID has 32 lower-case hex digits: the third case is one short, the fourth is upper
    /// case.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void ABrokenFileIsReplacedWithANewIdAndAWarning(string content)
    {
        var file = _dir.File(FileDeviceIdentity.FileName);
        File.WriteAllText(file, content);

        var id = Make();

        Assert.True(FileDeviceIdentity.IsValid(id));
        // The new ID must also reach the file, or the next run would make yet another.
        Assert.Equal(id, File.ReadAllText(file).Trim());
        Assert.Equal(LogLevel.Warning, Assert.Single(_capture.Lines).Level);
    }
}
