using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Tests.Rules;

/// <summary>Dice that give the listed values in order, then repeat the last one; every match a room starts
/// with them draws on the same script. Their seed is all zeros and proves nothing: tests of the fair stream
/// use the server's own dice.</summary>
public sealed class ScriptedDice(params int[] values) : ICommittedDice, IMatchDiceSource
{
    public byte[] Seed { get; } = new byte[32];

    public int Drawn { get; private set; }

    public int Next() => values[Math.Min(Drawn++, values.Length - 1)];

    public ICommittedDice NewMatch() => this;
}
