using System.Numerics;

namespace DiceTrail.Engine.Rendering;

/// <summary>The scene's single light: a direction (where the light travels), its colour and the ambient level.</summary>
public sealed class DirectionalLight
{
    private Vector3 _direction = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));

    /// <summary>The direction the light travels in world space (normalised).</summary>
    public Vector3 Direction
    {
        get => _direction;
        set => _direction = value.LengthSquared() > 0 ? Vector3.Normalize(value) : _direction;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Light every surface gets regardless of direction, 0..1.</summary>
    public float Ambient { get; set; } = 0.35f;
}
