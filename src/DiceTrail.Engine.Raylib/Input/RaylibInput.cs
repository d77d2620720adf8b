using System.Text;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Raylib.Rendering;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Input;

/// <summary>
/// Copies the window's input of this frame into the engine's <see cref="InputState"/>: the left mouse
/// button is the primary pointer (its position in UI space), Escape is the back key, and typed
/// characters, Backspace and Enter feed text fields. The mouse is also touch 0 (see <see cref="MouseTouch"/>).
/// </summary>
internal sealed class RaylibInput
{
    private readonly StringBuilder _typed = new();

    public void Fill(InputState input, ScreenMapping mapping)
    {
        var previous = input.PointerPosition;
        input.PointerPosition = mapping.ToDesign(Raylib_cs.Raylib.GetMousePosition());
        input.PointerPressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.PointerHeld = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        input.BackPressed = Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape);
        input.EnterPressed = Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        input.BackspaceCount = Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) ? 1 : 0;

        if (MouseTouch.PhaseOf(input.PointerPressed, input.PointerReleased, input.PointerHeld, input.PointerPosition != previous) is { } phase)
        {
            input.AddTouch(new Touch(MouseTouch.FingerId, input.PointerPosition, phase));
        }

        _typed.Clear();
        Span<char> utf16 = stackalloc char[2];
        for (var codepoint = Raylib_cs.Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib_cs.Raylib.GetCharPressed())
        {
            if (!Rune.IsValid(codepoint) || Rune.IsControl(new Rune(codepoint))) continue;
            _typed.Append(utf16[..new Rune(codepoint).EncodeToUtf16(utf16)]);
        }
        input.TypedText = _typed.Length == 0 ? "" : _typed.ToString();
    }
}
