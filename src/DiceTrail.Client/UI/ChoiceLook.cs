using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.UI;

namespace DiceTrail.Client.UI;

/// <summary>
/// The colours of a choice button (a match size): one set for the chosen button, one for the
/// others, each with its face in every state and the colour of its text.
/// </summary>
public readonly record struct ChoiceLook(ButtonColors Chosen, ButtonColors Other)
{
    /// <summary>Paints the button and its "Label" child as chosen or not.</summary>
    public void Apply(Button button, bool chosen)
    {
        var colors = chosen ? Chosen : Other;
        button.Color = colors.Face;
        button.HoverColor = colors.Hover;
        button.PressedColor = colors.Pressed;
        if (button.GameObject.Find("Label")?.GetComponent<Label>() is { } label) label.Color = colors.Text;
    }
}

/// <summary>A button's face at rest, hovered and pressed, and its text's colour on all three.</summary>
public readonly record struct ButtonColors(Color Face, Color Hover, Color Pressed, Color Text);
