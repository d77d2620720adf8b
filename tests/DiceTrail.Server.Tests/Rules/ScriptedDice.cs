using DiceTrail.Server.Rules;

namespace DiceTrail.Server.Tests.Rules;

/// <summary>Dice that give the listed values in order, then repeat the last one.</summary>
public sealed class ScriptedDice(params int[] values) : IDiceSource
{
    private int _next;

    public int Next() => values[Math.Min(_next++, values.Length - 1)];
}
