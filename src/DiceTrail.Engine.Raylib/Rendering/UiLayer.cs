using System.Numerics;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// The widgets drawn once into a window-sized texture and laid over every frame until they change:
/// under a software renderer the 2D pass costs more than the 3D one, and most frames (a spinning
/// dice behind a still lobby) change nothing in it. The texture holds premultiplied colour, so
/// translucent widgets blend over the 3D view exactly as if they were drawn on it. It has no depth buffer.
/// </summary>
internal sealed class UiLayer : IDisposable
{
    private RenderTexture2D _texture;
    private bool _loaded;
    private bool _clipped;

    /// <summary>True when the layer has no picture for a window of this size (first frame, resized).</summary>
    public bool NeedsRedraw(int width, int height) => !_loaded || _texture.Texture.Width != width || _texture.Texture.Height != height;

    /// <summary>
    /// Starts drawing the widgets into the layer (outside the window's frame): all of it, or with
    /// <paramref name="area"/> only that part, which is wiped first and to which drawing is kept.
    /// </summary>
    public void Begin(int width, int height, PixelRect? area = null)
    {
        if (NeedsRedraw(width, height))
        {
            Unload();
            _texture = LoadColourOnly(width, height);
            _loaded = true;
        }
        Raylib_cs.Raylib.BeginTextureMode(_texture);
        _clipped = area is not null;
        if (area is { } clip) Raylib_cs.Raylib.BeginScissorMode(clip.Left, clip.Top, clip.Width, clip.Height);
        Raylib_cs.Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blends as usual; coverage adds up, so the texture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void End()
    {
        Raylib_cs.Raylib.EndBlendMode();
        if (_clipped) Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.EndTextureMode();
    }

    /// <summary>Lays the layer over what the frame has drawn so far.</summary>
    public void Composite()
    {
        if (!_loaded) return;
        var texture = _texture.Texture;
        // Render textures are stored bottom-up; a negative source height turns them the right way.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib_cs.Raylib.DrawTextureRec(texture, source, Vector2.Zero, Color.White);
        Raylib_cs.Raylib.EndBlendMode();
    }

    public void Dispose() => Unload();

    /// <summary>
    /// A render texture without the depth buffer the usual one comes with: widgets are drawn in
    /// order, never depth tested, and under a software renderer a window-sized depth buffer is 3.5 MB
    /// of memory wiped with every redraw.
    /// </summary>
    private static unsafe RenderTexture2D LoadColourOnly(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return Raylib_cs.Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        return Raylib_cs.Raylib.LoadRenderTexture(width, height);
    }

    private void Unload()
    {
        if (!_loaded) return;
        Raylib_cs.Raylib.UnloadRenderTexture(_texture);
        _loaded = false;
    }
}
