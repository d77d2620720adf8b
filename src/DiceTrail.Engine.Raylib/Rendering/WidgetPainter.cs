using System.Numerics;
using DiceTrail.Engine.Raylib.Text;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Draws the 2D widgets. Rectangles are given in the 1280 x 720 UI space and drawn through the
/// window's <see cref="ScreenMapping"/>; texts are rasterised at their on-screen size so they stay sharp.
/// </summary>
internal sealed class WidgetPainter
{
    private static readonly Color Shadow = new(0, 0, 0, 70);
    private static readonly Color InputFill = new(250, 248, 244, 255);
    private static readonly Color InputBorder = new(120, 110, 140, 255);
    private static readonly Color InputFocusBorder = new(255, 170, 60, 255);
    private static readonly Color InputText = new(40, 36, 52, 255);
    private static readonly Color Placeholder = new(150, 146, 160, 255);

    private readonly FontCache _fonts;
    private readonly TextureCache _textures;

    public WidgetPainter(FontCache fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public ScreenMapping Mapping { get; set; } = new(1f, Vector2.Zero);

    /// <summary>A sprite: its image when one of that name exists, otherwise a rounded panel in its colour.</summary>
    public void Sprite(Rectangle rect, string? spriteName, Color color, float radius = 14f)
    {
        if (_textures.Get(spriteName) is { } texture)
        {
            DrawTexture(texture, rect, color);
            return;
        }
        Panel(rect, color, radius, shadow: color.A == 255);
    }

    /// <summary>An image: a flat rectangle in its colour (alpha blended), or its texture tinted by the colour.</summary>
    public void Image(Rectangle rect, string? imageName, Color color)
    {
        if (_textures.Get(imageName) is { } texture)
        {
            DrawTexture(texture, rect, color);
            return;
        }
        Raylib_cs.Raylib.DrawRectangleRec(ToWindow(rect), color);
    }

    public void Panel(Rectangle rect, Color color, float radius, bool shadow)
    {
        if (shadow) Rounded(Offset(rect, 0, 4), Shadow, radius);
        Rounded(rect, color, radius);
    }

    public void Label(Rectangle rect, string text, float size, Color color, TextAlign align, bool bold)
    {
        if (text.Length == 0) return;
        var window = ToWindow(rect);
        var pixelSize = size * Mapping.Scale;
        var measured = _fonts.Measure(text, pixelSize, bold);
        var x = align switch
        {
            TextAlign.Left => window.X,
            TextAlign.Right => window.X + window.Width - measured.X,
            _ => window.X + (window.Width - measured.X) / 2f,
        };
        var y = window.Y + (window.Height - measured.Y) / 2f;
        _fonts.Draw(text, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, color, bold);
    }

    public void Button(Rectangle rect, Color color, string text, float textSize, Color textColor, WidgetLook look)
    {
        var face = look switch
        {
            WidgetLook.Hover => ColorMath.Mix(color, Color.White, 0.16f),
            WidgetLook.Pressed => ColorMath.Mix(color, Color.Black, 0.22f),
            WidgetLook.Disabled => ColorMath.Mix(color, new Color(128, 128, 128, (int)color.A), 0.6f),
            _ => color,
        };
        var radius = MathF.Min(rect.Height / 2f, 18f);
        // Pressed, the face sinks onto its shadow; that and the darker colour make the press visible.
        var sink = look == WidgetLook.Pressed ? 3f : 0f;
        Rounded(Offset(rect, 0, 5), ColorMath.Mix(color, Color.Black, 0.45f), radius);
        var faceRect = Offset(rect, 0, sink);
        Rounded(faceRect, face, radius);
        if (look != WidgetLook.Pressed)
        {
            var gloss = new Rectangle(faceRect.X + 6, faceRect.Y + 3, faceRect.Width - 12, faceRect.Height * 0.42f);
            Rounded(gloss, new Color(255, 255, 255, look == WidgetLook.Hover ? 46 : 30), radius * 0.8f);
        }
        Label(faceRect, text, textSize, look == WidgetLook.Disabled ? ColorMath.Mix(textColor, Color.Gray, 0.5f) : textColor,
            TextAlign.Center, bold: true);
    }

    /// <summary>A text field: its text (or a grey placeholder), and a caret after it while focused and in its visible phase.</summary>
    public void TextInput(Rectangle rect, string text, string placeholder, float textSize, bool focused, bool caretVisible)
    {
        var radius = MathF.Min(rect.Height / 2f, 10f);
        Rounded(Offset(rect, -2, -2, 4, 4), focused ? InputFocusBorder : InputBorder, radius + 2);
        Rounded(rect, InputFill, radius);

        var padding = 14f;
        var inner = new Rectangle(rect.X + padding, rect.Y, rect.Width - 2 * padding, rect.Height);
        var window = ToWindow(inner);
        var pixelSize = textSize * Mapping.Scale;
        var shown = text.Length > 0 ? text : placeholder;
        var measured = _fonts.Measure(shown, pixelSize, bold: false);

        // A long text scrolls left so that its end, where typing happens, stays in view.
        var x = window.X + MathF.Min(0f, window.Width - measured.X - 4f * Mapping.Scale);
        var y = window.Y + (window.Height - measured.Y) / 2f;
        Raylib_cs.Raylib.BeginScissorMode((int)window.X, (int)window.Y, (int)MathF.Ceiling(window.Width), (int)MathF.Ceiling(window.Height));
        if (shown.Length > 0)
        {
            _fonts.Draw(shown, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, text.Length > 0 ? InputText : Placeholder, bold: false);
        }
        if (focused && caretVisible)
        {
            var caretX = text.Length > 0 ? x + measured.X + 2f * Mapping.Scale : window.X;
            var caret = new Rectangle(caretX, window.Y + window.Height * 0.2f, MathF.Max(2f, 2f * Mapping.Scale), window.Height * 0.6f);
            Raylib_cs.Raylib.DrawRectangleRec(caret, InputText);
        }
        Raylib_cs.Raylib.EndScissorMode();
    }

    private void Rounded(Rectangle rect, Color color, float radius)
    {
        var window = ToWindow(rect);
        var shortest = MathF.Min(window.Width, window.Height);
        if (shortest <= 0) return;
        var roundness = Math.Clamp(2f * radius * Mapping.Scale / shortest, 0f, 1f);
        Raylib_cs.Raylib.DrawRectangleRounded(window, roundness, 12, color);
    }

    private void DrawTexture(Texture2D texture, Rectangle rect, Color tint)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        Raylib_cs.Raylib.DrawTexturePro(texture, source, ToWindow(rect), Vector2.Zero, 0f, tint);
    }

    private Rectangle ToWindow(Rectangle rect)
    {
        var topLeft = Mapping.ToWindow(new Vector2(rect.X, rect.Y));
        return new Rectangle(topLeft.X, topLeft.Y, rect.Width * Mapping.Scale, rect.Height * Mapping.Scale);
    }

    private static Rectangle Offset(Rectangle rect, float dx, float dy, float dw = 0, float dh = 0) =>
        new(rect.X + dx, rect.Y + dy, rect.Width + dw, rect.Height + dh);
}
