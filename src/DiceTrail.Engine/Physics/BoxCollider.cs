using System.Numerics;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Physics;

/// <summary>
/// A box that ray casts can hit: <see cref="Center"/> and <see cref="Size"/> in the object's local
/// space, so it turns and scales with the object. Only enabled colliders of active objects count.
/// </summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>
    /// The distance along the ray to this box, or null when the ray misses it (or the box is
    /// behind the origin). The ray is taken into the box's local space, so rotation and scale count.
    /// </summary>
    public float? Intersect(Ray ray)
    {
        var world = Transform.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var toLocal)) return null;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size * 0.5f;
        var max = Center + Size * 0.5f;

        float enter = 0f;
        float exit = float.PositiveInfinity;
        if (!Slab(origin.X, direction.X, min.X, max.X, ref enter, ref exit)) return null;
        if (!Slab(origin.Y, direction.Y, min.Y, max.Y, ref enter, ref exit)) return null;
        if (!Slab(origin.Z, direction.Z, min.Z, max.Z, ref enter, ref exit)) return null;

        // The local parameter is not a world distance under scale; measure in world space.
        var localHit = origin + direction * enter;
        var worldHit = Vector3.Transform(localHit, world);
        return Vector3.Distance(ray.Origin, worldHit);
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float enter, ref float exit)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        float t1 = (min - origin) / direction;
        float t2 = (max - origin) / direction;
        if (t1 > t2) (t1, t2) = (t2, t1);
        enter = MathF.Max(enter, t1);
        exit = MathF.Min(exit, t2);
        return enter <= exit;
    }
}
