namespace DiceTrail.Engine.Rendering;

/// <summary>
/// The unit shapes a renderer draws, scaled by the object's transform: a 1 x 1 x 1 box, a
/// cylinder of diameter 1 and height 1 along Y, a sphere of diameter 1, a 1 x 1 plane in XZ
/// facing +Y; all centred on the object.
/// </summary>
public enum MeshShape
{
    Box,
    Cylinder,
    Sphere,
    Plane,
}
