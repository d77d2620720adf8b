using System.Numerics;
using DiceTrail.Engine.Scenes;

namespace DiceTrail.Engine.Tweens;

/// <summary>
/// A move of one object in world space from where it stood when the tween began to a target
/// position. The position is a pure function of frame time: start + (target - start) *
/// ease((time - startTime) / duration), landing exactly on the target.
/// </summary>
public sealed class Tween
{
    internal Tween(TweenRunner runner, GameObject target, Vector3 from, Vector3 to, double startTime,
        double duration, EaseType ease, Action? onComplete)
    {
        Runner = runner;
        Target = target;
        From = from;
        To = to;
        StartTime = startTime;
        Duration = duration;
        Ease = ease;
        OnComplete = onComplete;
    }

    public GameObject Target { get; }

    public Vector3 From { get; }

    public Vector3 To { get; }

    /// <summary>Frame time at which the tween began.</summary>
    public double StartTime { get; }

    public double Duration { get; }

    public EaseType Ease { get; }

    /// <summary>True until the tween lands or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal Action? OnComplete { get; set; }

    internal TweenRunner Runner { get; }

    /// <summary>The world position the tween gives at a frame time.</summary>
    public Vector3 PositionAt(double time)
    {
        if (Duration <= 0 || time - StartTime >= Duration - TweenRunner.DueTolerance) return To;
        float progress = (float)Easing.Evaluate(Ease, (time - StartTime) / Duration);
        return From + (To - From) * progress;
    }

    /// <summary>Stops the tween where the object stands, without its completion.</summary>
    public void Stop() => Runner.Stop(this);
}
