using System.Numerics;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.Board;

/// <summary>
/// Makes a destination marker catch the eye: its glow disc breathes and its beacon bobs and
/// turns above the tile, all from frame time so every marker pulses in step.
/// </summary>
public sealed class MarkerPulse : Component
{
    /// <summary>Pulses per second.</summary>
    public float m_fRate = 1.6f;

    public GameObject? m_goGlow;
    public GameObject? m_goBeacon;

    private Vector3 _glowScale;
    private Vector3 _beaconPosition;

    protected override void OnCreated()
    {
        if (m_goGlow is not null) _glowScale = m_goGlow.Transform.LocalScale;
        if (m_goBeacon is not null) _beaconPosition = m_goBeacon.Transform.LocalPosition;
    }

    protected override void OnUpdate()
    {
        float t = (float)Time.Time;
        float wave = 0.5f + 0.5f * MathF.Sin(t * m_fRate * MathF.Tau);
        if (m_goGlow is not null)
        {
            float grow = 0.97f + 0.09f * wave;
            m_goGlow.Transform.LocalScale = new Vector3(_glowScale.X * grow, _glowScale.Y, _glowScale.Z * grow);
        }
        if (m_goBeacon is not null)
        {
            m_goBeacon.Transform.LocalPosition = _beaconPosition + new Vector3(0f, 0.12f * wave, 0f);
            m_goBeacon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 2.2f)
                * Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 4f, MathF.PI / 4f);
        }
    }
}
