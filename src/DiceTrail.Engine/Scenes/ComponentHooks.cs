namespace DiceTrail.Engine.Scenes;

/// <summary>
/// Calls one hook of a component and contains what it throws: the error is logged with the
/// component type and object name, so one faulty component never stops the frame for others.
/// </summary>
internal static class ComponentHooks
{
    public static void Call(Component component, ComponentHook hook)
    {
        try
        {
            component.InvokeHook(hook);
        }
        catch (Exception exception)
        {
            Report(component, hook.ToString(), exception);
        }
    }

    /// <summary>Writes the error line for a fault inside a component's code.</summary>
    public static void Report(Component component, string where, Exception exception)
    {
        var log = component.Scene?.Host?.Log;
        var name = component.GameObjectOrNull?.Name ?? "(no object)";
        log?.Error($"{component.GetType().Name} on '{name}' threw in {where}: {exception}");
    }
}
