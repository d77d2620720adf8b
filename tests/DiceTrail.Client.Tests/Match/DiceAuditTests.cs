using DiceTrail.Client.Match;
using DiceTrail.Protocol.Dice;

namespace DiceTrail.Client.Tests.Match;

/// <summary>
/// What a client saw against the seed it is shown at the end. Each case is a script of notices:
/// "C n" a commitment to the seed with the next value at n, "C' n" a commitment to another seed,
/// "V a b" a values notice (a digit "*" is the seed's own value at its place, "!" a different one),
/// "S d" the seed with d values drawn, "S'" another seed.
/// </summary>
public sealed class DiceAuditTests
{
    private static readonly byte[] Seed = Convert.FromHexString("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f");
    private static readonly byte[] Other = FairDice.Commitment(Seed);

    public static TheoryData<string, string, bool?, int, string?> Cases => new()
    {
        { "a whole match", "C 0|V * *|V *|V * * *|S 6", true, 6, null },
        { "one value changed", "C 0|V * *|V !|S 3", false, 3, "value 2 was shown as" },
        { "another seed revealed", "C 0|V *|S' 1", false, 1, "not the commitment" },
        { "a value past what was drawn", "C 0|V * *|S 1", false, 2, "value 1 was shown as" },
        { "the commitment changed", "C 0|V *|C' 1|V *|S 2", false, 2, "the commitment changed" },
        // Back in the middle of a roll: the two values still to be played come again at their places.
        { "re-entered mid-roll", "C 0|V * * *|C 1|V * *|V *|S 4", true, 6, null },
        // Back after missing values: those are not checked, the rest are, at their places.
        { "re-entered after missing some", "C 0|V *|C 5|V * *|S 7", true, 3, null },
        { "re-entered, a value changed", "C 0|V *|C 5|V * !|S 7", false, 3, "value 6 was shown as" },
        { "values before any commitment", "V * *|C 2|V *|S 3", true, 1, null },
        { "a server that commits to nothing", "V * *|S 2", null, 0, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_script_of_notices_is_verified_or_its_first_difference_named(string _, string script, bool? verified, int checkedCount, string? difference)
    {
        var audit = new DiceAudit();
        int place = 0;
        DiceVerdict? verdict = null;
        foreach (string step in script.Split('|'))
        {
            string[] words = step.Split(' ');
            switch (words[0])
            {
                case "C" or "C'":
                    place = int.Parse(words[1]);
                    audit.OnCommitment(FairDice.Commitment(words[0] == "C" ? Seed : Other), place);
                    break;
                case "V":
                    audit.OnValues(words[1..].Select(w => w == "*" ? FairDice.ValueAt(Seed, place++) : (byte)(FairDice.ValueAt(Seed, place++) % 6 + 1)).ToArray());
                    break;
                case "S":
                    verdict = audit.OnSeed(Seed, int.Parse(words[1]));
                    break;
                case "S'":
                    verdict = audit.OnSeed(Other, int.Parse(words[1]));
                    break;
            }
        }

        Assert.Equal(verified, verdict?.Verified);
        if (verdict is null) return;
        Assert.Equal(checkedCount, verdict.Checked);
        if (difference is null) Assert.Null(verdict.FirstDifference);
        else Assert.Contains(difference, verdict.FirstDifference);
    }
}
