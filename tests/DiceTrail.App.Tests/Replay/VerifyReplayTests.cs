using DiceTrail.Client.Replay;
using DiceTrail.Protocol.Ids;

namespace DiceTrail.App.Tests.Replay;

/// <summary>
/// --verify-replay on a whole 1vs1 match against the reference server's bot, recorded by the app as
/// it played: the dice check with no server, one value changed is refused with its place named, and a
/// file that is not a replay, or a recording that holds no commitment, cannot be checked.
/// </summary>
public sealed class VerifyReplayTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Replay", "match-fair.dtreplay");
    private static readonly string Older = Path.Combine(AppContext.BaseDirectory, "Replay", "match-v1.dtreplay");

    private readonly string _dir = Directory.CreateTempSubdirectory("dicetrail-verify-").FullName;
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private int Verify(string path) => AppRunner.Run(["--verify-replay", path], _output, _error);

    [Fact]
    public void A_recorded_match_has_its_commitment_seed_and_every_value_verified()
    {
        int code = Verify(Fixture);

        Assert.True(code == 0, $"exit code {code}: {_output}{_error}");
        string[] lines = _output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches("^commitment [0-9a-f]{64}$", lines[0]);
        Assert.Matches("^seed [0-9a-f]{64}$", lines[1]);
        Assert.Matches("^dice verified: [1-9][0-9]* values$", lines[2]);
        Assert.Equal(3, lines.Length);
    }

    [Fact]
    public void One_value_changed_in_the_recording_is_refused_with_exit_five_naming_it()
    {
        var recording = ReplayReader.Read(Fixture);
        var messages = recording.Messages.ToList();
        int notice = messages.FindIndex(m => m.Id == (ushort)TCP_ID.DG_DICE_VALUES_NOTICE);
        byte[] bytes = messages[notice].Bytes.ToArray();
        // The first value follows the header, the int32 roller and the uint8 count.
        bytes[9] = (byte)(bytes[9] % 6 + 1);
        string path = Path.Combine(_dir, "tampered.dtreplay");
        var writer = ReplayWriter.Create(path, recording.Header);
        foreach (var (message, i) in messages.Select((m, i) => (m, i)))
            writer.Append(message.Seconds, i == notice ? bytes : message.Bytes);

        int code = Verify(path);

        Assert.Equal(AppRunner.DiceMismatchExitCode, code);
        Assert.Contains($"dice do not match: value 0 was shown as {bytes[9]}; the seed gives {messages[notice].Bytes[9]}", _output.ToString());
        Assert.DoesNotContain("dice verified", _output.ToString());
    }

    [Fact]
    public void A_file_that_is_not_a_replay_exits_four_as_a_replay_run_does()
    {
        string path = Path.Combine(_dir, "save.dtreplay");
        File.WriteAllText(path, "DiceTrail save 1\n");

        Assert.Equal(AppRunner.ReplayFailureExitCode, Verify(path));
        Assert.Contains("is not a DiceTrail replay", _error.ToString());
    }

    [Fact]
    public void A_recording_from_a_server_that_commits_to_nothing_cannot_be_verified()
    {
        Assert.Equal(AppRunner.DiceMismatchExitCode, Verify(Older));
        Assert.Contains("holds no dice commitment", _error.ToString());
        Assert.Empty(_output.ToString());
    }
}
