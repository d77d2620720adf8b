using System.Numerics;
using DiceTrail.Engine.Scenes;
using Raylib_cs;
using EngineColor = DiceTrail.Engine.Rendering.Color;
using MeshRenderer = DiceTrail.Engine.Rendering.MeshRenderer;
using MeshShape = DiceTrail.Engine.Rendering.MeshShape;

namespace DiceTrail.Engine.Raylib.Rendering;

/// <summary>
/// The 3D pass: the scene's visible mesh renderers (gathered by <see cref="Collect"/>) from its camera, lit by its light, into the part
/// of the window that shows the 1280 x 720 screen. Opaque shapes first, then translucent ones from
/// far to near so they blend over what lies behind them. It also tells where on the window the view
/// differs from the one last drawn (<see cref="FindChanges"/>), so that only those areas need drawing again.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const float FogDensity = 0.012f;

    private static readonly Comparison<(float Distance, Item Item)> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly PrimitiveRenderer _primitives = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Item> _items = new();
    private readonly List<(float Distance, Item Item)> _translucent = new();
    private readonly List<Item> _drawn = new();
    private int _view;
    private int? _drawnView;
    private Matrix4x4 _viewProjection;
    private float _nearPlane;

    /// <summary>Draws the view gathered by <see cref="Collect"/>; with <paramref name="clip"/>, only the shapes that reach into that area.</summary>
    public void Draw(Scene scene, ScreenMapping mapping, PixelRect? clip = null)
    {
        var camera = scene.Camera;
        if (camera is null || !camera.IsActiveAndEnabled) return;

        var viewportWidth = (int)MathF.Round(ScreenMapping.DesignWidth * mapping.Scale);
        var viewportHeight = (int)MathF.Round(ScreenMapping.DesignHeight * mapping.Scale);
        var cameraPosition = camera.Position;

        Rlgl.DrawRenderBatchActive();
        // The bars of a window wider or taller than 16:9 stay outside the 3D view, as they do for the UI and for ray casts.
        Rlgl.Viewport((int)mapping.Offset.X, (int)mapping.Offset.Y, viewportWidth, viewportHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var top = camera.NearPlane * Math.Tan(camera.FieldOfView * Math.PI / 360.0);
        var right = top * ScreenMapping.DesignWidth / ScreenMapping.DesignHeight;
        Rlgl.Frustum(-right, right, -top, top, camera.NearPlane, camera.FarPlane);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();

        var light = scene.Light;
        _primitives.BeginFrame(cameraPosition, light.Direction, ToVector(light.Color), light.Ambient, ToRaylib(scene.ClearColor), FogDensity);

        _translucent.Clear();
        foreach (var item in _items)
        {
            if (item.Color.A == 0) continue;
            if (clip is { } area && ShapeBounds.Of(item.World, _viewProjection, _nearPlane, mapping) is { } bounds && !bounds.Overlaps(area)) continue;
            if (item.Color.A < 255)
            {
                _translucent.Add((Vector3.DistanceSquared(item.World.Translation, cameraPosition), item));
                continue;
            }
            _primitives.Draw(item.Shape, item.World, ToRaylib(item.Color), item.Emission);
        }
        _translucent.Sort(FarthestFirst);
        foreach (var (_, item) in _translucent)
        {
            _primitives.Draw(item.Shape, item.World, ToRaylib(item.Color), item.Emission);
        }
        _translucent.Clear();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Gathers what this frame's 3D view shows (each visible shape's transform, colour and glow) for
    /// <see cref="Draw"/>, and returns a digest of it with the camera and the light, so that a frame
    /// that would look the same need not be drawn again. Call once per frame, before drawing.
    /// </summary>
    public int Collect(Scene scene, ScreenMapping mapping)
    {
        _items.Clear();
        var view = new HashCode();
        view.Add(mapping);
        view.Add(scene.ClearColor);
        var camera = scene.Camera;
        if (camera is null || !camera.IsActiveAndEnabled)
        {
            _view = view.ToHashCode();
            return _view;
        }
        view.Add(camera.ViewMatrix);
        view.Add(camera.FieldOfView);
        view.Add(camera.NearPlane);
        view.Add(camera.FarPlane);
        var light = scene.Light;
        view.Add(light.Direction);
        view.Add(light.Color);
        view.Add(light.Ambient);
        _view = view.ToHashCode();
        _viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        _nearPlane = camera.NearPlane;

        var print = new HashCode();
        print.Add(_view);
        scene.GetVisibleRenderers(_renderers);
        foreach (var renderer in _renderers)
        {
            var item = new Item(renderer, renderer.Shape, renderer.WorldMatrix, renderer.Color, renderer.Material?.Emission ?? 0f);
            _items.Add(item);
            print.Add(item);
        }
        _renderers.Clear();
        return print.ToHashCode();
    }

    /// <summary>
    /// Adds to <paramref name="changes"/> the window areas where the view gathered by <see cref="Collect"/>
    /// differs from the one last drawn (<see cref="MarkDrawn"/>): where each shape that moved or changed
    /// was and now is. False when the whole view must be drawn again: the camera, light, colours or
    /// window changed, the shapes are others or in another order, or one reaches behind the camera.
    /// </summary>
    public bool FindChanges(ScreenMapping mapping, ChangedAreas changes)
    {
        if (_view != _drawnView || _items.Count != _drawn.Count) return false;
        var viewport = Viewport(mapping);
        for (var i = 0; i < _items.Count; i++)
        {
            var now = _items[i];
            var before = _drawn[i];
            if (!ReferenceEquals(now.Renderer, before.Renderer)) return false;
            if (now == before) continue;
            if (ShapeBounds.Of(now.World, _viewProjection, _nearPlane, mapping) is not { } nowBounds || ShapeBounds.Of(before.World, _viewProjection, _nearPlane, mapping) is not { } beforeBounds) return false;
            changes.Add(nowBounds, viewport);
            changes.Add(beforeBounds, viewport);
        }
        return true;
    }

    /// <summary>Keeps the view gathered by <see cref="Collect"/> as the one on screen.</summary>
    public void MarkDrawn()
    {
        _drawn.Clear();
        _drawn.AddRange(_items);
        _drawnView = _view;
    }

    /// <summary>The part of the window that shows the 1280 x 720 screen.</summary>
    public static PixelRect Viewport(ScreenMapping mapping)
    {
        var left = (int)mapping.Offset.X;
        var top = (int)mapping.Offset.Y;
        return new PixelRect(left, top, left + (int)MathF.Round(ScreenMapping.DesignWidth * mapping.Scale),
            top + (int)MathF.Round(ScreenMapping.DesignHeight * mapping.Scale));
    }

    public void Dispose() => _primitives.Dispose();

    /// <summary>One shape as this frame draws it.</summary>
    private readonly record struct Item(MeshRenderer Renderer, MeshShape Shape, Matrix4x4 World, EngineColor Color, float Emission);

    internal static Color ToRaylib(EngineColor color) => new(color.R, color.G, color.B, color.A);

    private static Vector3 ToVector(EngineColor color) => new(color.R / 255f, color.G / 255f, color.B / 255f);
}
