/*
 * Plays replay files through AppRunner.Run, as the command line would, and judges each run by its
 * exit code, the error writer and the log file left in the data directory. xUnit makes a new
 * instance for each test case, so each has its own temporary directory and writers, and Dispose
 * removes the directory. The damaged files are made from the fixture's bytes and written to that
 * directory; the fixture is only read.
 */
using DiceTrail.Engine.Logging;

namespace DiceTrail.App.Tests.Replay;

/// <summary>
/// Headless --replay runs of a recorded match. The fixture is a whole 1vs1 match against the
/// reference server's bot, recorded in replay format 1: a build must keep playing the files that
/// players already have.
/// </summary>
public sealed class ReplayRunTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Replay", "match-v1.dtreplay");

    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-replayrun-").FullName;
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Lies inside _dir, so the log and whatever else a run writes to its profile goes away with
    /// Dispose.
    /// </summary>
    private string Data => Path.Combine(_dir, "profile");

    [Fact]
    public void A_recorded_match_plays_headless_to_its_end_and_exits_zero_recording_nothing()
    {
        // About four minutes of game time at 100 times: a few seconds; --seconds only bounds a stuck run.
        int code = AppRunner.Run(["--headless", "--replay", Fixture, "--replay-speed", "100", "--seconds", "600", "--data", Data], _output, _error);

        // The log is read before the exit code is checked, so a run that leaves no log file fails
        // here first.
        string log = File.ReadAllText(Path.Combine(Data, FileLogSink.DefaultFileName));
        Assert.True(code == 0, $"exit code {code}: {_error}");
        Assert.Contains("Playing the replay", log);
        Assert.DoesNotContain(" ERROR ", log);
        Assert.DoesNotContain(" WARN ", log);
        Assert.False(Directory.Exists(Path.Combine(Data, "replays")), "a replay is not recorded again");
    }

    [Fact]
    public void A_headless_replay_stopped_before_its_end_exits_four_saying_so()
    {
        // No replay speed is given and the limit is half a second, far less than the match of
        // about four minutes, so the run stops on the limit.
        int code = AppRunner.Run(["--headless", "--replay", Fixture, "--seconds", "0.5", "--data", Data], _output, _error);

        Assert.Equal(AppRunner.ReplayFailureExitCode, code);
        Assert.Contains("did not reach its end", _error.ToString());
    }

    /// <summary>
    /// Each row holds a case name, a function from the good fixture's bytes to the bad ones, and a
    /// part of the expected message. The "newer" row changes only the byte at offset 8, to 99, and
    /// the message it expects shows that the reader judges the format version there.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenFiles() => new()
    {
        { "not a replay", _ => "DiceTrail save 1\n"u8.ToArray(), "is not a DiceTrail replay" },
        { "cut short", bytes => bytes[..(bytes.Length / 2)], "is cut short" },
        { "newer", bytes => { var copy = bytes.ToArray(); copy[8] = 99; return copy; }, "newer DiceTrail" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_cannot_be_played_exits_four_with_the_reason_and_starts_nothing(string name, Func<byte[], byte[]> spoil, string reason)
    {
        // The case name becomes the file name: "cut short" is written as cut-short.dtreplay.
        string path = Path.Combine(_dir, name.Replace(' ', '-') + ".dtreplay");
        File.WriteAllBytes(path, spoil(File.ReadAllBytes(Fixture)));

        int code = AppRunner.Run(["--headless", "--replay", path, "--seconds", "30", "--data", Data], _output, _error);

        Assert.Equal(AppRunner.ReplayFailureExitCode, code);
        Assert.Contains(reason, _error.ToString());
        // The reason has to reach the log as well as the error writer, so a player can find it
        // after the run.
        Assert.Contains(reason, File.ReadAllText(Path.Combine(Data, FileLogSink.DefaultFileName)));
    }

    [Fact]
    public void A_missing_file_exits_four_and_the_file_is_not_made()
    {
        string path = Path.Combine(_dir, "none.dtreplay");

        int code = AppRunner.Run(["--headless", "--replay", path, "--data", Data], _output, _error);

        Assert.Equal(AppRunner.ReplayFailureExitCode, code);
        Assert.Contains("cannot be read", _error.ToString());
        // Guards against the path being opened in a mode that creates it, which would leave an
        // empty replay behind.
        Assert.False(File.Exists(path));
    }
}
