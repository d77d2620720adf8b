using DiceTrail.Protocol.Dice;

namespace DiceTrail.Client.Match;

/// <summary>
/// Keeps what a client was shown of a match's dice and checks it against the seed the server reveals
/// at the end. The commitment notice gives the place in the match's stream of the next values notice's
/// first value, and each values notice moves that place on by its count, so a client that re-entered
/// knows the places of what it sees from then on (a roll it is sent again keeps its places). Values seen before any commitment have no place and
/// are not kept (a server that commits to nothing is not checked at all). Main thread only.
/// </summary>
public sealed class DiceAudit
{
    private readonly List<(int Place, byte Value)> _seen = new();
    private byte[]? _commitment;
    private string? _problem;
    private int _next = -1;

    /// <summary>The commitment the server made, once it has.</summary>
    public byte[]? Commitment => _commitment;

    /// <summary>Values kept with a place so far.</summary>
    public int Seen => _seen.Count;

    /// <summary>The commitment notice: the same commitment every time in one match, a place that never goes back.</summary>
    public void OnCommitment(byte[] commitment, int next)
    {
        if (_commitment is null)
        {
            _commitment = commitment;
        }
        else if (!_commitment.AsSpan().SequenceEqual(commitment))
        {
            _problem ??= $"the commitment changed during the match from {Hex(_commitment)} to {Hex(commitment)}";
        }
        // After a re-entry the place may go back: the values of a roll still to be played come again.
        if (next < 0)
        {
            _problem ??= $"the server placed the next value at {next}";
        }
        _next = next;
    }

    /// <summary>One values notice, in the order received.</summary>
    public void OnValues(IReadOnlyList<byte> values)
    {
        if (_next < 0)
        {
            return;
        }
        foreach (byte value in values)
        {
            _seen.Add((_next++, value));
        }
    }

    /// <summary>The revealed seed and the number of values the server drew; none when no commitment came.</summary>
    public DiceVerdict? OnSeed(byte[] seed, int drawn)
    {
        if (_commitment is null)
        {
            return null;
        }
        string? difference = FirstDifference(seed, drawn);
        return new DiceVerdict(difference is null, _seen.Count, difference);
    }

    private string? FirstDifference(byte[] seed, int drawn)
    {
        if (_problem is not null)
        {
            return _problem;
        }
        if (!FairDice.Matches(seed, _commitment))
        {
            return $"the seed {Hex(seed)} has the SHA-256 {Hex(FairDice.Commitment(seed))}, not the commitment {Hex(_commitment!)}";
        }
        foreach ((int place, byte value) in _seen)
        {
            if (place >= drawn)
            {
                return $"value {place} was shown as {value} but the server says it drew only {drawn}";
            }
            byte expected = FairDice.ValueAt(seed, place);
            if (expected != value)
            {
                return $"value {place} was shown as {value}; the seed gives {expected}";
            }
        }
        return null;
    }

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);
}
