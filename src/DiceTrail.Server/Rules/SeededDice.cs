using DiceTrail.Protocol.Dice;

namespace DiceTrail.Server.Rules;

/// <summary>
/// A match's dice: value i is <see cref="FairDice.ValueAt"/> of the seed at i, drawn in order. The seed
/// and the count are all there is to it, so a stored room goes on with the same stream. Not thread-safe:
/// its room draws under its lock.
/// </summary>
public sealed class SeededDice : ICommittedDice
{
    /// <summary>The stream of a seed, <paramref name="drawn"/> values of it already used.</summary>
    public SeededDice(byte[] seed, int drawn = 0)
    {
        if (seed.Length != FairDice.SeedLength)
        {
            throw new ArgumentException($"a seed is {FairDice.SeedLength} bytes, not {seed.Length}", nameof(seed));
        }
        ArgumentOutOfRangeException.ThrowIfNegative(drawn);
        Seed = (byte[])seed.Clone();
        Drawn = drawn;
    }

    /// <inheritdoc />
    public byte[] Seed { get; }

    /// <inheritdoc />
    public int Drawn { get; private set; }

    /// <inheritdoc />
    public int Next() => FairDice.ValueAt(Seed, Drawn++);
}
