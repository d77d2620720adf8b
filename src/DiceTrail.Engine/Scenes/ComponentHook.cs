namespace DiceTrail.Engine.Scenes;

/// <summary>The hooks the host calls on a component (names used in error log lines).</summary>
internal enum ComponentHook
{
    Created,
    Enabled,
    Disabled,
    Start,
    Update,
    Destroyed,
    ApplicationPause,
    ApplicationResume,
    ApplicationQuit,
}
