namespace DiceTrail.Server.Rules;

/// <summary>Fair dice from a random generator; thread-safe when given none.</summary>
public sealed class RandomDice(Random? random = null) : IDiceSource
{
    private readonly Random _random = random ?? Random.Shared;

    /// <inheritdoc />
    public int Next() => _random.Next(1, 7);
}
