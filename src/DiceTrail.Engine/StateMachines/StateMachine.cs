using DiceTrail.Engine.Timing;

namespace DiceTrail.Engine.StateMachines;

/// <summary>
/// A state machine as a table: named states with entry actions, and transitions state x event
/// -> state as data. An event the active state has no transition for is ignored. A timed state
/// fires its event once its time has passed, checked by <see cref="Update"/> each frame. Events
/// sent from inside an entry action are handled after that action returns, in order.
/// </summary>
public sealed class StateMachine
{
    private const double DueTolerance = 1e-6;

    private readonly Dictionary<string, StateDefinition> _states = new(StringComparer.Ordinal);
    private readonly List<StateTransition> _transitions = new();
    private readonly Queue<string> _pendingEvents = new();
    private StateDefinition? _active;
    private double _enteredAt;
    private bool _dispatching;

    public StateMachine(string name = "")
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The frame time used to time states; set by the owning component (or a test) before starting.</summary>
    public FrameTime? Clock { get; set; }

    /// <summary>The active state's name, or null before <see cref="Start"/>.</summary>
    public string? ActiveStateName => _active?.Name;

    public bool IsStarted => _active is not null;

    public IReadOnlyCollection<StateDefinition> States => _states.Values;

    public IReadOnlyList<StateTransition> Transitions => _transitions;

    /// <summary>Adds a state with an optional entry action.</summary>
    public StateMachine AddState(string name, Action? onEnter = null)
    {
        _states.Add(name, new StateDefinition(name, onEnter, null, null));
        return this;
    }

    /// <summary>Adds a state that, <paramref name="seconds"/> after it is entered, sends itself <paramref name="eventName"/>.</summary>
    public StateMachine AddTimedState(string name, double seconds, string eventName, Action? onEnter = null)
    {
        if (double.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        _states.Add(name, new StateDefinition(name, onEnter, seconds, eventName));
        return this;
    }

    /// <summary>In state <paramref name="from"/>, the event leads to state <paramref name="to"/>.</summary>
    public StateMachine AddTransition(string from, string eventName, string to)
    {
        _transitions.Add(new StateTransition(from, eventName, to));
        return this;
    }

    /// <summary>In any state without its own transition for the event, the event leads to <paramref name="to"/>.</summary>
    public StateMachine AddGlobalTransition(string eventName, string to)
    {
        _transitions.Add(new StateTransition(null, eventName, to));
        return this;
    }

    /// <summary>A new machine with the same states and transitions, not started and without a clock.</summary>
    public StateMachine CopyTable()
    {
        var copy = new StateMachine(Name);
        foreach (var (name, state) in _states) copy._states.Add(name, state);
        copy._transitions.AddRange(_transitions);
        return copy;
    }

    /// <summary>The state a transition from the active state on that event would enter, or null.</summary>
    public string? TargetOf(string eventName)
    {
        if (_active is null) return null;
        string? global = null;
        for (int i = 0; i < _transitions.Count; i++)
        {
            var row = _transitions[i];
            if (!string.Equals(row.Event, eventName, StringComparison.Ordinal)) continue;
            if (row.From is null) global ??= row.To;
            else if (string.Equals(row.From, _active.Name, StringComparison.Ordinal)) return row.To;
        }
        return global;
    }

    /// <summary>Checks the table (every transition names known states) and enters the initial state.</summary>
    public void Start(string initialState)
    {
        for (int i = 0; i < _transitions.Count; i++)
        {
            var row = _transitions[i];
            if (row.From is not null && !_states.ContainsKey(row.From))
                throw new InvalidOperationException($"State machine '{Name}': transition from unknown state '{row.From}'.");
            if (!_states.ContainsKey(row.To))
                throw new InvalidOperationException($"State machine '{Name}': transition to unknown state '{row.To}'.");
        }
        foreach (var state in _states.Values)
        {
            if (state.TimeoutEvent is not null && Clock is null)
                throw new InvalidOperationException($"State machine '{Name}' has timed states but no clock.");
        }
        if (!_states.TryGetValue(initialState, out var initial))
            throw new InvalidOperationException($"State machine '{Name}' has no state '{initialState}'.");
        _pendingEvents.Clear();
        Enter(initial);
    }

    /// <summary>Sends an event: the active state's transition for it is taken; without one, nothing happens (false).</summary>
    public bool SendEvent(string eventName)
    {
        if (_dispatching)
        {
            _pendingEvents.Enqueue(eventName);
            return TargetOf(eventName) is not null;
        }
        var target = TargetOf(eventName);
        if (target is null) return false;
        Enter(_states[target]);
        return true;
    }

    /// <summary>Fires the active timed state's event once its time has passed; called every frame.</summary>
    public void Update()
    {
        var active = _active;
        if (active?.Timeout is not { } timeout || Clock is null) return;
        if (Clock.Time + DueTolerance < _enteredAt + timeout) return;
        // Re-entering the same state restarts its timer, so one firing per entry.
        _enteredAt = double.PositiveInfinity;
        SendEvent(active.TimeoutEvent!);
    }

    private void Enter(StateDefinition state)
    {
        _dispatching = true;
        try
        {
            var next = state;
            while (true)
            {
                _active = next;
                _enteredAt = Clock?.Time ?? 0;
                next.OnEnter?.Invoke();
                next = null;
                while (next is null && _pendingEvents.Count > 0)
                {
                    var target = TargetOf(_pendingEvents.Dequeue());
                    if (target is not null) next = _states[target];
                }
                if (next is null) break;
            }
        }
        finally
        {
            _dispatching = false;
            _pendingEvents.Clear();
        }
    }
}
