using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.UI;

/// <summary>
/// A pressable panel bound to an operation: a press and release over it (with nothing on top)
/// calls <see cref="OnClick"/>. It shows normal, hover, pressed and disabled looks.
/// </summary>
public sealed class Button : Widget
{
    /// <summary>The operation the button runs when clicked.</summary>
    public Action? OnClick { get; set; }

    /// <summary>A disabled button shows its disabled look and ignores the pointer (it still blocks what lies below).</summary>
    public bool Interactable { get; set; } = true;

    public Color HoverColor { get; set; } = new(235, 235, 235);

    public Color PressedColor { get; set; } = new(200, 200, 200);

    public Color DisabledColor { get; set; } = new(128, 128, 128, 200);

    public float CornerRadius { get; set; } = 10f;

    /// <summary>A sound played once on click (a name for the sound player), or null.</summary>
    public string? ClickSound { get; set; }

    /// <summary>True while the pointer is over the button and nothing lies on top of it.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>True while a press that began on the button is held.</summary>
    public bool IsPressed { get; internal set; }

    public override bool IsPointerTarget => true;

    /// <summary>The colour to draw now, from the state.</summary>
    public Color CurrentColor =>
        !Interactable ? DisabledColor
        : IsPressed && IsHovered ? PressedColor
        : IsHovered ? HoverColor
        : Color;

    /// <summary>Runs the click as the pointer router does (operation, then sound).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick?.Invoke();
        if (ClickSound is not null) Services.Sound.PlayOneShot(ClickSound);
    }

    protected override void OnDisabled() => ClearPointerState();

    protected override void OnCloned(Component original, CloneMap map) => ClearPointerState();

    private void ClearPointerState()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
