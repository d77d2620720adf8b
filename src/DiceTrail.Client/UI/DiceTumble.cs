using System.Numerics;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Client.UI;

/// <summary>
/// The look of a big dice roll: the die is thrown in, bounces and tumbles ever slower, and
/// settles with the rolled value's face turned towards the camera. The dice's state machine calls
/// <see cref="BeginRoll"/> and <see cref="BeginLand"/>; the pose is a function of frame time.
/// </summary>
public sealed class DiceTumble : Component
{
    /// <summary>Seconds of tumbling before the die lies still.</summary>
    public const double RollSeconds = 1.3;

    /// <summary>Seconds the settled value stays in view.</summary>
    public const double LandSeconds = 0.5;

    /// <summary>The tumbling part (the cube with its pips).</summary>
    public GameObject? m_goBody;

    /// <summary>The shadow on the table below the die.</summary>
    public GameObject? m_goShadow;

    /// <summary>Where the camera looks from; the settled face turns towards it.</summary>
    public Vector3 m_vViewer = new(0f, 10f, 10f);

    /// <summary>A sound played as the die is thrown, or null.</summary>
    public string? m_strRollSound;

    private double _startedAt = double.NaN;
    private double _landedAt = double.NaN;
    private int _value = 1;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _shadowScale = Vector3.One;

    /// <summary>The outward normal of the face showing a value, in the die's own space (opposite faces add up to 7).</summary>
    public static Vector3 FaceNormal(int value) => value switch
    {
        1 => Vector3.UnitY,
        6 => -Vector3.UnitY,
        2 => Vector3.UnitZ,
        5 => -Vector3.UnitZ,
        3 => Vector3.UnitX,
        _ => -Vector3.UnitX,
    };

    /// <summary>The value whose face points most nearly along a world direction, for a die turned by <paramref name="rotation"/>.</summary>
    public static int ValueFacing(Quaternion rotation, Vector3 direction)
    {
        int best = 1;
        float bestDot = float.NegativeInfinity;
        for (int value = 1; value <= 6; value++)
        {
            float dot = Vector3.Dot(Vector3.Transform(FaceNormal(value), rotation), Vector3.Normalize(direction));
            if (dot > bestDot)
            {
                bestDot = dot;
                best = value;
            }
        }
        return best;
    }

    /// <summary>The die's settled rotation showing <paramref name="value"/> to a viewer in <paramref name="direction"/>.</summary>
    public static Quaternion SettledRotation(int value, Vector3 direction) => FromTo(FaceNormal(value), Vector3.Normalize(direction));

    /// <summary>The face value the die shows to the viewer now.</summary>
    public int ShownValue => m_goBody is null ? _value : ValueFacing(m_goBody.Transform.Rotation, m_vViewer - Transform.Position);

    public void BeginRoll(int value)
    {
        _value = Math.Clamp(value, 1, 6);
        _startedAt = Time.Time;
        _landedAt = double.NaN;
        // A different tumbling axis for each value keeps successive rolls from looking the same.
        float angle = _value * 1.9f;
        _axis = Vector3.Normalize(new Vector3(MathF.Cos(angle), 0.35f, MathF.Sin(angle)));
        Pose(0.0);
        if (m_strRollSound is not null) Services.Sound.PlayOneShot(m_strRollSound);
    }

    public void BeginLand()
    {
        _landedAt = Time.Time;
        Pose(1.0);
    }

    protected override void OnCreated()
    {
        if (m_goShadow is not null) _shadowScale = m_goShadow.Transform.LocalScale;
    }

    protected override void OnUpdate()
    {
        if (double.IsNaN(_startedAt)) return;
        if (double.IsNaN(_landedAt))
        {
            Pose(Math.Clamp((Time.Time - _startedAt) / RollSeconds, 0, 1));
            return;
        }
        // A little bounce of the settled die draws the eye to the value.
        float s = (float)Math.Clamp((Time.Time - _landedAt) / LandSeconds, 0, 1);
        if (m_goBody is not null) m_goBody.Transform.LocalScale = new Vector3(1f + 0.12f * MathF.Sin(MathF.PI * s));
    }

    private void Pose(double progress)
    {
        if (m_goBody is null) return;
        float p = (float)progress;
        var settled = SettledRotation(_value, m_vViewer - Transform.Position);
        float spin = 5f * MathF.PI * (1f - p) * (1f - p);
        m_goBody.Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(_axis, spin) * settled);
        m_goBody.Transform.LocalScale = Vector3.One;

        float travel = 1f - (1f - p) * (1f - p);
        var throwFrom = new Vector3(3.2f, 0f, -1.6f);
        float height = 2.6f * MathF.Pow(1f - p, 1.5f) * MathF.Abs(MathF.Sin(MathF.PI * 2.5f * p + MathF.PI / 2f));
        var offset = throwFrom * (1f - travel);
        m_goBody.Transform.LocalPosition = new Vector3(offset.X, height, offset.Z);
        if (m_goShadow is not null)
        {
            float shrink = 1f / (1f + 0.35f * height);
            m_goShadow.Transform.LocalPosition = new Vector3(offset.X, m_goShadow.Transform.LocalPosition.Y, offset.Z);
            m_goShadow.Transform.LocalScale = new Vector3(_shadowScale.X * shrink, _shadowScale.Y, _shadowScale.Z * shrink);
        }
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }
}
