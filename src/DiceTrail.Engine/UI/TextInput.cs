using System.Globalization;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.UI;

/// <summary>
/// A one-line text field as a desktop user expects it: a press on it gives it focus; typed and pasted
/// text goes in at the caret up to <see cref="MaxLength"/>; Backspace and Delete remove the character
/// before or after the caret; Left, Right, Home and End move the caret; held keys repeat; Enter
/// submits. Characters are counted as a reader counts them (a syllable, a letter with its accents,
/// an emoji is one), so the caret never lands inside one. The bound <see cref="Label"/> shows the text.
/// </summary>
public sealed class TextInput : Widget
{
    private string _text = "";
    private int _caret;
    private bool _cutShort;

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

    /// <summary>Called when typing or pasting was cut short because the field is full (after <see cref="OnChanged"/>).</summary>
    public Action? OnFull { get; set; }

    public override bool IsPointerTarget => true;

    /// <summary>The text; setting it cuts it to <see cref="MaxLength"/>, puts the caret at its end and updates the bound label.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Cut(value ?? "");
            _caret = _text.Length;
            if (Label is not null) Label.Text = _text;
        }
    }

    /// <summary>The caret's index in the text (UTF-16 units, always at a character boundary).</summary>
    public int Caret => _caret;

    /// <summary>Characters in the text, as a reader counts them.</summary>
    public int Length => CountElements(_text);

    /// <summary>Whether a caret should show now: focused, blinking twice a second.</summary>
    public bool CaretVisible => IsFocused && Time.Time % 1.0 < 0.5;

    /// <summary>Applies one key or typed text of the frame, in the order the events came.</summary>
    internal void Apply(InputEvent input)
    {
        var before = _text;
        var submit = false;
        _cutShort = false;
        switch (input.Kind)
        {
            case InputEventKind.Text:
                Insert(input.Text);
                break;
            case InputEventKind.Key:
                submit = ApplyKey(input);
                break;
        }
        if (Label is not null) Label.Text = _text;
        if (!string.Equals(before, _text, StringComparison.Ordinal)) OnChanged?.Invoke(_text);
        // After the change, so that what it says stays up.
        if (_cutShort) OnFull?.Invoke();
        if (submit) OnSubmit?.Invoke(_text);
    }

    protected override void OnDisabled() => IsFocused = false;

    protected override void OnCloned(Component original, CloneMap map)
    {
        Label = map.Map(Label);
        IsFocused = false;
    }

    private bool ApplyKey(InputEvent input)
    {
        switch (input.Key)
        {
            case Key.Backspace when _caret > 0:
                var start = PreviousBoundary(_caret);
                _text = _text.Remove(start, _caret - start);
                _caret = start;
                break;
            case Key.Delete when _caret < _text.Length:
                _text = _text.Remove(_caret, NextBoundary(_caret) - _caret);
                break;
            case Key.Left:
                _caret = PreviousBoundary(_caret);
                break;
            case Key.Right:
                _caret = NextBoundary(_caret);
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
            case Key.Paste when !input.IsRepeat:
                Insert(Services.Clipboard.GetText());
                break;
            case Key.Enter when !input.IsRepeat:
                return true;
        }
        return false;
    }

    /// <summary>Puts text in at the caret, leaving out control characters (a pasted line break) and what does not fit.</summary>
    private void Insert(string typed)
    {
        var clean = new System.Text.StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (!char.IsControl(c)) clean.Append(c);
        }
        if (clean.Length == 0) return;
        var inserted = clean.ToString();
        if (MaxLength > 0)
        {
            var room = Math.Max(0, MaxLength - Length);
            var fits = TakeElements(inserted, room);
            // A combining mark joins the character before it instead of adding one, so the sum can still be over.
            while (fits.Length > 0 && CountElements(_text[.._caret] + fits + _text[_caret..]) > MaxLength)
            {
                fits = fits[..LastElementStart(fits)];
            }
            _cutShort = fits.Length < inserted.Length;
            inserted = fits;
        }
        _text = _text[.._caret] + inserted + _text[_caret..];
        _caret += inserted.Length;
    }

    private int PreviousBoundary(int index) => LastElementStart(_text[..index]);

    private int NextBoundary(int index) =>
        index >= _text.Length ? _text.Length : index + StringInfo.GetNextTextElementLength(_text, index);

    private static string TakeElements(string value, int count)
    {
        var length = 0;
        for (var taken = 0; taken < count && length < value.Length; taken++)
        {
            length += StringInfo.GetNextTextElementLength(value, length);
        }
        return value[..length];
    }

    private static int CountElements(string value) => new StringInfo(value).LengthInTextElements;

    private static int LastElementStart(string value)
    {
        var start = 0;
        for (var i = 0; i < value.Length; i += StringInfo.GetNextTextElementLength(value, i)) start = i;
        return start;
    }

    private string Cut(string value) => MaxLength <= 0 ? value : TakeElements(value, MaxLength);
}
