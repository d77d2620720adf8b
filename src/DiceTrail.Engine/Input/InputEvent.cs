using System.Numerics;

namespace DiceTrail.Engine.Input;

/// <summary>
/// One press, release, key or typed text, in the order it happened since the last frame. A press and
/// its release between two frames are two events, so a quick click is seen as a click.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = default, bool IsRepeat = false, string Text = "")
{
    public static InputEvent PointerDown(Vector2 position) => new(InputEventKind.PointerDown, position);

    public static InputEvent PointerUp(Vector2 position) => new(InputEventKind.PointerUp, position);

    /// <summary>A key going down, or (<paramref name="repeat"/>) the keyboard repeating a held key.</summary>
    public static InputEvent KeyDown(Key key, bool repeat = false) => new(InputEventKind.Key, Key: key, IsRepeat: repeat);

    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);
}
