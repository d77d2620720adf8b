namespace DiceTrail.Engine.Input;

/// <summary>What one <see cref="InputEvent"/> is.</summary>
public enum InputEventKind
{
    PointerDown,
    PointerUp,
    Key,
    Text,
}
