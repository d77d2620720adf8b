using System.Numerics;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.UI;

/// <summary>
/// Routes the primary pointer to the widgets of the active scene, once per frame as input is
/// read: the frame's presses, releases, keys and typed text are taken in the order they came; a
/// press on a button arms it, and a release over the same button clicks it; a press on a text input
/// focuses it (a press anywhere else takes focus away), and the focused input gets the keys and
/// text. Then the topmost visible pointer target under the pointer gets hover.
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

        // Every event in the order it came: a press and its release in one frame are still a click,
        // and keys typed after a press on a field go to that field.
        foreach (var e in input.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    PointerDown(scene is null ? null : FindTopmost(scene, e.Position));
                    break;
                case InputEventKind.PointerUp:
                    PointerUp(scene is null ? null : FindTopmost(scene, e.Position));
                    break;
                default:
                    TypeIntoFocused(e);
                    break;
            }
        }

        WidgetUnderPointer = scene is null ? null : FindTopmost(scene, input.PointerPosition);
        var overButton = WidgetUnderPointer as Button;
        if (_hovered is not null && _hovered != overButton) _hovered.IsHovered = false;
        _hovered = overButton is { Interactable: true } && (_pressed is null || _pressed == overButton) ? overButton : null;
        if (_hovered is not null) _hovered.IsHovered = true;
        if (FocusedInput is { IsVisibleInHierarchy: false }) Focus(null);
    }

    private void PointerDown(Widget? target)
    {
        Focus(target as TextInput);
        if (target is not Button { Interactable: true } button) return;
        _pressed = button;
        button.IsPressed = true;
        if (_hovered is not null && _hovered != button) _hovered.IsHovered = false;
        _hovered = button;
        button.IsHovered = true;
    }

    private void PointerUp(Widget? target)
    {
        if (_pressed is null) return;
        var pressed = _pressed;
        _pressed = null;
        pressed.IsPressed = false;
        if (pressed == target && pressed.IsActiveAndEnabled) ClickSafely(pressed);
    }

    private void TypeIntoFocused(InputEvent e)
    {
        if (FocusedInput is not { } focused) return;
        if (!focused.IsVisibleInHierarchy)
        {
            Focus(null);
            return;
        }
        try
        {
            focused.Apply(e);
        }
        catch (Exception exception)
        {
            ComponentHooks.Report(focused, "text input", exception);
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
