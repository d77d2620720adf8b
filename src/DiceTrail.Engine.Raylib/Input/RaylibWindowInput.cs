using System.Numerics;
using DiceTrail.Engine.Input;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Input;

/// <summary>
/// <see cref="IWindowInput"/> over Raylib: its key and character queues, and its mouse state, which
/// it keeps per poll (a press and release within one poll of the window's events cancel out, which
/// is why the backend polls many times a frame).
/// </summary>
internal sealed class RaylibWindowInput : IWindowInput
{
    public Vector2 MousePosition => Raylib_cs.Raylib.GetMousePosition();

    public bool LeftPressed => Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool LeftReleased => Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);

    public bool LeftDown => Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);

    public Key? NextKey()
    {
        for (var key = Raylib_cs.Raylib.GetKeyPressed(); key != 0; key = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (ToKey((KeyboardKey)key) is { } mapped) return mapped;
        }
        return null;
    }

    public int NextCharacter() => Raylib_cs.Raylib.GetCharPressed();

    public bool Repeated(Key key) => key switch
    {
        Key.Backspace => Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace),
        Key.Delete => Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Delete),
        Key.Left => Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Left),
        Key.Right => Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Right),
        _ => false,
    };

    private static Key? ToKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.V when Held(KeyboardKey.LeftControl, KeyboardKey.RightControl) => Key.Paste,
        KeyboardKey.Insert when Held(KeyboardKey.LeftShift, KeyboardKey.RightShift) => Key.Paste,
        _ => null,
    };

    private static bool Held(KeyboardKey left, KeyboardKey right) =>
        Raylib_cs.Raylib.IsKeyDown(left) || Raylib_cs.Raylib.IsKeyDown(right);
}
