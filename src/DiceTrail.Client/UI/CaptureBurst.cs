using System.Numerics;
using DiceTrail.Engine.Rendering;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.UI;

/// <summary>
/// The capture effect's look: each time it appears a ring of light spreads from the cell and
/// fades while sparks fly up and out.
/// </summary>
public sealed class CaptureBurst : Component
{
    /// <summary>Seconds the burst takes to spread and fade.</summary>
    public float m_fDuration = 0.9f;

    public GameObject? m_goRing;
    public Material? m_RingMaterial;
    public GameObject[] m_goSparks = [];

    private double _startedAt;
    private Color _ringColor;

    protected override void OnCreated()
    {
        if (m_RingMaterial is not null) _ringColor = m_RingMaterial.Color;
    }

    protected override void OnEnabled()
    {
        _startedAt = Time.Time;
        Pose(0f);
    }

    protected override void OnUpdate() =>
        Pose((float)Math.Clamp((Time.Time - _startedAt) / m_fDuration, 0, 1));

    private void Pose(float p)
    {
        float spread = 1f - (1f - p) * (1f - p);
        if (m_goRing is not null) m_goRing.Transform.LocalScale = new Vector3(0.5f + 2.2f * spread, 0.04f, 0.5f + 2.2f * spread);
        if (m_RingMaterial is not null) m_RingMaterial.Color = _ringColor.WithAlpha((byte)(_ringColor.A * (1f - p)));
        for (int i = 0; i < m_goSparks.Length; i++)
        {
            float angle = i * MathF.Tau / m_goSparks.Length;
            float reach = 0.25f + 1.2f * spread;
            float rise = 2.2f * p * (1.3f - p);
            m_goSparks[i].Transform.LocalPosition = new Vector3(MathF.Cos(angle) * reach, 0.1f + rise, MathF.Sin(angle) * reach);
            m_goSparks[i].Transform.LocalScale = new Vector3(0.22f * (1f - p) + 0.04f);
        }
    }
}
