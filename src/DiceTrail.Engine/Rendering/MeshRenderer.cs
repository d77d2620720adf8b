using System.Numerics;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Rendering;

/// <summary>What the backend draws for a 3D object: a unit shape with a material, placed by the object's world matrix.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;

    /// <summary>The (possibly shared) material; null draws in white.</summary>
    public Material? Material { get; set; }

    /// <summary>Drawn only when true (and the object is active).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>Offset of the shape from the object's origin in local space (e.g. a piece standing on its base).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The shape's local-to-world matrix including <see cref="Offset"/>.</summary>
    public Matrix4x4 WorldMatrix => Matrix4x4.CreateTranslation(Offset) * Transform.WorldMatrix;

    /// <summary>The colour to draw: the material's, or white without one.</summary>
    public Color Color => Material?.Color ?? Color.White;
}
