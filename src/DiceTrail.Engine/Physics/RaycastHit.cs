using System.Numerics;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Physics;

/// <summary>Where a ray met a collider: the collider, its object, the world point and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
}
