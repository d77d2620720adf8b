using System.Text;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Raylib.Rendering;

namespace DiceTrail.Engine.Raylib.Input;

/// <summary>
/// Gathers the window's input between two frames and hands it to the engine's <see cref="InputState"/>
/// in order: <see cref="Collect"/> runs after every poll of the window's events (the backend polls
/// many times while it waits for the next frame), <see cref="Fill"/> once at the start of a frame.
/// The left mouse button is the primary pointer (its position in UI space) and touch 0 (see
/// <see cref="MouseTouch"/>); editing keys, Escape, F11 and typed characters become key and text events.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly Key[] RepeatingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private readonly IWindowInput _window;
    private readonly List<InputEvent> _pending = new();
    private readonly StringBuilder _typed = new();
    private bool _held;

    public RaylibInput(IWindowInput window)
    {
        _window = window;
    }

    /// <summary>
    /// Takes what the last poll of the window's events brought. The window layer queues keys and
    /// characters apart from the button, so their order within one poll is not known: the keyboard's
    /// come first, since a button edge read here may have come after the poll, never before it
    /// (typing a name and clicking its button in one poll keeps the last character).
    /// </summary>
    public void Collect(ScreenMapping mapping)
    {
        _window.Polled();
        for (var key = _window.NextKey(); key is { } down; key = _window.NextKey())
        {
            _pending.Add(InputEvent.KeyDown(down));
        }
        foreach (var key in RepeatingKeys)
        {
            if (_window.Repeated(key)) _pending.Add(InputEvent.KeyDown(key, repeat: true));
        }
        _typed.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = _window.NextCharacter(); codepoint != 0; codepoint = _window.NextCharacter())
        {
            if (!Rune.IsValid(codepoint) || Rune.IsControl(new Rune(codepoint))) continue;
            _typed.Append(utf16[..new Rune(codepoint).EncodeToUtf16(utf16)]);
        }
        if (_typed.Length > 0) _pending.Add(InputEvent.Typed(_typed.ToString()));
        var position = mapping.ToDesign(_window.MousePosition);
        for (var edge = _window.NextButtonEdge(); edge is { } pressed; edge = _window.NextButtonEdge())
        {
            _pending.Add(pressed ? InputEvent.PointerDown(position) : InputEvent.PointerUp(position));
            _held = pressed;
        }
    }

    /// <summary>
    /// Waits out the rest of a frame, polling the window's events (<paramref name="pollWindow"/>) and
    /// taking their input whenever the window says a poll is due: so a press or release between two
    /// frames is placed after the keys typed before it and before those typed after it.
    /// </summary>
    public void WaitOutFrame(FramePacer pacer, Action pollWindow, ScreenMapping mapping)
    {
        while (pacer.RemainingOfFrame() is { } remaining)
        {
            if (!_window.WaitForPoll(remaining)) continue;
            pollWindow();
            Collect(mapping);
        }
    }

    /// <summary>Hands the input gathered since the last frame to this frame, in order.</summary>
    public void Fill(InputState input, ScreenMapping mapping)
    {
        var previous = input.PointerPosition;
        bool pressed = false, released = false;
        foreach (var e in _pending)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    input.PressPointer(e.Position);
                    pressed = true;
                    break;
                case InputEventKind.PointerUp:
                    input.ReleasePointer(e.Position);
                    released = true;
                    break;
                case InputEventKind.Key:
                    input.PressKey(e.Key, e.IsRepeat);
                    break;
                case InputEventKind.Text:
                    input.Type(e.Text);
                    break;
            }
        }
        _pending.Clear();
        input.PointerPosition = mapping.ToDesign(_window.MousePosition);
        input.PointerHeld = _held;

        if (MouseTouch.PhaseOf(pressed, released, input.PointerHeld, input.PointerPosition != previous) is { } phase)
        {
            input.AddTouch(new Touch(MouseTouch.FingerId, input.PointerPosition, phase));
        }
    }
}
