/*
 * Records the lifecycle hooks a component receives, in order, so that tests can compare the
 * sequence with an expected list. Recorders and a backend can share one list.
 */
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Tests.Hosting;

/// <summary>Writes "name:hook" into a shared journal for every hook it gets.</summary>
public sealed class HookRecorder : Component
{
    /// <summary>
    /// Set it in the object initializer, before AddComponent, or "created" goes to the private
    /// default list.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Tag { get; set; } = "";

    public Action? OnUpdateAction { get; set; }

    protected override void OnCreated() => Note("created");

    protected override void OnEnabled() => Note("enabled");

    protected override void OnDisabled() => Note("disabled");

    protected override void OnStart() => Note("start");

    protected override void OnUpdate()
    {
        // Noted before the action, so entries the action causes come later.
        Note("update");
        OnUpdateAction?.Invoke();
    }

    protected override void OnDestroyed() => Note("destroyed");

    protected override void OnApplicationPause(bool paused) => Note(paused ? "paused" : "resumed");

    protected override void OnApplicationQuit() => Note("quit");

    /// <summary>
    /// Without a tag the bare hook name is written, with no colon.
    /// </summary>
    private void Note(string hook) => Journal.Add(Tag.Length > 0 ? Tag + ":" + hook : hook);
}
