using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.UI;

/// <summary>
/// A one-line text field: a press on it gives it focus, typed text is appended up to
/// <see cref="MaxLength"/>, backspace deletes, Enter submits. The bound <see cref="Label"/> shows the text.
/// </summary>
public sealed class TextInput : Widget
{
    private string _text = "";

    /// <summary>The label that shows the text (often a child "Label"), or null.</summary>
    public Label? Label { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public float CornerRadius { get; set; } = 6f;

    /// <summary>True while typed text goes into this field.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Called with the text when Enter is pressed while focused.</summary>
    public Action<string>? OnSubmit { get; set; }

    /// <summary>Called with the new text after every change by typing.</summary>
    public Action<string>? OnChanged { get; set; }

    public override bool IsPointerTarget => true;

    /// <summary>The text; setting it cuts it to <see cref="MaxLength"/> and updates the bound label.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Cut(value ?? "");
            if (Label is not null) Label.Text = _text;
        }
    }

    /// <summary>The caret's index in the text (always at the end).</summary>
    public int Caret => _text.Length;

    /// <summary>Whether a caret should show now: focused, blinking twice a second.</summary>
    public bool CaretVisible => IsFocused && Time.Time % 1.0 < 0.5;

    internal void Type(string typed, int backspaces, bool enter)
    {
        var before = _text;
        var text = _text;
        for (int i = 0; i < backspaces && text.Length > 0; i++)
        {
            int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
            text = text[..^cut];
        }
        foreach (var c in typed)
        {
            if (char.IsControl(c)) continue;
            text += c;
        }
        Text = text;
        if (!string.Equals(before, _text, StringComparison.Ordinal)) OnChanged?.Invoke(_text);
        if (enter) OnSubmit?.Invoke(_text);
    }

    protected override void OnDisabled() => IsFocused = false;

    protected override void OnCloned(Component original, CloneMap map)
    {
        Label = map.Map(Label);
        IsFocused = false;
    }

    private string Cut(string value)
    {
        if (MaxLength <= 0 || value.Length <= MaxLength) return value;
        int length = MaxLength;
        if (char.IsHighSurrogate(value[length - 1])) length--;
        return value[..length];
    }
}
