/*
 * Checks that settings written by one store are read by the next one opened on the same folder,
 * and what remains after corrupt files and failed writes. Open builds a new store each time and so
 * plays the part of a restart. The capture sink collects warnings, the manual clock makes the
 * names of corrupt copies predictable, and the beforeReplace callback lets a test break a write.
 */
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Services;

namespace DiceTrail.Engine.Tests.Services;

public sealed class FileSettingsStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly CaptureLogSink _capture = new();
    /// <summary>
    /// Fixed so that the suffix of a corrupt copy can be spelled out: 18:42:37 UTC gives T184237Z.
    /// </summary>
    private readonly ManualUtcClock _clock = new(new DateTime(2026, 12, 22, 18, 42, 37, DateTimeKind.Utc));

    public void Dispose() => _dir.Dispose();

    private string SettingsPath => _dir.File(FileSettingsStore.FileName);

    /// <summary>
    /// The callback gets the path of the finished temporary file just before it takes the place of
    /// the settings file; throwing there makes the write fail.
    /// </summary>
    private FileSettingsStore Open(Action<string>? beforeReplace = null) =>
        new(_dir.Path, new Log(_capture), _clock, beforeReplace);

    [Fact]
    public void ValuesSurviveARestartWithoutAnExplicitSave()
    {
        var first = Open();
        first.SetInt("ADViewTicket", 7);
        first.SetString("LAST_LANGUAGE", "KO");
        // Non-ASCII letters, quotes, a backslash and a line break have to survive the escaping in
        // the file.
        first.SetString("googleLogin", "성공 \"quoted\" \\ \n");
        first.SetInt("SelectedCacheID", 3);
        // The deletion has to reach the file too, or the key would be back in the second store.
        first.DeleteKey("SelectedCacheID");

        var second = Open();
        Assert.Equal(7, second.GetInt("ADViewTicket"));
        Assert.Equal("KO", second.GetString("LAST_LANGUAGE"));
        Assert.Equal("성공 \"quoted\" \\ \n", second.GetString("googleLogin"));
        Assert.False(second.HasKey("SelectedCacheID"));
        Assert.Empty(_capture.Lines);
    }

    [Fact]
    public void AValueOfTheOtherTypeReadsAsTheDefault()
    {
        var store = Open();
        store.SetString("key", "12");
        Assert.Equal(-1, store.GetInt("key", -1));
        // A key holds one value, so this replaces the string. Nothing is converted: neither "12"
        // to a number before nor 12 to text after.
        store.SetInt("key", 12);
        Assert.Equal("none", store.GetString("key", "none"));
        Assert.Equal(12, Open().GetInt("key"));
    }

    [Fact]
    public void AMissingFileGivesDefaultsQuietly()
    {
        var store = Open();
        Assert.False(store.HasKey("ADViewTicket"));
        Assert.Equal(5, store.GetInt("ADViewTicket", 5));
        Assert.Empty(_capture.Lines);
        // Reading defaults must not create the file; that is left to the first change.
        Assert.False(File.Exists(SettingsPath));
    }

    /// <summary>
    /// The cases are JSON cut off before its closing brace, an empty file, valid JSON whose root is
    /// not an object, and NUL bytes.
    /// </summary>
    [Theory]
    [InlineData("{\"ADViewTicket\": 7")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\0\0\0\0")]
    public void ACorruptFileGivesDefaultsOneWarningAndIsKeptBeside(string content)
    {
        File.WriteAllText(SettingsPath, content);

        var store = Open();

        Assert.False(store.HasKey("ADViewTicket"));
        Assert.Single(_capture.Lines);
        Assert.True(_capture.Contains(LogLevel.Warning, "is corrupt"));
        var copy = SettingsPath + ".corrupt-20261222T184237Z";
        Assert.Equal(content, File.ReadAllText(copy));

        // A later change writes a fresh file and leaves the copy alone.
        store.SetInt("ADViewTicket", 1);
        Assert.Equal(1, Open().GetInt("ADViewTicket"));
        Assert.Equal(content, File.ReadAllText(copy));
    }

    [Fact]
    public void ASecondCorruptFileInTheSameSecondDoesNotOverwriteTheFirstCopy()
    {
        File.WriteAllText(SettingsPath, "broken once");
        Open();
        File.WriteAllText(SettingsPath, "broken twice");
        Open();
        // The clock has not moved, so both copies would get the same name; the second takes the
        // suffix -2.
        Assert.Equal("broken once", File.ReadAllText(SettingsPath + ".corrupt-20261222T184237Z"));
        Assert.Equal("broken twice", File.ReadAllText(SettingsPath + ".corrupt-20261222T184237Z-2"));
    }

    [Fact]
    public void KeysWithValuesOfAnotherKindAreSkippedAndTheRestKept()
    {
        // Only strings and 32-bit integers are kept: b is a fraction, c a boolean, and e exceeds
        // 2147483647.
        File.WriteAllText(SettingsPath, "{\"a\": 1, \"b\": 1.5, \"c\": true, \"d\": \"x\", \"e\": 99999999999}");

        var store = Open();

        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal("x", store.GetString("d"));
        Assert.False(store.HasKey("b") || store.HasKey("c") || store.HasKey("e"));
        Assert.True(_capture.Contains(LogLevel.Warning, "b, c, e"));
    }

    [Fact]
    public void AWriteInterruptedHalfWayLeavesThePreviousFileReadable()
    {
        Open().SetInt("ADViewTicket", 7);

        // The process "dies" after half the new file is on disk, before it replaces the old one.
        var crashing = Open(temp =>
        {
            // Half the JSON is unreadable, so a store that put this file in place or read it on
            // opening would lose the 7.
            using (var stream = new FileStream(temp, FileMode.Open)) stream.SetLength(stream.Length / 2);
            throw new IOException("simulated crash");
        });
        // The failed write does not throw to the caller; it shows up as the warning checked below.
        crashing.SetInt("ADViewTicket", 3);

        var afterRestart = Open();
        Assert.Equal(7, afterRestart.GetInt("ADViewTicket"));
        Assert.True(File.Exists(SettingsPath + AtomicFile.TempSuffix));
        _capture.Expect(LogLevel.Warning, "could not be saved").AssertNoUnexpected();

        // The leftover temporary file is no obstacle to the next write.
        afterRestart.SetInt("ADViewTicket", 4);
        Assert.Equal(4, Open().GetInt("ADViewTicket"));
    }

    [Fact]
    public void SaveRetriesAWriteThatFailed()
    {
        var fail = true;
        var store = Open(_ =>
        {
            if (fail) throw new IOException("disk full");
        });
        store.SetString("LAST_LANGUAGE", "EN");
        // The callback throws before the replacement, so no settings file has appeared yet.
        Assert.False(File.Exists(SettingsPath));

        fail = false;
        // No value has changed since the failure, so the store must remember the unsaved change
        // and write the value it still holds.
        store.Save();

        Assert.Equal("EN", Open().GetString("LAST_LANGUAGE"));
    }
}
