namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>How a button shows the pointer's relation to it.</summary>
internal enum WidgetLook
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
