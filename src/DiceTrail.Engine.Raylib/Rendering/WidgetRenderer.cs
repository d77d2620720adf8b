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
    private readonly List<Widget> _widgets = new();
    private readonly List<TextInput> _carets = new();

    public WidgetRenderer(WidgetPainter painter)
    {
        _painter = painter;
    }

    public void Draw(Scene scene, ScreenMapping mapping)
    {
        _painter.Mapping = mapping;
        scene.GetWidgetsInDrawOrder(_widgets);
        _carets.Clear();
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
                    _painter.Label(rect, label.Text, label.FontSize, SceneRenderer.ToRaylib(label.Color), label.Alignment, label.Bold);
                    DrawCaretsOf(label, rect);
                    break;
                case TextInput input:
                    _painter.TextField(rect, SceneRenderer.ToRaylib(input.Color), input.CornerRadius, input.IsFocused);
                    if (input.CaretVisible) _carets.Add(input);
                    break;
            }
        }
        // A caret whose field has no label (or a label drawn before the field) goes on top at the end.
        foreach (var input in _carets)
        {
            var rect = ToRectangle(input.ScreenRect, SinkOf(input));
            _painter.Caret(rect.X + 12f, rect, input.Label?.FontSize ?? rect.Height * 0.5f, new Color(40, 36, 52, 255));
        }
        _carets.Clear();
        _widgets.Clear();
    }

    private void DrawCaretsOf(Label label, Rectangle labelRect)
    {
        for (var i = 0; i < _carets.Count; i++)
        {
            var input = _carets[i];
            if (input.Label != label) continue;
            var field = ToRectangle(input.ScreenRect, SinkOf(input));
            var x = _painter.TextEnd(labelRect, label.Text, label.FontSize, label.Alignment, label.Bold);
            _painter.Caret(x, field, label.FontSize, SceneRenderer.ToRaylib(label.Color));
            _carets.RemoveAt(i);
            return;
        }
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
