using DiceTrail.Client.Replay;

namespace DiceTrail.App;

/// <summary>
/// --verify-replay: checks a recorded match's dice with no server and no window. Prints the commitment,
/// the seed and the count of values checked, or the first value that differs; a file that is not a
/// replay fails as it does for --replay.
/// </summary>
public static class ReplayVerification
{
    public static int Run(string path, TextWriter output, TextWriter error)
    {
        ReplayRecording recording;
        try
        {
            recording = ReplayReader.Read(path);
        }
        catch (ReplayFileException e)
        {
            error.WriteLine(e.Message);
            return AppRunner.ReplayFailureExitCode;
        }
        var check = ReplayDiceCheck.Of(recording);
        if (check.Commitment is null)
        {
            error.WriteLine("The recording holds no dice commitment (a server that commits to none, or a match left before its start): its dice cannot be checked.");
            return AppRunner.DiceMismatchExitCode;
        }
        output.WriteLine($"commitment {Convert.ToHexStringLower(check.Commitment)}");
        if (check.Seed is null || check.Verdict is null)
        {
            error.WriteLine("The recording holds no seed: the match did not end in it, so its dice cannot be checked.");
            return AppRunner.DiceMismatchExitCode;
        }
        output.WriteLine($"seed {Convert.ToHexStringLower(check.Seed)}");
        if (!check.Verdict.Verified)
        {
            output.WriteLine($"dice do not match: {check.Verdict.FirstDifference}");
            return AppRunner.DiceMismatchExitCode;
        }
        output.WriteLine($"dice verified: {check.Verdict.Checked} values");
        if (check.Verdict.Checked < check.Drawn)
            output.WriteLine($"the server drew {check.Drawn}; the others were drawn while this player was away");
        return 0;
    }
}
