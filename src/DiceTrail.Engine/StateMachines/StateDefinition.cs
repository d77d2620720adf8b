namespace DiceTrail.Engine.StateMachines;

/// <summary>One state of a state machine: its name, entry action and, for a timed state, the event it fires after a while.</summary>
public sealed class StateDefinition
{
    internal StateDefinition(string name, Action? onEnter, double? timeout, string? timeoutEvent)
    {
        Name = name;
        OnEnter = onEnter;
        Timeout = timeout;
        TimeoutEvent = timeoutEvent;
    }

    public string Name { get; }

    /// <summary>Runs each time the state is entered.</summary>
    public Action? OnEnter { get; }

    /// <summary>Seconds after entering at which <see cref="TimeoutEvent"/> fires; null for an untimed state.</summary>
    public double? Timeout { get; }

    public string? TimeoutEvent { get; }
}
