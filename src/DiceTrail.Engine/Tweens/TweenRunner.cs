using System.Numerics;
using DiceTrail.Engine.Logging;
using DiceTrail.Engine.Scenes;
using DiceTrail.Engine.Timing;

namespace DiceTrail.Engine.Tweens;

/// <summary>
/// The tweening facility of one host: moves objects in world space over a duration and calls a
/// completion exactly once on landing. Tweens advance in the tween step of the frame, after the
/// routines; tweens started during that step first move in the next frame.
/// </summary>
public sealed class TweenRunner
{
    internal const double DueTolerance = 1e-6;

    private readonly List<Tween> _tweens = new();
    private readonly FrameTime _time;
    private readonly Log _log;

    internal TweenRunner(FrameTime time, Log log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>Number of running tweens.</summary>
    public int RunningCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                if (_tweens[i].IsRunning) count++;
            }
            return count;
        }
    }

    /// <summary>
    /// Moves the object's world position from where it is now to <paramref name="worldPosition"/>
    /// over <paramref name="duration"/> seconds of frame time, cubic ease-in unless told otherwise,
    /// then calls <paramref name="onComplete"/> once.
    /// </summary>
    public Tween MoveTo(GameObject target, Vector3 worldPosition, double duration, Action? onComplete = null,
        EaseType ease = EaseType.InCubic)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new Tween(this, target, target.Transform.Position, worldPosition, _time.Time,
            Math.Max(0, duration), ease, onComplete);
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Stops every running tween where its object stands; no completion is called.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _tweens.Count; i++) Stop(_tweens[i]);
    }

    /// <summary>Stops the running tweens of one object; no completion is called.</summary>
    public void StopAll(GameObject target)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].Target == target) Stop(_tweens[i]);
        }
    }

    internal void Stop(Tween tween)
    {
        tween.IsRunning = false;
        tween.OnComplete = null;
    }

    /// <summary>The tween step of the frame.</summary>
    internal void Advance()
    {
        double now = _time.Time;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!tween.IsRunning) continue;
            if (tween.Target.IsDestroyed)
            {
                Stop(tween);
                continue;
            }
            tween.Target.Transform.Position = tween.PositionAt(now);
            if (now - tween.StartTime < tween.Duration - DueTolerance) continue;

            var completion = tween.OnComplete;
            Stop(tween);
            if (completion is null) continue;
            try
            {
                completion();
            }
            catch (Exception exception)
            {
                _log.Error($"Tween completion on '{tween.Target.Name}' threw: {exception}");
            }
        }
        Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            var tween = _tweens[read];
            if (tween.IsRunning) _tweens[write++] = tween;
        }
        if (write < _tweens.Count) _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
