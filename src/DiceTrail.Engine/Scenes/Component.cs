using System.Collections;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Routines;
using DiceTrail.Engine.Services;
using DiceTrail.Engine.Timing;
using DiceTrail.Engine.Tweens;

namespace DiceTrail.Engine.Scenes;

/// <summary>
/// Behaviour or data attached to a scene object. The host calls the hooks: created (once, when
/// the object is first part of a loaded scene), enabled and disabled (on every activation
/// change), start (once, before the first update while active), update (every frame while
/// active), destroyed, app paused or resumed, and app quitting. A hook that throws is logged
/// with the component and object name, and the frame goes on.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    private bool _created;
    private bool _enabledState;
    private bool _destroyed;
    private List<Routine>? _routines;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not on any object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The component's own switch; a disabled component gets no updates.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshState();
        }
    }

    /// <summary>True while the component is enabled, its object active in the hierarchy and its scene loaded.</summary>
    public bool IsActiveAndEnabled => _enabledState;

    /// <summary>True once the start hook has run.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>True once the component's object has been destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>The scene the component's object is in, or null while detached.</summary>
    public Scene? Scene => _gameObject?.Scene;

    /// <summary>The host running this component's scene.</summary>
    public EngineHost Host =>
        _gameObject?.Scene?.Host
        ?? throw new InvalidOperationException($"{GetType().Name} on '{_gameObject?.Name}' is not in a loaded scene.");

    public FrameTime Time => Host.Time;

    public InputState Input => Host.Input;

    public EngineServices Services => Host.Services;

    public Log Log => Host.Log;

    public TweenRunner Tweens => Host.Tweens;

    internal GameObject? GameObjectOrNull => _gameObject;

    internal List<Routine>? RunningRoutines => _routines;

    /// <summary>The first component of type T on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts an unnamed routine: it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, null, routine);

    /// <summary>Starts a routine under a name (for <see cref="StopRoutine(string)"/>): it runs at once up to its first wait.</summary>
    public Routine StartRoutine(string name, IEnumerator routine) => Host.Routines.Start(this, name, routine);

    /// <summary>Stops every running routine of this component started under that name.</summary>
    public void StopRoutine(string name)
    {
        if (_routines is null) return;
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (i < _routines.Count && _routines[i].Name == name) _routines[i].Stop();
        }
    }

    /// <summary>Stops one routine.</summary>
    public void StopRoutine(Routine routine) => routine.Stop();

    /// <summary>Stops every running routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null) return;
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (i < _routines.Count) _routines[i].Stop();
        }
    }

    /// <summary>True when a routine of this component started under that name is running.</summary>
    public bool IsRoutineRunning(string name)
    {
        if (_routines is null) return false;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Name == name) return true;
        }
        return false;
    }

    /// <summary>Once, when the object is first part of a loaded scene (active or not).</summary>
    protected virtual void OnCreated() { }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Each time the component stops being active and enabled (also before it is destroyed).</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Once, in the first frame in which the component is active, before its first update.</summary>
    protected virtual void OnStart() { }

    /// <summary>Every frame while active and enabled.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Once, when the object is destroyed (at the end of the frame, or with its scene).</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>The app is quitting.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// Runs on a fresh copy made by <see cref="Scenes.GameObject.Clone"/>, before it joins a scene:
    /// point references at the copies of what they pointed at (<c>Label = map.Map(Label)</c>) and
    /// give the copy its own instances of mutable state it must not share with the original.
    /// </summary>
    protected virtual void OnCloned(Component original, CloneMap map) { }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>A member-wise copy with the engine's own state reset (not created, not started, no routines).</summary>
    internal Component CopyDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = null;
        copy._created = false;
        copy._enabledState = false;
        copy._destroyed = false;
        copy._routines = null;
        copy.HasStarted = false;
        return copy;
    }

    internal void FinishClone(Component original, CloneMap map) => OnCloned(original, map);

    /// <summary>Calls one hook (the host contains what it throws, see <see cref="ComponentHooks"/>).</summary>
    internal void InvokeHook(ComponentHook hook)
    {
        switch (hook)
        {
            case ComponentHook.Created: OnCreated(); break;
            case ComponentHook.Enabled: OnEnabled(); break;
            case ComponentHook.Disabled: OnDisabled(); break;
            case ComponentHook.Start: OnStart(); break;
            case ComponentHook.Update: OnUpdate(); break;
            case ComponentHook.Destroyed: OnDestroyed(); break;
            case ComponentHook.ApplicationPause: OnApplicationPause(true); break;
            case ComponentHook.ApplicationResume: OnApplicationPause(false); break;
            case ComponentHook.ApplicationQuit: OnApplicationQuit(); break;
        }
    }

    internal void AddRoutine(Routine routine) => (_routines ??= new List<Routine>()).Add(routine);

    internal void RemoveRoutine(Routine routine) => _routines?.Remove(routine);

    internal void MarkStarted() => HasStarted = true;

    internal void EnsureCreated()
    {
        if (_created || _destroyed) return;
        _created = true;
        ComponentHooks.Call(this, ComponentHook.Created);
    }

    /// <summary>Brings the enabled state in line with the flags; runs enabled or disabled hooks on a change.</summary>
    internal void RefreshState()
    {
        if (_destroyed || _gameObject is null) return;
        bool live = _gameObject.IsLive;
        if (live) EnsureCreated();
        bool shouldBeEnabled = live && _enabled && _gameObject.ActiveInHierarchy;
        if (shouldBeEnabled == _enabledState) return;
        _enabledState = shouldBeEnabled;
        if (shouldBeEnabled)
        {
            ComponentHooks.Call(this, ComponentHook.Enabled);
        }
        else
        {
            // A routine belongs to an active object: deactivating the object ends it for good.
            if (!_gameObject.ActiveInHierarchy || !live) StopAllRoutines();
            ComponentHooks.Call(this, ComponentHook.Disabled);
        }
    }

    internal void RunDestroy()
    {
        if (_destroyed) return;
        if (_enabledState)
        {
            _enabledState = false;
            ComponentHooks.Call(this, ComponentHook.Disabled);
        }
        StopAllRoutines();
        bool wasCreated = _created;
        _destroyed = true;
        if (wasCreated) ComponentHooks.Call(this, ComponentHook.Destroyed);
    }
}
