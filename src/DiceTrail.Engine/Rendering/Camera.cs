using System.Numerics;
using DiceTrail.Engine.Physics;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.UI;

namespace DiceTrail.Engine.Rendering;

/// <summary>
/// A perspective camera placed by its object's transform (it looks along the object's forward,
/// -Z). It draws into the 1280 x 720 screen and turns screen points into world rays.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    public float NearPlane { get; set; } = 0.1f;

    public float FarPlane { get; set; } = 1000f;

    /// <summary>The camera's world position.</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>A world point one unit ahead of the camera (for look-at style backends).</summary>
    public Vector3 Target => Position + Transform.Forward;

    public Vector3 Up => Transform.Up;

    /// <summary>Puts the camera at a world position looking at a world point.</summary>
    public void Place(Vector3 position, Vector3 target)
    {
        Transform.Position = position;
        Transform.LookAt(target);
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Position, Target, Up);

    public Matrix4x4 ProjectionMatrix =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, UiScreen.Width / UiScreen.Height,
            NearPlane, FarPlane);

    /// <summary>The world ray through a screen point (1280 x 720, y down) from the near plane outwards.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        float ndcX = 2f * screenPoint.X / UiScreen.Width - 1f;
        float ndcY = 1f - 2f * screenPoint.Y / UiScreen.Height;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse);
        var near = Unproject(new Vector3(ndcX, ndcY, 0f), inverse);
        var far = Unproject(new Vector3(ndcX, ndcY, 1f), inverse);
        return new Ray(near, far - near);
    }

    /// <summary>The screen point (1280 x 720, y down) of a world position; <paramref name="inFront"/> is false behind the camera.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world, out bool inFront)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        inFront = clip.W > 0;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector2(float.NaN, float.NaN);
        float x = clip.X / clip.W;
        float y = clip.Y / clip.W;
        return new Vector2((x + 1f) * 0.5f * UiScreen.Width, (1f - y) * 0.5f * UiScreen.Height);
    }

    private static Vector3 Unproject(Vector3 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(new Vector4(ndc, 1f), inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
