using System.Numerics;

namespace DiceTrail.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world values
/// derived on demand from the parent chain. Convention: right-handed, Y up, forward is -Z.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject gameObject)
    {
        GameObject = gameObject;
    }

    public GameObject GameObject { get; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Scale, then rotation, then translation, relative to the parent.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale)
        * Matrix4x4.CreateFromQuaternion(LocalRotation)
        * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local space to world space (row vectors: world = local * WorldMatrix).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var parent = GameObject.Parent;
            return parent is null ? LocalMatrix : LocalMatrix * parent.Transform.WorldMatrix;
        }
    }

    /// <summary>World-space position.</summary>
    public Vector3 Position
    {
        get => GameObject.Parent is null ? LocalPosition : WorldMatrix.Translation;
        set
        {
            var parent = GameObject.Parent;
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(parent.Transform.WorldMatrix, out var toParent);
            LocalPosition = Vector3.Transform(value, toParent);
        }
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var parent = GameObject.Parent;
            return parent is null ? LocalRotation : parent.Transform.Rotation * LocalRotation;
        }
        set
        {
            var parent = GameObject.Parent;
            LocalRotation = parent is null
                ? value
                : Quaternion.Normalize(Quaternion.Inverse(parent.Transform.Rotation) * value);
        }
    }

    /// <summary>The world direction the object faces (its -Z axis).</summary>
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    /// <summary>The object's world up direction (its +Y axis).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The object's world right direction (its +X axis).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the object so that its forward axis points at a world position.</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    /// <summary>Turns the object so that its forward axis points at a world position, keeping up near the given direction.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var direction = worldTarget - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        direction = Vector3.Normalize(direction);
        if (MathF.Abs(Vector3.Dot(direction, Vector3.Normalize(worldUp))) > 0.9999f)
            worldUp = MathF.Abs(direction.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var world = Matrix4x4.CreateWorld(Vector3.Zero, direction, worldUp);
        Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }
}
