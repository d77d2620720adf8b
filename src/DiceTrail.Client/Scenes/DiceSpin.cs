using System.Numerics;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Scenes;

/// <summary>Turns its object slowly about the vertical axis and lets it bob, for the lobby's idle die.</summary>
public sealed class DiceSpin : Component
{
    private Vector3 _rest;

    public float DegreesPerSecond { get; set; } = 30f;

    /// <summary>Height of the bob above and below the rest position.</summary>
    public float Bob { get; set; } = 0.08f;

    /// <summary>Seconds per bob up and down.</summary>
    public float BobPeriod { get; set; } = 3f;

    protected override void OnStart() => _rest = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        float t = (float)Time.Time;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * DegreesPerSecond * MathF.PI / 180f);
        Transform.LocalPosition = _rest + new Vector3(0, Bob * MathF.Sin(t * MathF.Tau / BobPeriod), 0);
    }
}
