using DiceTrail.Engine.Raylib.Text;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;
using Raylib_cs;
using EngineImage = DiceTrail.Engine.UI.Image;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// The 2D pass: the scene's visible widgets in drawing order, in UI space over the 3D view. A pressed
/// button sinks by <see cref="PressDepth"/> and takes everything on the objects below it along, so
/// its label moves with its face.
/// </summary>
internal sealed class WidgetRenderer
{
    private const float PressDepth = 4f;

    private readonly WidgetPainter _painter;
    private readonly FontCache _fonts;
    private readonly List<Widget> _widgets = new();
    private readonly List<TextInput> _fields = new();

    public WidgetRenderer(WidgetPainter painter, FontCache fonts)
    {
        _painter = painter;
        _fonts = fonts;
    }

    /// <summary>Draws the widgets; with <paramref name="clip"/>, inside that window area only (its scissor already set).</summary>
    public void Draw(Scene scene, ScreenMapping mapping, PixelRect? clip = null)
    {
        _painter.Clip = clip;
        try
        {
            Walk(scene, mapping);
        }
        finally
        {
            _painter.Clip = null;
        }
    }

    /// <summary>The drawing calls the last <see cref="Fingerprint"/> found, in order, with the areas they touch.</summary>
    public IReadOnlyList<PaintCall> Calls => _painter.Calls;

    /// <summary>A digest of what <see cref="Draw"/> would draw now: equal digests, equal pictures.</summary>
    public int Fingerprint(Scene scene, ScreenMapping mapping)
    {
        _painter.Fingerprinting = true;
        try
        {
            Walk(scene, mapping);
            return _painter.Fingerprint;
        }
        finally
        {
            _painter.Fingerprinting = false;
        }
    }

    private void Walk(Scene scene, ScreenMapping mapping)
    {
        _painter.Mapping = mapping;
        scene.GetWidgetsInDrawOrder(_widgets);
        // Every text of the frame first, so each atlas takes all its new glyphs in one rebuild.
        foreach (var widget in _widgets)
        {
            if (widget is Label label) _fonts.Prepare(label.Text, label.FontSize * mapping.Scale, label.Bold);
        }
        _fields.Clear();
        foreach (var widget in _widgets)
        {
            var rect = ToRectangle(widget.ScreenRect, SinkOf(widget));
            switch (widget)
            {
                case Button button:
                    _painter.ButtonFace(rect, SceneRenderer.ToRaylib(button.CurrentColor), button.CornerRadius, LookOf(button), PressDepth);
                    break;
                case Sprite sprite:
                    _painter.Sprite(rect, sprite.ImageFile, SceneRenderer.ToRaylib(sprite.Color), sprite.CornerRadius);
                    break;
                case EngineImage image:
                    _painter.Image(rect, image.TextureName, SceneRenderer.ToRaylib(image.Color));
                    break;
                case Label label:
                    if (!DrawAsFieldLabel(label, rect))
                    {
                        var text = label.ShortenToFit ? _painter.Fit(label.Text, rect.Width, label.FontSize, label.Bold) : label.Text;
                        _painter.Label(rect, text, label.FontSize, SceneRenderer.ToRaylib(label.Color), label.Alignment, label.Bold);
                    }
                    break;
                case TextInput input:
                    _painter.TextField(rect, SceneRenderer.ToRaylib(input.Color), input.CornerRadius, input.IsFocused);
                    _fields.Add(input);
                    break;
            }
        }
        // A field whose label is missing (or was drawn before the field) gets its caret on top at the end.
        foreach (var input in _fields)
        {
            if (!input.CaretVisible) continue;
            var rect = ToRectangle(input.ScreenRect, SinkOf(input));
            _painter.Caret(rect.X + 12f, rect, input.Label?.FontSize ?? rect.Height * 0.5f, new Color(40, 36, 52, 255));
        }
        _fields.Clear();
        _widgets.Clear();
    }

    /// <summary>Draws a label bound to a field drawn before it: clipped to the field, with the field's caret after the text.</summary>
    private bool DrawAsFieldLabel(Label label, Rectangle labelRect)
    {
        for (var i = 0; i < _fields.Count; i++)
        {
            var input = _fields[i];
            if (input.Label != label) continue;
            var field = ToRectangle(input.ScreenRect, SinkOf(input));
            var color = SceneRenderer.ToRaylib(label.Color);
            var caret = _painter.FieldLabel(labelRect, field, label.Text, input.Caret, label.FontSize, color, label.Alignment, label.Bold);
            if (input.CaretVisible) _painter.Caret(caret, field, label.FontSize, color);
            _fields.RemoveAt(i);
            return true;
        }
        return false;
    }

    private static WidgetLook LookOf(Button button) =>
        !button.Interactable ? WidgetLook.Disabled
        : button.IsPressed && button.IsHovered ? WidgetLook.Pressed
        : button.IsHovered ? WidgetLook.Hover
        : WidgetLook.Normal;

    private static float SinkOf(Widget widget)
    {
        for (var o = widget.GameObject.Parent; o is not null; o = o.Parent)
        {
            var button = o.GetComponent<Button>();
            if (button is { IsPressed: true, IsHovered: true }) return PressDepth;
        }
        return 0f;
    }

    private static Rectangle ToRectangle(UiRect rect, float sink) => new(rect.X, rect.Y + sink, rect.Width, rect.Height);
}
