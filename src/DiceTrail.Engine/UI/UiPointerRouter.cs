using System.Numerics;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.UI;

/// <summary>
/// Routes the primary pointer to the widgets of the active scene, once per frame as input is
/// read: the topmost visible pointer target under the pointer gets hover; a press on a button
/// arms it, and a release over the same button clicks it; a press on a text input focuses it (a
/// press anywhere else takes focus away), and the focused input gets the frame's typed text.
/// </summary>
public sealed class UiPointerRouter
{
    private readonly List<Widget> _drawOrder = new();
    private Button? _hovered;
    private Button? _pressed;

    /// <summary>The topmost pointer target under the pointer this frame, or null (then the pointer is over the 3D scene).</summary>
    public Widget? WidgetUnderPointer { get; private set; }

    /// <summary>True when the pointer is over a widget that takes it, so 3D picking should ignore it.</summary>
    public bool IsPointerOverUi => WidgetUnderPointer is not null;

    /// <summary>The text input that typed text goes to, or null.</summary>
    public TextInput? FocusedInput { get; private set; }

    /// <summary>Moves focus to a text input (or none).</summary>
    public void Focus(TextInput? input)
    {
        if (FocusedInput == input) return;
        if (FocusedInput is not null) FocusedInput.IsFocused = false;
        FocusedInput = input;
        if (input is not null) input.IsFocused = true;
    }

    internal void Route(Scene? scene, InputState input)
    {
        // A scene load or a destroy may have taken the remembered widgets away.
        if (_pressed is { IsDestroyed: true }) _pressed = null;
        if (_hovered is { IsDestroyed: true }) _hovered = null;
        if (FocusedInput is { IsDestroyed: true }) FocusedInput = null;
        WidgetUnderPointer = scene is null ? null : FindTopmost(scene, input.PointerPosition);
        var overButton = WidgetUnderPointer as Button;

        if (_hovered is not null && _hovered != overButton) _hovered.IsHovered = false;
        _hovered = overButton is { Interactable: true } && (_pressed is null || _pressed == overButton) ? overButton : null;
        if (_hovered is not null) _hovered.IsHovered = true;

        if (input.PointerPressed)
        {
            Focus(WidgetUnderPointer as TextInput);
            if (overButton is { Interactable: true })
            {
                _pressed = overButton;
                _pressed.IsPressed = true;
                if (_hovered is null)
                {
                    _hovered = overButton;
                    _hovered.IsHovered = true;
                }
            }
        }

        if (input.PointerReleased && _pressed is not null)
        {
            var pressed = _pressed;
            _pressed = null;
            pressed.IsPressed = false;
            if (pressed == overButton && pressed.IsActiveAndEnabled) ClickSafely(pressed);
        }

        if (FocusedInput is { } focused)
        {
            if (!focused.IsVisibleInHierarchy)
            {
                Focus(null);
            }
            else if (input.TypedText.Length > 0 || input.BackspaceCount > 0 || input.EnterPressed)
            {
                try
                {
                    focused.Type(input.TypedText, input.BackspaceCount, input.EnterPressed);
                }
                catch (Exception exception)
                {
                    ComponentHooks.Report(focused, "text input", exception);
                }
            }
        }
    }

    private static void ClickSafely(Button button)
    {
        try
        {
            button.Click();
        }
        catch (Exception exception)
        {
            ComponentHooks.Report(button, "OnClick", exception);
        }
    }

    /// <summary>The topmost visible pointer target at a screen point of the scene, or null (a touch there reaches the 3D scene).</summary>
    public Widget? TopmostAt(Scene scene, Vector2 point) => FindTopmost(scene, point);

    private Widget? FindTopmost(Scene scene, Vector2 point)
    {
        scene.GetWidgetsInDrawOrder(_drawOrder);
        Widget? found = null;
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var widget = _drawOrder[i];
            if (widget.IsPointerTarget && widget.ScreenRect.Contains(point))
            {
                found = widget;
                break;
            }
        }
        _drawOrder.Clear();
        return found;
    }
}
