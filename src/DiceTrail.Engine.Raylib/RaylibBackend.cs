using System.Diagnostics;
using DiceTrail.Engine.Hosting;
using DiceTrail.Engine.Input;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Raylib.Input;
using DiceTrail.Engine.Raylib.Rendering;
using DiceTrail.Engine.Raylib.Text;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Services;
using Raylib_cs;

namespace DiceTrail.Engine.Raylib;

/// <summary>
/// The window backend of the engine host: a Raylib window that draws the scene (3D from its camera,
/// then the widgets), feeds the mouse, Escape and typed text into the frame's input, and reports a
/// minimised window (the app in the background) and a close request. The frame rate and full-screen
/// display settings are applied at every frame, so the game can change them while running.
/// Vsync stays off. The backend paces frames itself. The window layer keeps the mouse button as a
/// state per poll, so a press and release that fall into one poll would cancel out (a quick click
/// lost): on X11 the buttons come from the server's own events instead (<see cref="X11RawButtons"/>),
/// and each of them has the window's events polled at once, so the keys typed before a click are taken
/// before it; elsewhere the window's events are polled every millisecond while the backend waits for the next frame.
/// </summary>
public sealed class RaylibBackend : IHostBackend, IDisposable
{
    private readonly IDisplaySettings _display;
    private readonly Log _log;
    private readonly RaylibWindowOptions _options;
    private readonly FontCache _fonts;
    private readonly TextureCache _textures;
    private readonly SceneRenderer _scene;
    private readonly WidgetRenderer _widgets;
    private readonly RaylibWindowInput _windowInput;
    private readonly RaylibInput _input;
    private readonly FramePacer _pacer = new();
    private readonly Stopwatch _sinceFirstFrame = new();
    private readonly UiLayer _uiLayer = new();
    private readonly RedrawPolicy _redraw = new();
    private readonly BackBufferProbe _probe = new();
    private readonly ChangedAreas _changes = new();
    private readonly List<PaintCall> _drawnWidgets = new();
    private long _frames;
    private long _framesDrawn;
    private long _framesDrawnWhole;
    private ScreenMapping _mapping;
    private bool _screenshotPending;
    private bool _disposed;

    /// <summary>Opens the window (the display settings say whether in full screen).</summary>
    /// <exception cref="InvalidOperationException">No window can be opened (no display).</exception>
    public RaylibBackend(RaylibWindowOptions options, EngineServices services)
    {
        _options = options;
        _display = services.Display;
        _log = services.Log;

        using (var probe = DisplayProbe.Open(out var problem))
        {
            if (problem is not null) throw new InvalidOperationException($"The window cannot be opened: {problem}.");
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (probe?.HasHardwareRendering ?? true) flags |= ConfigFlags.Msaa4xHint;
            else SoftwareRendering.Configure();
            Raylib_cs.Raylib.SetConfigFlags(flags);
            Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);
            Raylib_cs.Raylib.SetWindowMinSize(options.Width / 4, options.Height / 4);
            if (Raylib_cs.Raylib.IsWindowReady()) WindowIcon.Apply();
            if (probe is { HasHardwareRendering: false }) _log.Info("Software OpenGL: multisampling off");
        }
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        // Escape is the game's back key, not a way out.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        ApplyDisplaySettings();
        _mapping = CurrentMapping();
        _windowInput = new RaylibWindowInput();
        _input = new RaylibInput(_windowInput);
        if (!_windowInput.ReadsServerEvents) _log.Info("Mouse buttons read once per poll of the window's events (no XInput 2)");

