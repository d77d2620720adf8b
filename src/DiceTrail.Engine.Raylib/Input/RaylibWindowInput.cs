using System.Numerics;
using DiceTrail.Engine.Input;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Input;

/// <summary>
/// <see cref="IWindowInput"/> over Raylib: its key and character queues, and the left button's
/// presses and releases. Raylib keeps the button as a state per poll, so a press and release that
/// fall into one poll cancel out; where the X server's own button events can be read
/// (<see cref="X11RawButtons"/>) they are used instead, so no quick click is lost.
/// </summary>
internal sealed class RaylibWindowInput : IWindowInput, IDisposable
{
    // Without the server's events, a quick click's press and release must fall into different polls.
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(1);

    private readonly X11RawButtons? _raw = X11RawButtons.TryStart();
    private readonly Queue<bool> _polledEdges = new();
    private bool _rawHeld;

    /// <summary>True when button events come from the X server rather than from Raylib's per-poll state.</summary>
    public bool ReadsServerEvents => _raw is not null;

    public Vector2 MousePosition => Raylib_cs.Raylib.GetMousePosition();

    public void Polled()
    {
        if (_raw is not null) return;
        if (Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left)) _polledEdges.Enqueue(true);
        if (Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left)) _polledEdges.Enqueue(false);
    }

    public bool? NextButtonEdge()
    {
        if (_raw is null) return _polledEdges.TryDequeue(out var edge) ? edge : null;
        for (var raw = _raw.NextEdge(); raw is { } pressed; raw = _raw.NextEdge())
        {
            // The server reports the whole screen: a press counts over the focused game window, and
            // the release of a press that counted counts wherever it happens (a drag off the window).
            if (pressed && !_rawHeld && OverFocusedWindow())
            {
                _rawHeld = true;
                return true;
            }
            if (!pressed && _rawHeld)
            {
                _rawHeld = false;
                return false;
            }
        }
        return null;
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>
    /// With the server's button events, a poll is due when one arrives (so the keys typed before it
    /// are taken first) and otherwise only at the frame's own poll; without them, every millisecond.
    /// </summary>
    public bool WaitForPoll(TimeSpan timeout)
    {
        if (_raw is not null) return _raw.WaitForEdge(timeout);
        Thread.Sleep(timeout < PollInterval ? timeout : PollInterval);
        return true;
    }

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

    private static bool OverFocusedWindow()
    {
        if (!Raylib_cs.Raylib.IsWindowFocused() || Raylib_cs.Raylib.IsWindowMinimized()) return false;
        var at = Raylib_cs.Raylib.GetMousePosition();
        return at.X >= 0 && at.Y >= 0 && at.X < Raylib_cs.Raylib.GetScreenWidth() && at.Y < Raylib_cs.Raylib.GetScreenHeight();
    }

    private static bool Held(KeyboardKey left, KeyboardKey right) =>
        Raylib_cs.Raylib.IsKeyDown(left) || Raylib_cs.Raylib.IsKeyDown(right);
}
