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
/// far to near so they blend over what lies behind them.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const float FogDensity = 0.012f;

    private static readonly Comparison<(float Distance, Item Item)> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly PrimitiveRenderer _primitives = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Item> _items = new();
    private readonly List<(float Distance, Item Item)> _translucent = new();

    public void Draw(Scene scene, ScreenMapping mapping)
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
        var print = new HashCode();
        print.Add(mapping);
        print.Add(scene.ClearColor);
        var camera = scene.Camera;
        if (camera is null || !camera.IsActiveAndEnabled) return print.ToHashCode();
        print.Add(camera.ViewMatrix);
        print.Add(camera.FieldOfView);
        print.Add(camera.NearPlane);
        print.Add(camera.FarPlane);
        var light = scene.Light;
        print.Add(light.Direction);
        print.Add(light.Color);
        print.Add(light.Ambient);
        scene.GetVisibleRenderers(_renderers);
        foreach (var renderer in _renderers)
        {
            var item = new Item(renderer.Shape, renderer.WorldMatrix, renderer.Color, renderer.Material?.Emission ?? 0f);
            _items.Add(item);
            print.Add(item);
        }
        _renderers.Clear();
        return print.ToHashCode();
    }

    public void Dispose() => _primitives.Dispose();

    /// <summary>One shape as this frame draws it.</summary>
    private readonly record struct Item(MeshShape Shape, Matrix4x4 World, EngineColor Color, float Emission);

    internal static Color ToRaylib(EngineColor color) => new(color.R, color.G, color.B, color.A);

    private static Vector3 ToVector(EngineColor color) => new(color.R / 255f, color.G / 255f, color.B / 255f);
}
