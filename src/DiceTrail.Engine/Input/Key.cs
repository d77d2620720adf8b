namespace DiceTrail.Engine.Input;

/// <summary>
/// The keys the engine and its widgets act on. The backend maps its keyboard to these; a platform
/// shortcut that means one thing (Ctrl+V, Shift+Insert) arrives as that thing (<see cref="Paste"/>).
/// </summary>
public enum Key
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    /// <summary>The back key.</summary>
    Escape,
    /// <summary>The full-screen toggle.</summary>
    F11,
    /// <summary>Paste from the clipboard.</summary>
    Paste,
}
