using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Tests.Rules;

/// <summary>Dice that give the listed values first, then values from a seeded generator, so that a
/// whole match set up by its first rolls is played the same way every time.</summary>
public sealed class SeededDice(int seed, params int[] first) : IDiceSource
{
    private readonly Random _random = new(seed);
    private int _next;

    public int Next() => _next < first.Length ? first[_next++] : _random.Next(1, 7);
}
