using DiceTrail.Protocol.Dice;

namespace DiceTrail.Server.Rules;

/// <summary>Every match gets a new seed from the operating system's cryptographic generator. Thread-safe.</summary>
public sealed class SeededDiceSource : IMatchDiceSource
{
    /// <summary>The one instance the servers share.</summary>
    public static readonly SeededDiceSource Instance = new();

    /// <inheritdoc />
    public ICommittedDice NewMatch() => new SeededDice(FairDice.NewSeed());
}
