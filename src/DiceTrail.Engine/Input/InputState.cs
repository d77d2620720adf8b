using System.Numerics;

namespace DiceTrail.Engine.Input;

/// <summary>
/// The input of the current frame, filled by the backend (or a test) at the start of each frame:
/// the primary pointer (mouse or first touch) in 1280 x 720 screen space with y down, touches,
/// and every press, release, key and typed text since the last frame as <see cref="Events"/>, in
/// order. The one-frame summaries (<see cref="PointerPressed"/>, <see cref="BackPressed"/>, ...)
/// are kept with the events, for code that only asks whether something happened this frame.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly List<InputEvent> _events = new();

    /// <summary>Where the primary pointer is.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>True while the primary pointer is held down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>True when the primary pointer went down this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True when the primary pointer was let go this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>True when the back key (Escape) went down this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Characters typed this frame, in order (empty when none).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Number of backspace presses (and repeats) this frame.</summary>
    public int BackspaceCount { get; private set; }

    /// <summary>True when Enter went down this frame.</summary>
    public bool EnterPressed { get; private set; }

    /// <summary>Every press, release, key and typed text of this frame, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>The touches of this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public void AddTouch(Touch touch) => _touches.Add(touch);

    /// <summary>The primary pointer went down at a point (it is held from then on).</summary>
    public void PressPointer(Vector2 position)
    {
        _events.Add(InputEvent.PointerDown(position));
        PointerPosition = position;
        PointerPressed = true;
        PointerHeld = true;
    }

    /// <summary>The primary pointer was let go at a point.</summary>
    public void ReleasePointer(Vector2 position)
    {
        _events.Add(InputEvent.PointerUp(position));
        PointerPosition = position;
        PointerReleased = true;
        PointerHeld = false;
    }

    /// <summary>A key went down (or, with <paramref name="repeat"/>, the keyboard repeated it).</summary>
    public void PressKey(Key key, bool repeat = false)
    {
        _events.Add(InputEvent.KeyDown(key, repeat));
        switch (key)
        {
            case Key.Backspace:
                BackspaceCount++;
                break;
            case Key.Enter when !repeat:
                EnterPressed = true;
                break;
            case Key.Escape when !repeat:
                BackPressed = true;
                break;
        }
    }

    /// <summary>Text was typed (one or more characters).</summary>
    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _events.Add(InputEvent.Typed(text));
        TypedText += text;
    }

    /// <summary>True when <paramref name="key"/> went down this frame (repeats not counted).</summary>
    public bool WasPressed(Key key)
    {
        foreach (var e in _events)
        {
            if (e.Kind == InputEventKind.Key && e.Key == key && !e.IsRepeat) return true;
        }
        return false;
    }

    /// <summary>Clears what only lasts one frame; the pointer's position and held state stay.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        BackPressed = false;
        TypedText = "";
        BackspaceCount = 0;
        EnterPressed = false;
        _touches.Clear();
        _events.Clear();
    }
}
