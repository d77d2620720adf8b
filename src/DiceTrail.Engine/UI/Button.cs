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

    private Color? _hoverColor;
    private Color? _pressedColor;

    /// <summary>
    /// The hovered face. Unless set, the face itself a little lighter when it is dark and a little
    /// darker when it is light: a shade of the face, never a fixed grey, so that its text stays as
    /// readable as at rest.
    /// </summary>
    public Color HoverColor
    {
        get => _hoverColor ?? Shade(Color, IsDark(Color) ? 0.12f : -0.06f);
        set => _hoverColor = value;
    }

    /// <summary>The pressed face. Unless set, the face a little darker when it is dark (its light text gains) and lighter when it is light.</summary>
    public Color PressedColor
    {
        get => _pressedColor ?? Shade(Color, IsDark(Color) ? -0.18f : 0.06f);
        set => _pressedColor = value;
    }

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

    // Dark by the relative luminance of its sRGB channels: light text belongs on it.
    private static bool IsDark(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B) < 0.18;

    private static double Linear(byte channel)
    {
        double s = channel / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    // Towards white by a positive amount, towards black by a negative one; alpha kept.
    private static Color Shade(Color c, float amount)
    {
        byte Mix(byte v) => (byte)Math.Round(amount >= 0 ? v + (255 - v) * amount : v * (1 + amount));
        return new Color(Mix(c.R), Mix(c.G), Mix(c.B), c.A);
    }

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