        var fonts = options.AssetsDirectory is null ? "" : Path.Combine(options.AssetsDirectory, "fonts");
        _fonts = new FontCache(Path.Combine(fonts, "NanumGothic.ttf"), Path.Combine(fonts, "NanumGothicBold.ttf"), _log);
        _textures = new TextureCache(options.AssetsDirectory, _log);
        _scene = new SceneRenderer();
        _widgets = new WidgetRenderer(new WidgetPainter(_fonts, _textures), _fonts);
        _screenshotPending = options.ScreenshotPath is not null;
    }

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public bool IsMinimized => Raylib_cs.Raylib.IsWindowMinimized();

    public void PollInput(InputState input) => _input.Fill(input, _mapping);

    public void Draw(Scene? scene)
    {
        ApplyDisplaySettings();
        _mapping = CurrentMapping();
        _sinceFirstFrame.Start();
        _frames++;

        if (Plan(scene) is { } plan)
        {
            DrawFrame(scene, plan.Widgets, plan.Whole ? null : _changes.Areas);
        }
        else
        {
            // Nothing to show that is not on screen already: only the window's events are taken.
            Raylib_cs.Raylib.PollInputEvents();
        }
        _input.Collect(_mapping);
        _input.WaitOutFrame(_pacer, Raylib_cs.Raylib.PollInputEvents, _mapping);
    }

    /// <summary>
    /// What this frame must draw: null when it would look like the one on screen; otherwise whether
    /// the widgets' layer is drawn again, and whether the whole picture is or only the areas where
    /// the 3D view or the widgets changed (then in <see cref="_changes"/>).
    /// </summary>
    private (bool Widgets, bool Whole)? Plan(Scene? scene)
    {
        var width = Raylib_cs.Raylib.GetRenderWidth();
        var height = Raylib_cs.Raylib.GetRenderHeight();
        // A new layer holds no widgets, nor a resized window's buffers anything worth keeping; while
        // the probe runs its frames follow each other.
        var layerLost = _uiLayer.NeedsRedraw(width, height);
        if (layerLost) _redraw.InvalidateWidgets();
        var ui = scene is null ? 0 : _widgets.Fingerprint(scene, _mapping);
        var world = scene is null ? 0 : _scene.Collect(scene, _mapping);
        var forced = _screenshotPending || layerLost || _probe.Kept is null || Raylib_cs.Raylib.IsWindowResized();
        var (frame, widgets, whole) = _redraw.Decide(ui, world, _sinceFirstFrame.Elapsed, forced, scene?.AmbientFrameRate);
        if (!frame) return null;
        if (!whole && scene is not null && StillHoldsLastFrame() && FindChanges(widgets)) return (widgets, false);
        if (!whole) _redraw.DrewWhole(_sinceFirstFrame.Elapsed);
        KeepDrawnWidgets();
        return (widgets, true);
    }

    /// <summary>Gathers the changed areas into <see cref="_changes"/>; false when drawing the whole picture costs less or is needed.</summary>
    private bool FindChanges(bool widgetsChanged)
    {
        _changes.Clear();
        if (!_scene.FindChanges(_mapping, _changes)) return false;
        var viewport = SceneRenderer.Viewport(_mapping);
        if (widgetsChanged)
        {
            PaintCall.FindChanges(_drawnWidgets, _widgets.Calls, viewport, _changes);
            KeepDrawnWidgets();
        }
        // One pass over everything beats several over half of it.
        return _changes.Area * 2 < viewport.Area;
    }

    private void KeepDrawnWidgets()
    {
        _drawnWidgets.Clear();
        _drawnWidgets.AddRange(_widgets.Calls);
    }

    /// <summary>Draws the frame: the whole picture, or each of <paramref name="areas"/> in a pass of its own.</summary>
    private void DrawFrame(Scene? scene, bool widgetsChanged, IReadOnlyList<PixelRect>? areas)
    {
        _framesDrawn++;
        if (widgetsChanged && scene is not null) DrawWidgets(scene, areas);

        Raylib_cs.Raylib.BeginDrawing();
        try
        {
            if (_probe.Kept is null) _probe.Check(ReadMarkerPixel());
            if (areas is null)
            {
                _framesDrawnWhole++;
                DrawPicture(scene, null);
            }
            foreach (var area in areas ?? [])
            {
                Raylib_cs.Raylib.BeginScissorMode(area.Left, area.Top, area.Width, area.Height);
                DrawPicture(scene, area);
                Raylib_cs.Raylib.EndScissorMode();
            }
            _scene.MarkDrawn();
            // Counted from the first frame drawn (opening the window and the first scene can take a while),
            // and never the first frames, while the scene is still settling.
            if (_screenshotPending && _frames >= 3 && _sinceFirstFrame.Elapsed >= _options.ScreenshotDelay)
            {
                _screenshotPending = false;
                SaveScreenshot(_options.ScreenshotPath!);
            }
            LeaveMarker();
            NoteLastFrame();
        }
        finally
        {
            // Ending the frame also presents it and polls the window's events (Raylib's own pacing is off).
            Raylib_cs.Raylib.EndDrawing();
        }
    }

    /// <summary>Draws the widgets into their layer: all of it, or each of <paramref name="areas"/>.</summary>
    private void DrawWidgets(Scene scene, IReadOnlyList<PixelRect>? areas)
    {
        var width = Raylib_cs.Raylib.GetRenderWidth();
        var height = Raylib_cs.Raylib.GetRenderHeight();
        if (areas is null)
        {
            DrawWidgets(scene, width, height, null);
            return;
        }
        foreach (var area in areas) DrawWidgets(scene, width, height, area);
    }

    private void DrawWidgets(Scene scene, int width, int height, PixelRect? area)
    {
        _uiLayer.Begin(width, height, area);
        try
        {
            _widgets.Draw(scene, _mapping, area);
        }
        finally
        {
            _uiLayer.End();
        }
    }

    /// <summary>The backdrop, the 3D view and the widgets' layer; with <paramref name="clip"/>, only the 3D shapes that reach into it.</summary>
    private void DrawPicture(Scene? scene, PixelRect? clip)
    {
        var clear = SceneRenderer.ToRaylib(scene?.ClearColor ?? new Engine.Rendering.Color(30, 34, 44));
        Raylib_cs.Raylib.ClearBackground(ColorMath.Mix(clear, new Color(0, 0, 0, 255), 0.3f));
        DrawBackdrop(clear);
        if (scene is null) return;
        _scene.Draw(scene, _mapping, clip);
        _uiLayer.Composite();
    }

    /// <summary>
    /// While the probe runs, the colour it asks for goes into the bottom-left pixel. Its frames are
    /// drawn whole, so the one that learns the answer, which leaves no marker, also wipes the last.
    /// </summary>
    private void LeaveMarker()
    {
        if (_probe.NextMarker() is { } marker)
        {
            Raylib_cs.Raylib.DrawPixel(0, Raylib_cs.Raylib.GetRenderHeight() - 1, marker);
            return;
        }
        _redraw.PictureKept = _probe.Kept == true;
    }

    /// <summary>
    /// Whether the back buffer still holds the frame last drawn, as far as its bottom-left pixel
    /// tells: a window resized or turned full screen before the window layer reports it gets new,
    /// empty buffers, and a frame drawn in part there would show little else.
    /// </summary>
    private bool StillHoldsLastFrame() => _probe.HoldsLastFrame(ReadMarkerPixel());

    /// <summary>Where frames may be drawn in part, tells the probe the bottom-left pixel of the frame just drawn.</summary>
    private void NoteLastFrame()
    {
        if (_probe.Kept != true) return;
        Rlgl.DrawRenderBatchActive();
        _probe.NoteLastFrame(ReadMarkerPixel());
    }

    private unsafe Color ReadMarkerPixel()
    {
        // The graphics library reads from the bottom-left corner up: one pixel there is the marker's.
        var pixel = Rlgl.ReadScreenPixels(1, 1);
        var found = new Color(pixel[0], pixel[1], pixel[2], pixel[3]);
        Raylib_cs.Raylib.MemFree(pixel);
        return found;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var seconds = _sinceFirstFrame.Elapsed.TotalSeconds;
        if (seconds > 0) _log.Info($"Window: {_frames} frames in {seconds:F1} s ({_frames / seconds:F1} per second), {_framesDrawn} of them drawn, {_framesDrawnWhole} whole; the window {(_probe.Kept == true ? "keeps" : "does not keep")} its last frame");
        _windowInput.Dispose();
        _uiLayer.Dispose();
        _scene.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }

    /// <summary>The 16:9 screen area: a soft vertical gradient of the scene's clear colour.</summary>
    private void DrawBackdrop(Color clear)
    {
        var top = ColorMath.Mix(clear, new Color(255, 255, 255, 255), 0.14f);
        var bottom = ColorMath.Mix(clear, new Color(0, 0, 0, 255), 0.22f);
        var x = (int)_mapping.Offset.X;
        var y = (int)_mapping.Offset.Y;
        var width = (int)MathF.Round(ScreenMapping.DesignWidth * _mapping.Scale);
        var height = (int)MathF.Round(ScreenMapping.DesignHeight * _mapping.Scale);
        Raylib_cs.Raylib.DrawRectangleGradientV(x, y, width, height, top, bottom);
    }

    private void ApplyDisplaySettings()
    {
        _pacer.FrameRate = _display.TargetFrameRate;
        // Borderless full screen keeps the desktop's resolution; the UI is scaled to fit it.
        var fullScreen = Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_display.FullScreen != fullScreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
    }

    private static ScreenMapping CurrentMapping() =>
        ScreenMapping.ForWindow(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());

    private void SaveScreenshot(string path)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            // Flush what is batched so the picture holds the whole frame, then read the back buffer before it is presented.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            var saved = Raylib_cs.Raylib.ExportImage(image, path);
            Raylib_cs.Raylib.UnloadImage(image);
            if (saved) _log.Info($"Screenshot saved to {path}");
            else _log.Error($"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
    }
}
