namespace DiceTrail.Engine.Tweens;

/// <summary>How a tween's progress follows its elapsed fraction t (0..1).</summary>
public enum EaseType
{
    /// <summary>progress = t</summary>
    Linear,

    /// <summary>progress = t * t * t</summary>
    InCubic,
}
