namespace DiceTrail.Engine.StateMachines;

/// <summary>One row of a state machine's table: in state <see cref="From"/>, event <see cref="Event"/> leads to <see cref="To"/>.</summary>
/// <param name="From">The source state, or null for a transition that applies in every state.</param>
public readonly record struct StateTransition(string? From, string Event, string To);
