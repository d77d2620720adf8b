using System.Numerics;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.App.Scenes;

/// <summary>Turns its object slowly about the world's vertical axis, at a fixed rate in degrees per second.</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond { get; set; } = 24f;

    /// <summary>How far the object rises and sinks (world units) as it turns, once per turn; 0 keeps it still.</summary>
    public float Bob { get; set; }

    private float _baseHeight;

    protected override void OnStart() => _baseHeight = Transform.LocalPosition.Y;

    protected override void OnUpdate()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
        Transform.LocalRotation = Quaternion.Normalize(turn * Transform.LocalRotation);
        if (Bob != 0f)
        {
            var phase = (float)(Time.Time * DegreesPerSecond / 360.0 * 2.0 * Math.PI);
            var position = Transform.LocalPosition;
            Transform.LocalPosition = position with { Y = _baseHeight + Bob * MathF.Sin(phase) };
        }
    }
}
