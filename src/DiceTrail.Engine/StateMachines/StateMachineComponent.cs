using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.StateMachines;

/// <summary>
/// Carries a state machine on a scene object, so that game code finds it by path. The machine
/// enters <see cref="InitialState"/> the first time the object is active in a loaded scene, and
/// its timed states are checked in this component's update.
/// </summary>
public sealed class StateMachineComponent : Component
{
    public StateMachine Machine { get; private set; } = new();

    /// <summary>The state entered when the machine starts.</summary>
    public string InitialState { get; set; } = "";

    /// <summary>The active state's name, or null before the machine has started.</summary>
    public string? ActiveStateName => Machine.ActiveStateName;

    /// <summary>Replaces the machine (before the scene is loaded), e.g. with one built by a shared table.</summary>
    public void SetMachine(StateMachine machine)
    {
        if (Machine.IsStarted) throw new InvalidOperationException("The state machine has already started.");
        Machine = machine;
    }

    /// <summary>Sends an event to the machine; false when the active state has no transition for it.</summary>
    public bool SendEvent(string eventName) => Machine.SendEvent(eventName);

    protected override void OnCreated() => Machine.Clock = Time;

    /// <summary>A copy gets its own machine with the same table (entry actions are the same delegates), not yet started.</summary>
    protected override void OnCloned(Component original, CloneMap map) => Machine = Machine.CopyTable();

    protected override void OnEnabled()
    {
        if (!Machine.IsStarted) Machine.Start(InitialState);
    }

    protected override void OnUpdate() => Machine.Update();
}
