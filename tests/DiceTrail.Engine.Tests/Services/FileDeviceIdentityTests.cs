/*
 * Checks how a device id is kept in a file: made once, read back later, and replaced only after an
 * unreadable one has been set aside. Make stands for one run of the program, building a new
 * FileDeviceIdentity over the temporary directory, so whatever two calls share has come through
 * the file. The log sink shows whether a run warned.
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
        // Without a name, calls share one directory and so one id; a named subdirectory acts as a
        // separate profile.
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
    /// The last two are near misses: one is a digit short at 31, the other has 32 characters but
    /// ends in a letter that isn't hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public void ABrokenFileIsKeptAsideBeforeANewIdReplacesIt(string content)
    {
        var file = _dir.File(FileDeviceIdentity.FileName);
        File.WriteAllText(file, content);

        var id = Make();

        Assert.True(FileDeviceIdentity.IsValid(id));
        // The id handed out must be the one stored, or the next run would answer with another.
        // Trim allows for a line end in the file.
        Assert.Equal(id, File.ReadAllText(file).Trim());
        Assert.Equal(content, File.ReadAllText(file + ".broken"));
        var warning = Assert.Single(_capture.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(file + ".broken", warning.Message);

        // A second broken file never overwrites the first one kept aside.
        File.WriteAllText(file, "still broken");
        Make();
        Assert.Equal(content, File.ReadAllText(file + ".broken"));
        Assert.Equal("still broken", File.ReadAllText(file + ".broken-2"));
    }

    [Theory]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789AbCdEf0123456789aBcDeF\r\n")]
    public void AnIdInCapitalsIsTheSameId(string content)
    {
        // Capitals and a trailing line break are accepted, and the id comes back in lower case,
        // with no warning and nothing set aside.
        File.WriteAllText(_dir.File(FileDeviceIdentity.FileName), content);

        Assert.Equal("0123456789abcdef0123456789abcdef", Make());
        Assert.Empty(_capture.Lines);
        Assert.False(File.Exists(_dir.File(FileDeviceIdentity.FileName + ".broken")));
    }

    [Fact]
    public void AnIdThatCannotBeWrittenLeavesWhatIsInItsPlace()
    {
        // A directory where the file belongs can be neither read as an id nor replaced.
        var blocked = Directory.CreateDirectory(_dir.File(FileDeviceIdentity.FileName)).FullName;
        File.WriteAllText(Path.Combine(blocked, "keep"), "x");

        // The caller still gets a valid id, with a single warning, though it can't be stored.
        var id = Make();

        Assert.True(FileDeviceIdentity.IsValid(id));
        Assert.True(File.Exists(Path.Combine(blocked, "keep")));
        Assert.Equal(LogLevel.Warning, Assert.Single(_capture.Lines).Level);
    }
}
