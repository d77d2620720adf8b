using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Physics;

/// <summary>Walks a subtree for the nearest box-collider hit on a layer mask.</summary>
internal static class RayCaster
{
    /// <summary>True when a hit nearer than <paramref name="nearest"/> was found; then hit and nearest are updated.</summary>
    public static bool CastSubtree(GameObject gameObject, Ray ray, int layerMask, ref RaycastHit hit, ref float nearest)
    {
        if (!gameObject.ActiveInHierarchy || gameObject.IsDestroyPending) return false;
        bool found = false;
        if ((layerMask & (1 << gameObject.Layer)) != 0)
        {
            var components = gameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not BoxCollider { Enabled: true } collider) continue;
                if (collider.Intersect(ray) is not { } distance || distance > nearest) continue;
                nearest = distance;
                hit = new RaycastHit(collider, ray.GetPoint(distance), distance);
                found = true;
            }
        }
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            found |= CastSubtree(children[i], ray, layerMask, ref hit, ref nearest);
        }
        return found;
    }
}
