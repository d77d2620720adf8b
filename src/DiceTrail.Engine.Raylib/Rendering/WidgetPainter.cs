using System.Numerics;
using DiceTrail.Engine.Raylib.Text;
using DiceTrail.Engine.UI;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// Draws the 2D widget shapes. Rectangles are given in the 1280 x 720 UI space and drawn through the
/// window's <see cref="ScreenMapping"/>; texts are rasterised at their on-screen size so they stay sharp.
/// While <see cref="Fingerprinting"/> is on, nothing is drawn: each call only adds what it would draw
/// to <see cref="Fingerprint"/>, so that a frame can tell whether it looks as the last one did, and
/// to <see cref="Calls"/> with the area it would touch, so that it can tell where.
/// </summary>
internal sealed class WidgetPainter
{
    private const float LineSpacing = 1.2f;
    private static readonly Color Shadow = new(0, 0, 0, 60);

    private readonly FontCache _fonts;
    private readonly TextureCache _textures;
    private readonly List<string> _lines = new();
    private readonly List<PaintCall> _calls = new();

    public WidgetPainter(FontCache fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    private HashCode _fingerprint;

    public ScreenMapping Mapping { get; set; } = new(1f, Vector2.Zero);

    /// <summary>True to record calls into <see cref="Fingerprint"/> instead of drawing them; turning it on starts a new digest.</summary>
    public bool Fingerprinting
    {
        get;
        set
        {
            field = value;
            if (!value) return;
            _fingerprint = new HashCode();
            _calls.Clear();
        }
    }

    /// <summary>The digest of the calls made since <see cref="Fingerprinting"/> was turned on.</summary>
    public int Fingerprint => _fingerprint.ToHashCode();

    /// <summary>The calls made since <see cref="Fingerprinting"/> was turned on, in order.</summary>
    public IReadOnlyList<PaintCall> Calls => _calls;

    /// <summary>The window area that drawing is kept to (the areas of a frame drawn in part), or null for the whole window.</summary>
    public PixelRect? Clip { get; set; }

    /// <summary>A sprite: its image file when it has one, otherwise a rounded panel (with a soft drop shadow when opaque).</summary>
    public void Sprite(Rectangle rect, string? imageFile, Color color, float radius)
    {
        if (Record(1, rect, color, radius, imageFile, touched: Offset(rect, 0, 0, 0, 3))) return;
        if (imageFile is not null && _textures.Get(imageFile) is { } texture)
        {
            DrawTexture(texture, rect, color);
            return;
        }
        if (color.A == 255) Rounded(Offset(rect, 0, 3), Shadow, radius);
        Rounded(rect, color, radius);
    }

    /// <summary>An image: its texture tinted by the colour, or a plain rectangle in the colour (alpha blended).</summary>
    public void Image(Rectangle rect, string? textureName, Color color)
    {
        if (Record(2, rect, color, 0, textureName)) return;
        if (textureName is not null && _textures.Get(textureName) is { } texture)
        {
            DrawTexture(texture, rect, color);
            return;
        }
        Raylib_cs.Raylib.DrawRectangleRec(ToWindow(rect), color);
    }

    /// <summary>Text in lines split at '\n', placed in the rect by the alignment and centred vertically as a block.</summary>
    public void Label(Rectangle rect, string text, float size, Color color, TextAlignment alignment, bool bold)
    {
        if (text.Length == 0 || size <= 0) return;
        if (Fingerprinting)
        {
            Record(3, rect, color, size, text, (int)alignment, bold, TextBlock(rect, text, size, alignment, bold));
            return;
        }
        var window = ToWindow(rect);
        var pixelSize = size * Mapping.Scale;
        SplitLines(text);
        var lineHeight = pixelSize * LineSpacing;
        var top = window.Y + (window.Height - (lineHeight * (_lines.Count - 1) + pixelSize)) / 2f;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var width = _fonts.Measure(line, pixelSize, bold).X;
            var x = alignment switch
            {
                TextAlignment.Left => window.X,
                TextAlignment.Right => window.X + window.Width - width,
                _ => window.X + (window.Width - width) / 2f,
            };
            _fonts.Draw(line, new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), pixelSize, color, bold);
        }
    }

    /// <summary>Where a label's lines reach (UI space), with its rect: a text wider or taller than its rect spills over.</summary>
    private Rectangle TextBlock(Rectangle rect, string text, float size, TextAlignment alignment, bool bold)
    {
        var pixelSize = size * Mapping.Scale;
        SplitLines(text);
        var widest = 0f;
        foreach (var line in _lines) widest = MathF.Max(widest, _fonts.Measure(line, pixelSize, bold).X / Mapping.Scale);
        var height = size * (LineSpacing * (_lines.Count - 1) + 1f);
        var left = alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - widest,
            _ => rect.X + (rect.Width - widest) / 2f,
        };
        var top = rect.Y + (rect.Height - height) / 2f;
        // Glyphs may reach a little past their advance and below the line (descenders, rounding).
        return Union(rect, new Rectangle(left - size * 0.25f, top - size * 0.25f, widest + size * 0.5f, height + size * 0.5f));
    }

    /// <summary>A one-line text shortened with an ellipsis to <paramref name="width"/> (UI space) at its size.</summary>
    public string Fit(string text, float width, float size, bool bold)
    {
        var pixelSize = size * Mapping.Scale;
        return TextFit.Shorten(text, width, t => _fonts.Measure(t, pixelSize, bold).X / Mapping.Scale);
    }

    /// <summary>
    /// A text field's label, clipped to the field. A text too long for the label's rect scrolls so that
    /// the caret stays in view (the end while typing at the end, the start after Home). Returns where
    /// the caret at <paramref name="caret"/> (an index into the last line) stands, in UI space.
    /// </summary>
    public float FieldLabel(Rectangle rect, Rectangle field, string text, int caret, float size, Color color, TextAlignment alignment, bool bold)
    {
        SplitLines(text);
        var line = _lines[^1];
        var pixelSize = size * Mapping.Scale;
        var width = _fonts.Measure(line, pixelSize, bold).X / Mapping.Scale;
        var lineStart = text.Length - line.Length;
        var beforeCaret = Math.Clamp(caret - lineStart, 0, line.Length);
        var caretOffset = beforeCaret == 0 ? 0f : _fonts.Measure(line[..beforeCaret], pixelSize, bold).X / Mapping.Scale;
        float left;
        if (width > rect.Width)
        {
            left = rect.X - Math.Max(0f, caretOffset - rect.Width);
        }
        else
        {
            left = alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
        }
        var placed = new Rectangle(left, rect.Y, MathF.Max(width, 1f) + 1f, rect.Height);
        if (Fingerprinting)
        {
            Label(placed, text, size, color, TextAlignment.Left, bold);
            return left + caretOffset;
        }
        var window = ToWindow(field);
        var clip = PixelRect.Around(window.X, window.Y, window.X + window.Width, window.Y + window.Height, 0);
        // Inside an area of a frame drawn in part, the text stays within both; that area's clip comes back after.
        if (Clip is { } area) clip = clip.Intersect(area);
        if (!clip.IsEmpty)
        {
            Raylib_cs.Raylib.BeginScissorMode(clip.Left, clip.Top, clip.Width, clip.Height);
            Label(placed, text, size, color, TextAlignment.Left, bold);
            Raylib_cs.Raylib.EndScissorMode();
        }
        if (Clip is { } kept) Raylib_cs.Raylib.BeginScissorMode(kept.Left, kept.Top, kept.Width, kept.Height);
        return left + caretOffset;
    }

    /// <summary>
    /// A button's face in its current colour over a darker base. Hovered, a highlight brightens the
    /// top; pressed, the face sits lower on its base (the caller shifts the button's children with it).
    /// </summary>
    public void ButtonFace(Rectangle rect, Color face, float radius, WidgetLook look, float pressDepth)
    {
        if (Record(4, rect, face, radius, null, (int)look, touched: Offset(rect, 0, 0, 0, pressDepth + 2))) return;
        var baseColor = ColorMath.Mix(face, new Color(0, 0, 0, (int)face.A), 0.35f);
        Rounded(Offset(rect, 0, pressDepth + 2), Shadow, radius);
        Rounded(Offset(rect, 0, pressDepth), baseColor, radius);
        var faceRect = look == WidgetLook.Pressed ? Offset(rect, 0, pressDepth) : rect;
        Rounded(faceRect, face, radius);
        if (look is WidgetLook.Normal or WidgetLook.Hover)
        {
            var gloss = new Rectangle(faceRect.X + 4, faceRect.Y + 3, faceRect.Width - 8, faceRect.Height * 0.45f);
            Rounded(gloss, new Color(255, 255, 255, look == WidgetLook.Hover ? 60 : 28), MathF.Max(0, radius - 3));
        }
    }

    /// <summary>A text field's box: its fill, a border that lights up while focused; greyed while not.</summary>
    public void TextField(Rectangle rect, Color fill, float radius, bool focused)
    {
        if (Record(5, rect, fill, radius, null, 0, focused, Offset(rect, -3, -3, 6, 6))) return;
        // Without focus the field looks set back (greyed, thin border), so it is plain where typing goes.
        if (!focused) fill = ColorMath.Mix(fill, new Color(200, 198, 210, (int)fill.A), 0.45f);
        var border = focused ? new Color(255, 176, 64, 255) : ColorMath.Mix(fill, new Color(60, 56, 80, 255), 0.55f);
        var width = focused ? 3f : 2f;
        Rounded(Offset(rect, -width, -width, 2 * width, 2 * width), border, radius + width);
        Rounded(rect, fill, radius);
    }

    /// <summary>The blinking caret: a thin bar at <paramref name="x"/> (UI space), as tall as the text.</summary>
    public void Caret(float x, Rectangle field, float textSize, Color color)
    {
        var height = textSize * 1.1f;
        var bar = new Rectangle(x + 1, field.Y + (field.Height - height) / 2f, MathF.Max(2f, textSize / 12f), height);
        if (Record(6, field, color, textSize + 1000f * x, null, touched: bar)) return;
        Raylib_cs.Raylib.DrawRectangleRec(ToWindow(bar), color);
    }

    /// <summary>
    /// While fingerprinting, adds one call to the digest and to <see cref="Calls"/> with the window
    /// area it would touch (<paramref name="touched"/> in UI space, its rect when null), and returns true (draw nothing).
    /// </summary>
    private bool Record(int call, Rectangle rect, Color color, float size, string? text, int style = 0, bool flag = false, Rectangle? touched = null)
    {
        if (!Fingerprinting) return false;
        var digest = new HashCode();
        digest.Add(call);
        digest.Add(rect.X);
        digest.Add(rect.Y);
        digest.Add(rect.Width);
        digest.Add(rect.Height);
        digest.Add(color.R | color.G << 8 | color.B << 16 | color.A << 24);
        digest.Add(size);
        digest.Add(text);
        digest.Add(style);
        digest.Add(flag);
        var hash = digest.ToHashCode();
        _fingerprint.Add(hash);
        var area = ToWindow(Union(rect, touched ?? rect));
        _calls.Add(new PaintCall(hash, PixelRect.Around(area.X, area.Y, area.X + area.Width, area.Y + area.Height, PaintCall.Margin)));
        return true;
    }

    private static Rectangle Union(Rectangle a, Rectangle b)
    {
        var left = MathF.Min(a.X, b.X);
        var top = MathF.Min(a.Y, b.Y);
        return new Rectangle(left, top, MathF.Max(a.X + a.Width, b.X + b.Width) - left, MathF.Max(a.Y + a.Height, b.Y + b.Height) - top);
    }

    private void SplitLines(string text)
    {
        _lines.Clear();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n') continue;
            _lines.Add(text[start..i].TrimEnd('\r'));
            start = i + 1;
        }
        _lines.Add(start == 0 ? text : text[start..]);
    }

    private void Rounded(Rectangle rect, Color color, float radius)
    {
        var window = ToWindow(rect);
        var shortest = MathF.Min(window.Width, window.Height);
        if (shortest <= 0 || color.A == 0) return;
        var roundness = Math.Clamp(2f * radius * Mapping.Scale / shortest, 0f, 1f);
        if (roundness <= 0f)
        {
            Raylib_cs.Raylib.DrawRectangleRec(window, color);
            return;
        }
        Raylib_cs.Raylib.DrawRectangleRounded(window, roundness, 10, color);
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
